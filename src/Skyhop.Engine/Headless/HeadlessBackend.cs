// The backend with no window and no sound: a fixed frame time, no waiting, drawing discarded.
// Input comes from ScriptedInput, which tests and bots set frame by frame. Same inputs and seed,
// same run: nothing here reads the wall clock.
using System.Numerics;
using Skyhop.Engine.Fonts;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Headless;

public sealed class HeadlessBackend : IBackend
{
    /// <summary>A window of <paramref name="width"/> x <paramref name="height"/> pixels; none given, the host makes it its canvas size.</summary>
    public HeadlessBackend(double frameTime = 1.0 / 60.0, int width = 0, int height = 0)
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
    /// <summary>Off by default so tests can count draws; a headless game run turns it on.</summary>
    public bool DiscardsDrawing { get; set; }
    public void BeginFrame(Color clear) { }
    public void EndFrame() => FramesDrawn++;
    public bool RequestScreenshot(string path) => false;

    private int _nextTexture = 1;

    // Headless textures exist only as handles with sizes, so layout code sees real dimensions.
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new(_nextTexture++, width, height);

    public TextureHandle LoadTexture(string fullPath) => File.Exists(fullPath) ? new(_nextTexture++, 1, 1) : TextureHandle.None;

    public void DestroyTexture(TextureHandle texture) { }
}

/// <summary>Keeps mesh handles and counts the draws of the last pass, so tests can see culling, order and batching.</summary>
public sealed class NullRenderer3D : IRenderer3D
{
    private int _nextMesh = 1;
    // Triangles of each live mesh, by id.
    private readonly Dictionary<int, int> _meshes = new();
    private int _meshDraws, _billboards, _lines, _casters, _casterTriangles;
    private readonly List<MeshHandle> _order = new(), _lastOrder = new();

    public int LiveMeshes => _meshes.Count;
    /// <summary>Counts of the last finished pass.</summary>
    public int MeshDraws { get; private set; }
    public int BillboardDraws { get; private set; }
    public int LineDraws { get; private set; }
    public int ShadowCasterDraws { get; private set; }
    /// <summary>Triangles drawn into the last shadow map.</summary>
    public int ShadowCasterTriangles { get; private set; }
    /// <summary>The meshes of the last finished pass in the order they were drawn.</summary>
    public IReadOnlyList<MeshHandle> DrawOrder => _lastOrder;
    public int Passes { get; private set; }
    public CameraParams LastCamera { get; private set; }

    public MeshHandle CreateMesh(MeshData data)
    {
        if (!data.IsValid) return MeshHandle.None;
        var id = _nextMesh++;
        _meshes.Add(id, data.TriangleCount);
        return new MeshHandle(id);
    }

    public void DestroyMesh(MeshHandle mesh) => _meshes.Remove(mesh.Id);

    public bool SupportsShadowMaps => true;
    public void BeginShadowPass(Vector3 focus, Vector3 sunDirection, float extent, float depth) => _casters = _casterTriangles = 0;

    public void DrawShadowCaster(MeshHandle mesh, in Matrix4x4 world)
    {
        if (!_meshes.TryGetValue(mesh.Id, out var triangles)) return;
        _casters++;
        _casterTriangles += triangles;
    }

    public void EndShadowPass()
    {
        ShadowCasterDraws = _casters;
        ShadowCasterTriangles = _casterTriangles;
    }

    public void Begin(in CameraParams camera, in LightingParams lighting)
    {
        LastCamera = camera;
        _meshDraws = _billboards = _lines = 0;
        _order.Clear();
    }

    public void DrawMesh(MeshHandle mesh, in Matrix4x4 world, in MaterialParams material)
    {
        if (!_meshes.ContainsKey(mesh.Id)) return;
        _meshDraws++;
        _order.Add(mesh);
    }

    public void DrawBillboard(Vector3 position, Vector2 size, float rotationRadians, Color color, TextureHandle texture, BlendMode blend) => _billboards++;
    public void DrawLine(Vector3 from, Vector3 to, Color color) => _lines++;

    public void End()
    {
        MeshDraws = _meshDraws;
        BillboardDraws = _billboards;
        LineDraws = _lines;
        _lastOrder.Clear();
        _lastOrder.AddRange(_order);
        Passes++;
    }
}

/// <summary>
/// Measures text with the fixed-advance measure of <see cref="TextMetrics"/>, so layout works the
/// same with no fonts loaded, or with real faces when <see cref="Fonts"/> is set (checks of how
/// texts fit); records how many draws a frame made, for tests.
/// </summary>
public sealed class NullRenderer2D : IRenderer2D
{
    private FontSet? _fonts;
    private string _language = "";
    private FontScript _script;

    /// <summary>Real faces to measure with; null measures with the fixed advance.</summary>
    public FontSet? Fonts
    {
        get => _fonts;
        set { _fonts = value; UIText.InvalidateAllLayouts(); }
    }

    public string TextLanguage
    {
        get => _language;
        set
        {
            value ??= "";
            if (value == _language) return;
            _language = value;
            _script = SystemFonts.ScriptFor(value);
            UIText.InvalidateAllLayouts();
        }
    }

    public bool CanDraw(ReadOnlySpan<char> text, string language) =>
        _fonts == null || _fonts.CanDraw(text, SystemFonts.ScriptFor(language));

    public int DrawCalls { get; private set; }
    public int TextDraws { get; private set; }

    public void Begin() { DrawCalls = 0; TextDraws = 0; }
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => DrawCalls++;
    public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) => DrawCalls++;
    public void FillGradient(RectF rect, Color top, Color bottom) => DrawCalls++;
    public void FillEllipse(RectF rect, Color color) => DrawCalls++;
    public void FillRadial(RectF rect, float startDegrees, float sweepDegrees, Color color, RadialShape shape = RadialShape.Ellipse, float innerRatio = 0) => DrawCalls++;
    public void DrawTexture(TextureHandle texture, RectF dest, RectF source, Color tint) => DrawCalls++;
    public void DrawTextureRotated(TextureHandle texture, RectF dest, RectF source, Vector2 pivot, float degrees, Color tint) => DrawCalls++;
    public void DrawNineSlice(TextureHandle texture, RectF dest, Thickness border, float borderScale, Color tint) => DrawCalls++;
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontHandle font = default) { DrawCalls++; TextDraws++; }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontHandle font = default) =>
        _fonts?.Regular != null ? new Vector2(_fonts.Measure(text, size, font.Id == 1, _script), size * TextMetrics.LineHeight) : TextMetrics.MeasureFixed(text, size);

    public void SetClip(RectF clip) { }
    public void ResetClip() { }
    public void End() { }
}
