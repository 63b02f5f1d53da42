// The seam between the engine and a platform. The engine never touches a window, a GPU, a sound
// card or an input device directly; a backend supplies them. Two backends exist: the headless one
// in this assembly (tests, bots, benchmarks) and the raylib window backend.
namespace Skyhop.Engine.Backend;

public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    IGraphicsDevice Graphics { get; }
    IInputDevice Input { get; }
    IAudioDevice Audio { get; }

    /// <summary>Pumps OS events; returns the real seconds since the previous frame (headless: the fixed frame time).</summary>
    double BeginFrame();

    /// <summary>Shows the drawn frame and waits for the frame-rate target if any.</summary>
    void Present();

    bool CloseRequested { get; }
    bool IsMinimized { get; }
    bool IsFocused { get; }

    /// <summary>Size of the window's drawable area in pixels.</summary>
    int WindowWidth { get; }
    int WindowHeight { get; }

    /// <summary>0 means uncapped.</summary>
    void SetTargetFrameRate(int framesPerSecond);
}

/// <summary>Raw device input for one frame, filled by the backend; the engine's input layer reads it.</summary>
public interface IInputDevice
{
    void Poll(RawInputState state);
}

/// <summary>
/// The sound device: plays voices of clips it has prepared. The engine keeps every source's clock
/// itself, so a device that cannot play (<see cref="IsAvailable"/> false) simply returns 0 handles
/// and the game behaves the same, silently. All calls come from the main thread.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Global output volume 0..1 (the listener volume).</summary>
    float MasterVolume { get; set; }

    /// <summary>Prepares a clip file: decoded whole, or opened as a stream when <paramref name="streamed"/>.
    /// Returns a handle above 0, or 0 when the device cannot play it.</summary>
    int LoadClip(string fullPath, bool streamed);
    void UnloadClip(int clip);

    /// <summary>Starts a new voice of a prepared clip; returns a voice id above 0, or 0.</summary>
    int Play(int clip, float startSeconds, bool loop, float volume, float pitch);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    void Seek(int voice, float seconds);

    /// <summary>The device's own playback position when it knows it (streams); false otherwise.</summary>
    bool TryGetPosition(int voice, out float seconds);

    /// <summary>Once per frame: refills streams, restarts looping voices.</summary>
    void Update();

    /// <summary>Releases everything; later calls are ignored.</summary>
    void Close();
}
