// The window backend on raylib: a resizable native window the canvas is fitted into (see Screen),
// no smaller than 360 pixels on either side, where text at its least stays legible; 60 fps target
// without vertical sync (the frame cap paces us, not the monitor); a quality level (see
// GraphicsQuality) picked from the renderer unless one is asked for; Escape
// left to the game (it is "back", not quit). The close button sets CloseRequested, so the host
// leaves its loop and shuts down normally; minimising and focus are reported to the host, which
// turns them into the pause and focus callbacks.
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;

namespace Skyhop.Engine.RaylibBackend;

public sealed class RaylibBackend : IBackend
{
    public const int MinimumWidth = 360;
    public const int MinimumHeight = 360;

    public const int MinimizedFrameRate = 10;

    private double _lastTime;
    private bool _started;
    private int _targetFps = 60;
    private bool _throttled;
    private double _deadline;
    private bool _disposed;

    /// <exception cref="InvalidOperationException">No window could be opened (no display, no OpenGL).</exception>
    public RaylibBackend(int width, int height, string title = "Skyhop", GraphicsQuality quality = GraphicsQuality.Auto)
    {
        // raylib carries on after GLFW fails to start and then crashes in native code, so the
        // plainly missing display is caught here, where it can still be reported.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("could not open a window: no display (DISPLAY is not set)");
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Multisampling is fixed when the window opens, and only an open window can name its
        // renderer: on auto the window opens hidden without it, and reopens with it on a graphics card.
        OpenWindow(width, height, title, multisample: quality == GraphicsQuality.High, hidden: quality == GraphicsQuality.Auto);
        Renderer = GlInfo.Renderer();
        Quality = quality != GraphicsQuality.Auto ? quality
            : GraphicsQualityNames.IsSoftwareRenderer(Renderer) ? GraphicsQuality.Low : GraphicsQuality.High;
        if (quality == GraphicsQuality.Auto)
        {
            if (Quality == GraphicsQuality.High)
            {
                RL.CloseWindow();
                OpenWindow(width, height, title, multisample: true, hidden: false);
            }
            else RL.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
        Log.Info($"[Renderer] {Renderer ?? "an unnamed renderer"}: {GraphicsQualityNames.Name(Quality)} quality{(quality == GraphicsQuality.Auto ? " (picked from the renderer)" : "")}.");
        Graphics = new RaylibGraphics(Quality);
        // After the window: a run that cannot open one should report that, not the sound device.
        Audio = RaylibAudio.Open();
    }

    /// <summary>The GL renderer's own name (null when it could not be read).</summary>
    public string? Renderer { get; }

    /// <summary>The quality drawn at: Low or High, never Auto.</summary>
    public GraphicsQuality Quality { get; }

    /// <summary>
    /// How many pixels the 3D scene is drawn with (see SceneResolution); the UI always draws at
    /// the window's own. Full, the default, draws the scene at the window's pixels too.
    /// </summary>
    public SceneResolution SceneResolution
    {
        get => ((RaylibGraphics)Graphics).Scene.Resolution;
        set => ((RaylibGraphics)Graphics).Scene.Resolution = value;
    }

    private static void OpenWindow(int width, int height, string title, bool multisample, bool hidden)
    {
        // Always run: raylib otherwise blocks in its event wait while minimised, and then neither
        // the pause callbacks run nor a SIGTERM is seen until the window gets an event.
        var flags = Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.AlwaysRunWindow;
        if (multisample) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        if (hidden) flags |= Raylib_cs.ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        // Without a display raylib returns from InitWindow with no context; any later call would crash.
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is there a display and OpenGL?)");
        RL.SetWindowMinSize(MinimumWidth, MinimumHeight);
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        RL.SetTargetFPS(0); // the frame cap is Present's
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public IGraphicsDevice Graphics { get; }
    public IInputDevice Input { get; } = new RaylibInput();
    public IAudioDevice Audio { get; }
    public bool CloseRequested => RL.WindowShouldClose();
    public bool IsMinimized => RL.IsWindowMinimized();
    public bool IsFocused => RL.IsWindowFocused();
    public int WindowWidth => RL.GetScreenWidth();
    public int WindowHeight => RL.GetScreenHeight();

    public double BeginFrame()
    {
        // A minimised game only needs to notice restore and quit; it idles at a low rate meanwhile.
        _throttled = RL.IsWindowMinimized();
        var now = RL.GetTime();
        // The first frame counts as one frame. The time before it went into opening the window and
        // building the game; counted, it would run the real-time clock (a splash's minimum time,
        // say) ahead of what the player has seen.
        var dt = _started ? now - _lastTime : 1.0 / (_targetFps > 0 ? _targetFps : 60);
        _started = true;
        _lastTime = now;
        return dt;
    }

    /// <summary>
    /// The graphics device's EndFrame has swapped; here the frame cap waits, then events are polled,
    /// in the order raylib's own EndDrawing uses, so input is as fresh as the next frame can have it.
    /// The cap is kept here rather than in raylib so that the measured draw time leaves the wait out.
    /// </summary>
    public void Present()
    {
        var fps = _throttled ? Math.Min(MinimizedFrameRate, _targetFps <= 0 ? MinimizedFrameRate : _targetFps) : _targetFps;
        if (fps > 0)
        {
            var period = 1.0 / fps;
            var now = RL.GetTime();
            // A deadline per frame rather than a wait per frame: a frame a little late is made up by
            // the next, so the rate holds the cap; a long stall starts the schedule afresh.
            if (now < _deadline) RL.WaitTime(_deadline - now);
            _deadline = now - _deadline > period ? now + period : _deadline + period;
        }
        RL.PollInputEvents();
    }

    public void SetTargetFrameRate(int framesPerSecond) => _targetFps = Math.Max(0, framesPerSecond);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ((RaylibGraphics)Graphics).Release();
        Audio.Close(); // normally closed by the audio system at shutdown; closing twice is harmless
        RL.CloseWindow();
    }
}
