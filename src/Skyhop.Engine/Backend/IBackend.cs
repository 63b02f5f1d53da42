// The seam between the engine and a platform. The engine never touches a window, a GPU, a sound
// card or an input device directly; a backend supplies them. Two backends exist: the headless one
// in this assembly (tests, bots, benchmarks) and the raylib window backend.
namespace Skyhop.Engine;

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

/// <summary>The sound device. A device that cannot play reports <see cref="IsAvailable"/> false and stays silent.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
}
