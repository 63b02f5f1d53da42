// The backend with no window and no sound: a fixed frame time, no waiting, drawing discarded.
// Input comes from ScriptedInput, which tests and bots set frame by frame. Same inputs and seed,
// same run: nothing here reads the wall clock.
using System.Numerics;

namespace Skyhop.Engine;

public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(double frameTime = 1.0 / 60.0, int width = 540, int height = 960)
    {
        FrameTime = frameTime;
        WindowWidth = width;
        WindowHeight = height;
    }

    public double FrameTime { get; set; }
    public string Name => "headless";
    public bool IsHeadless => true;
    public IGraphicsDevice Graphics { get; } = new NullGraphicsDevice();
    public ScriptedInput ScriptedInput { get; } = new();
    public IInputDevice Input => ScriptedInput;
    public IAudioDevice Audio { get; init; } = new SilentAudioDevice();
    public bool CloseRequested { get; set; }
    public bool IsMinimized { get; set; }
    public bool IsFocused { get; set; } = true;
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }

    public double BeginFrame() => FrameTime;
    public void Present() { }
    public void SetTargetFrameRate(int framesPerSecond) { }
    public void Dispose() { }
}

/// <summary>Input set by code: a test or bot writes <see cref="State"/>, the next poll reports it.</summary>
public sealed class ScriptedInput : IInputDevice
{
    public RawInputState State { get; } = new();
    public void Poll(RawInputState state) => state.CopyFrom(State);
}

/// <summary>No sound output. Sources still keep their clocks in the engine, so positions advance,
/// clips end and fades complete exactly as with a real device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public float MasterVolume { get; set; } = 1f;
    public int LoadClip(string fullPath, bool streamed) => 0;
    public void UnloadClip(int clip) { }
    public int Play(int clip, float startSeconds, bool loop, float volume, float pitch) => 0;
    public void Stop(int voice) { }
    public void SetPaused(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void Seek(int voice, float seconds) { }
    public bool TryGetPosition(int voice, out float seconds) { seconds = 0; return false; }
    public void Update() { }
    public void Close() { }
}

public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public IRenderer3D Renderer3D { get; } = new NullRenderer3D();
    public IRenderer2D Renderer2D { get; } = new NullRenderer2D();
    public int FramesDrawn { get; private set; }
    public void BeginFrame(Color clear) { }
    public void EndFrame() => FramesDrawn++;
    public bool RequestScreenshot(string path) => false;

    private int _nextTexture = 1;

    // Headless textures exist only as handles with sizes, so layout code sees real dimensions.
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new(_nextTexture++, width, height);

    public TextureHandle LoadTexture(string fullPath) => File.Exists(fullPath) ? new(_nextTexture++, 1, 1) : TextureHandle.None;

    public void DestroyTexture(TextureHandle texture) { }
}

public sealed class NullRenderer3D : IRenderer3D
{
    public void Begin(in CameraParams camera, in LightingParams lighting) { }
    public void DrawBox(in Matrix4x4 world, Color color) { }
    public void DrawSphere(in Matrix4x4 world, Color color) { }
    public void DrawLine(Vector3 from, Vector3 to, Color color) { }
    public void End() { }
}

/// <summary>Measures text as a fixed-advance font so layout works the same with no fonts loaded.</summary>
public sealed class NullRenderer2D : IRenderer2D
{
    public void Begin() { }
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) { }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.55f, size);
    public void End() { }
}
