// The window backend on raylib: a resizable native window with the portrait canvas letterboxed
// into it, 60 fps target without vertical sync, Escape left to the game (it is "back", not quit).
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;

namespace Skyhop.Engine.RaylibBackend;

public sealed class RaylibBackend : IBackend
{
    private double _lastTime;

    public RaylibBackend(int width, int height, string title = "Skyhop")
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, title);
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        _lastTime = RL.GetTime();
        Graphics = new RaylibGraphics();
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public IGraphicsDevice Graphics { get; }
    public IInputDevice Input { get; } = new RaylibInput();
    public IAudioDevice Audio { get; } = RaylibAudio.Open();
    public bool CloseRequested => RL.WindowShouldClose();
    public bool IsMinimized => RL.IsWindowMinimized();
    public bool IsFocused => RL.IsWindowFocused();
    public int WindowWidth => RL.GetScreenWidth();
    public int WindowHeight => RL.GetScreenHeight();

    public double BeginFrame()
    {
        var now = RL.GetTime();
        var dt = now - _lastTime;
        _lastTime = now;
        return dt;
    }

    public void Present() { }

    public void SetTargetFrameRate(int framesPerSecond) => RL.SetTargetFPS(framesPerSecond);

    public void Dispose() => RL.CloseWindow();
}
