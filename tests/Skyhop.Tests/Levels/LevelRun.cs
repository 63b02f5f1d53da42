// A headless game started the way the executable starts it, on a fresh data folder, with the log
// captured: the level scene, the run flow, the roster and the motor, frame-stepped.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Tests.Data;

namespace Skyhop.Tests.Levels;

internal sealed class LevelRun : IDisposable
{
    private readonly GameHarness _game;

    /// <param name="prepare">Writes files into the fresh data folder before the game starts.</param>
    public LevelRun(GameOptions options, double frameTime = 1.0 / 60.0, Action<string>? prepare = null)
    {
        _game = new GameHarness(stateManager: false, frameTime: frameTime, freshDataDir: true);
        Host = _game.Host;
        prepare?.Invoke(_game.DataDir!);
        Host.AddSystem(new InputSystem());
        SkyhopGame.Start(Host, options);
    }

    public static LevelRun Playing(int level = 1)
    {
        var run = new LevelRun(new GameOptions { Level = level });
        Assert.True(run.Host.StepUntil(() => GameStateManager.CurrentState == GameState.Play && LevelScene.Current != null, 600), "the level never started");
        run.Step(40); // past the heights' half-second post
        return run;
    }

    public GameHost Host { get; }
    public List<(LogLevel Level, string Message)> Lines => _game.Lines;
    public LevelBuild Build => LevelScene.Current!;
    public SceneObject Player => Build.Player!;
    public RPGMotorARPG Motor => Player.GetComponent<RPGMotorARPG>()!;
    public UserData User => DataManager.UserData!;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Waits for the game-over screen and takes the continue as a watched video would.</summary>
    public void ContinueAfterGameOver()
    {
        Assert.True(StepUntil(() => GameStateManager.CurrentState == GameState.GameOver, 600), "no game over");
        Step(2);
        Skyhop.Loop.UIGameOver.instance!.ContinueStep();
    }

    public bool StepUntil(Func<bool> condition, int maxFrames) => Host.StepUntil(condition, maxFrames);

    public IEnumerable<string> Errors => _game.Errors;

    public static void Post(EventID id, object? payload = null) => EventDispatcher.Instance!.PostEvent(id, payload);

    /// <summary>Counts the posts of an event from now on.</summary>
    public static Func<int> Count(EventID id)
    {
        var n = 0;
        EventDispatcher.Instance!.RegisterListener(id, _ => n++);
        return () => n;
    }

    /// <summary>Presses Escape (or the pad's B) as a player does: down for two frames, then up.</summary>
    public void PressBack(bool pad = false)
    {
        if (pad) _game.PressPad(GamepadButton.East, true);
        else _game.PressKey(Key.Escape, true);
        Step(2);
        if (pad) _game.PressPad(GamepadButton.East, false);
        else _game.PressKey(Key.Escape, false);
        Step(30);
    }

    /// <summary>Holds the stick one way for a number of frames (the bot's path into the front end).</summary>
    public void Hold(Vector2 stick, int frames, bool jump = false)
    {
        for (var i = 0; i < frames; i++)
        {
            InputManager.SetAutoplayInput(stick, jump && i == 0);
            Step();
        }
    }

    /// <summary>Puts the mouse over a point of the canvas, as a player moving it there.</summary>
    public void PointAt(Vector2 canvas) => _game.Backend.ScriptedInput.State.MousePosition = Screen.CanvasToWindow(canvas);

    public void Dispose() => _game.Dispose();
}
