/*
 * Checks how the game core and its driver base react to phase changes: which operation a change
 * runs, how pausing treats the time scale, when the completion timer ends, and what a pointer
 * press does. Tests request a phase through the static GameStateManager, which notifies its
 * subscribers synchronously, then read the resulting phase, the log or the core's fields. Order of
 * subscription matters: handlers added after the core has started hear a phase after the core has
 * already reacted to it. Timing tests step a fixed 60 frames per second, so frame counts stand for
 * seconds of game time.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Tests;

public class GameCoreManagerTests
{
    /// <summary>
    /// Overrides each operation to note its own name, so a test can compare the exact sequence of
    /// calls with one string.
    /// </summary>
    private sealed class RecordingDriver : GameManagerBase<RecordingDriver>
    {
        public readonly List<string> Ops = new();
        public override void IdleGame(object? data) => Ops.Add(nameof(IdleGame));
        public override void LoadGame(object? data) => Ops.Add(nameof(LoadGame));
        public override void InitGame(object? data) => Ops.Add(nameof(InitGame));
        public override void PlayGame(object? data) => Ops.Add(nameof(PlayGame));
        public override void PauseGame(object? data) => Ops.Add(nameof(PauseGame));
        public override void ResumeGame(object? data) => Ops.Add(nameof(ResumeGame));
        public override void RestartGame(object? data) => Ops.Add(nameof(RestartGame));
        public override void NextGame(object? data) => Ops.Add(nameof(NextGame));
        public override void WaitingGameOver(object? data) => Ops.Add(nameof(WaitingGameOver));
        public override void WaitingGameComplete(object? data) => Ops.Add(nameof(WaitingGameComplete));
        public override void GameOver(object? data) => Ops.Add(nameof(GameOver));
        public override void CompleteGame(object? data) => Ops.Add(nameof(CompleteGame));
        public override void ReadyGame(object? data) => Ops.Add(nameof(ReadyGame));
        public override void RebornContinueGame(object? data) => Ops.Add(nameof(RebornContinueGame));
        public override void RebornCheckPointGame(object? data) => Ops.Add(nameof(RebornCheckPointGame));
        public override void LoadMain(object? data) => Ops.Add(nameof(LoadMain));
        public override void GoToShop(object? data) => Ops.Add(nameof(GoToShop));
        public override void LuckyWheel(object? data) => Ops.Add(nameof(LuckyWheel));
        public override void PlayIimidiately(object? data) => Ops.Add(nameof(PlayIimidiately));
        public override void Login(object? data) => Ops.Add(nameof(Login));
    }

    /// <summary>
    /// Calls the request method named like the phase, by reflection. Two methods are spelled
    /// differently from their phase and are mapped by hand; Single throws if a phase has no method
    /// of that name or more than one. Idle takes a second argument, force, passed as false here.
    /// </summary>
    private static void Request(GameState s) => typeof(GameStateManager).GetMethods()
        .Single(m => m.Name == (s switch { GameState.LuckySpin => "LuckyWheel", GameState.PlayImediately => "PlayImidiately", _ => s.ToString() }))
        .Invoke(null, s == GameState.Idle ? new object?[] { null, false } : new object?[] { null });

    /// <summary>
    /// The previous phase can decide the operation: Play after Pause runs ResumeGame, while Play
    /// after Ready or Complete runs PlayGame. An empty expected string means that no operation may
    /// run.
    /// </summary>
    [Theory]
    [InlineData(GameState.Idle, GameState.LoadMain, "LoadMain")]
    [InlineData(GameState.Idle, GameState.Login, "Login")]
    [InlineData(GameState.LoadMain, GameState.Idle, "IdleGame")]
    [InlineData(GameState.Idle, GameState.LoadGame, "LoadGame")]
    [InlineData(GameState.LoadGame, GameState.Init, "InitGame")]
    [InlineData(GameState.Init, GameState.Ready, "ReadyGame")]
    [InlineData(GameState.Ready, GameState.Play, "PlayGame")]
    [InlineData(GameState.Pause, GameState.Play, "ResumeGame")]
    [InlineData(GameState.Complete, GameState.Play, "PlayGame")]
    [InlineData(GameState.Play, GameState.Pause, "PauseGame")]
    [InlineData(GameState.GameOver, GameState.RebornContinue, "RebornContinueGame")]
    [InlineData(GameState.GameOver, GameState.RebornCheckPoint, "RebornCheckPointGame")]
    [InlineData(GameState.Play, GameState.WaitGameOver, "WaitingGameOver")]
    [InlineData(GameState.WaitGameOver, GameState.GameOver, "GameOver")]
    [InlineData(GameState.Play, GameState.WaitComplete, "WaitingGameComplete")]
    [InlineData(GameState.WaitComplete, GameState.Complete, "CompleteGame")]
    [InlineData(GameState.GameOver, GameState.Restart, "RestartGame")]
    [InlineData(GameState.Complete, GameState.Next, "NextGame")]
    [InlineData(GameState.Idle, GameState.InShop, "GoToShop")]
    [InlineData(GameState.Idle, GameState.LuckySpin, "LuckyWheel")]
    [InlineData(GameState.GameOver, GameState.PlayImediately, "PlayIimidiately")]
    [InlineData(GameState.Idle, GameState.None, "")]
    public void EachPhaseChangeRunsOneDriverOperation(GameState from, GameState to, string expected)
    {
        using var h = new GameHarness();
        var driver = new SceneObject("driver").AddComponent<RecordingDriver>();
        // One frame lets the driver start before the first request.
        h.Step();
        Request(from);
        // Entering the starting phase may run an operation of its own; dropping it leaves just
        // what the tested change causes.
        driver.Ops.Clear();
        Request(to);
        Assert.Equal(expected, string.Join(",", driver.Ops));
        Assert.Same(driver, GameManagerBase<RecordingDriver>.instance);
    }

    /// <summary>
    /// The frame stepped here starts the core, so handlers a test adds afterwards come behind the
    /// core's in the notification order.
    /// </summary>
    private static GameHarness StartCore()
    {
        var h = new GameHarness(core: true);
        h.Step();
        return h;
    }

    /// <summary>
    /// The core answers Ready by requesting Play before the Ready notification has returned, and
    /// passes the same payload object on.
    /// </summary>
    [Fact]
    public void ReadyMovesOnToPlayInsideItsNotification()
    {
        using var h = StartCore();
        GameStateManager.LoadGame(null);
        var seen = new List<string>();
        GameStateManager.OnStateChanged += (cur, last, _) => seen.Add($"{cur}<{last} now={GameStateManager.CurrentState}");
        var ready = new MessageGSReady();
        GameStateManager.Ready(ready);
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
        Assert.Same(ready, GameStateManager.stateChangedData);
        // Subscribers after the core hear Play first, then Ready while Play is already current.
        Assert.Equal(new[] { "Play<Ready now=Play", "Ready<LoadGame now=Play" }, seen);
        Assert.Equal(1, h.CountLog("Game Core goto ReadyGame"));
        Assert.Equal(1, h.CountLog("Game Core goto PlayGame"));
    }

    /// <summary>
    /// Traces one scale through the cycle: 0.25 is saved and replaced by 0 on Pause, put back on
    /// Play, and reset to 1 on Idle.
    /// </summary>
    [Fact]
    public void PauseAndResumeRestoreASlowedScaleAndASecondPauseKeepsIt()
    {
        using var h = StartCore();
        GameStateManager.Play(null);
        Time.TimeScale = 0.25f;
        GameStateManager.Pause(null);
        Assert.Equal(0f, Time.TimeScale);
        // Pausing while paused sends no notification, so the saved 0.25 is not overwritten with
        // the current 0. Otherwise the game would resume frozen.
        GameStateManager.Pause(null);
        Assert.Equal(0.25f, h.Core!.timeScaleAtPause);
        h.Step(30);
        GameStateManager.Play(null);
        Assert.Equal(0.25f, Time.TimeScale);
        // One line each: the repeated Pause logs nothing, and the second Play counts as a resume,
        // not as another PlayGame.
        Assert.Equal(1, h.CountLog("Game Core goto PauseGame"));
        Assert.Equal(1, h.CountLog("Game Core goto ResumeGame"));
        Assert.Equal(1, h.CountLog("Game Core goto PlayGame"));
        GameStateManager.Idle(null);
        Assert.Equal(1f, Time.TimeScale);
    }

    // 60 fps: the 2 s of game time take 120 frames at scale 1, 240 at 0.5, forever at 0.
    [Theory]
    [InlineData(1f, 115, 125)]
    [InlineData(0.5f, 235, 245)]
    [InlineData(0.25f, 475, 485)]
    [InlineData(0f, 1200, -1)]
    public void TheCompletionTimerRunsOnGameTime(float scale, int stillWaitingAt, int completeBy)
    {
        // Each range allows five frames either side of the exact moment: at scale 0.25 the two
        // seconds take 480 frames, so the phase must still wait at 475 and be over by 485.
        using var h = StartCore();
        GameStateManager.Play(null);
        Time.TimeScale = scale;
        var completes = 0;
        GameStateManager.OnStateChanged += (cur, _, _) => { if (cur == GameState.Complete) completes++; };
        GameStateManager.WaitComplete(null);
        h.Step(stillWaitingAt);
        Assert.Equal(GameState.WaitComplete, GameStateManager.CurrentState);
        // A negative bound marks the row where time stands still: after 1200 frames, 20 real
        // seconds, the phase must still be waiting and there is no end to check.
        if (completeBy < 0) return;
        h.Step(completeBy - stillWaitingAt);
        Assert.Equal(GameState.Complete, GameStateManager.CurrentState);
        // Stepping on shows that the timer does not complete the game a second time.
        h.Step(200);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// Leaves WaitComplete after one second and steps two more, well past the moment the timer was
    /// due. The new phase must survive that.
    /// </summary>
    [Theory]
    [InlineData(GameState.RebornContinue)]
    [InlineData(GameState.Idle)]
    public void TheTimerFiresAndDoesNothingOnceThePhaseLeftWaitComplete(GameState leftTo)
    {
        using var h = StartCore();
        GameStateManager.Play(null);
        GameStateManager.WaitComplete(null);
        h.Step(60);
        Request(leftTo);
        h.Step(120);
        Assert.Equal(leftTo, GameStateManager.CurrentState);
        // No tween may remain on the core, so the timer has ended and is not merely late.
        Assert.False(Tweens.IsTweening(h.Core!));
    }

    /// <summary>
    /// The first wait is left after 90 frames, 1.5 seconds. If its timer still counted, the second
    /// wait would end 30 frames in; instead it must still be waiting at 60 and be complete by 130,
    /// past the full 120.
    /// </summary>
    [Fact]
    public void ReenteringWaitCompleteWaitsTheFullTwoSecondsAgain()
    {
        using var h = StartCore();
        GameStateManager.Play(null);
        GameStateManager.WaitComplete(null);
        h.Step(90);
        GameStateManager.RebornContinue(null);
        GameStateManager.WaitComplete(null);
        h.Step(60);
        Assert.Equal(GameState.WaitComplete, GameStateManager.CurrentState);
        h.Step(70);
        Assert.Equal(GameState.Complete, GameStateManager.CurrentState);
    }

    [Theory]
    [InlineData(GameState.None)]
    [InlineData(GameState.Idle)]
    [InlineData(GameState.LoadGame)]
    [InlineData(GameState.Pause)]
    [InlineData(GameState.WaitComplete)]
    [InlineData(GameState.GameOver)]
    public void PointerDownOutsideReadyChangesNothing(GameState phase)
    {
        using var h = StartCore();
        Request(phase);
        // Counting starts after the phase was entered, so a notification counted here can come
        // only from the press.
        var notifications = 0;
        GameStateManager.OnStateChanged += (_, _, _) => notifications++;
        TouchPanelEventScript.RaisePointerDown(new Vector3(10, 20, 0));
        Assert.Equal((phase, 0), (GameStateManager.CurrentState, notifications));
    }

    /// <summary>
    /// A press during Ready and the core's own move to Play both ask for Play. The second request
    /// finds Play already current and sends no notification, so exactly one is counted.
    /// </summary>
    [Fact]
    public void PointerDownInReadyStartsPlay()
    {
        // Subscribed before the core starts, so this runs inside Ready before the core moves on.
        using var h = new GameHarness(core: true);
        var phaseAtPress = GameState.None;
        GameStateManager.OnStateChanged += (cur, _, _) =>
        {
            if (cur != GameState.Ready) return;
            phaseAtPress = GameStateManager.CurrentState;
            TouchPanelEventScript.RaisePointerDown(Vector3.Zero);
        };
        h.Step();
        var plays = 0;
        GameStateManager.OnStateChanged += (cur, _, _) => { if (cur == GameState.Play) plays++; };
        GameStateManager.Ready(null);
        Assert.Equal((GameState.Ready, GameState.Play, 1), (phaseAtPress, GameStateManager.CurrentState, plays));
    }

    /// <summary>
    /// Going to Idle destroys the camera held in camInGame and clears the field. The second trip
    /// home runs with the field null and must still complete, leaving other scene objects alone.
    /// </summary>
    [Fact]
    public void GoingHomeDestroysTheInGameCameraOnce()
    {
        using var h = StartCore();
        var camera = new SceneObject("InGameCamera");
        var bystander = new SceneObject("Other");
        h.Core!.camInGame = camera;
        GameStateManager.Play(null);
        GameStateManager.Idle(null);
        h.Step();
        Assert.True(camera.IsDestroyed);
        Assert.Null(h.Core.camInGame);
        // Play in between is needed: a plain Idle request while already idle would notify nobody,
        // and the second IdleGame would not run.
        GameStateManager.Play(null);
        GameStateManager.Idle(null);
        h.Step();
        Assert.False(bystander.IsDestroyed);
        Assert.Equal(2, h.CountLog("Game Core goto IdleGame"));
    }

    /// <summary>
    /// Enabling again must bring the count back to exactly 1; a listener left behind by disabling
    /// would make it 2.
    /// </summary>
    [Fact]
    public void TheCoreListensForTheCameraOnlyWhileEnabled()
    {
        using var h = StartCore();
        var bus = LazySingleton<EventDispatcher>.Instance!;
        Assert.Equal(1, bus.ListenerCount(EventID.OnSpawnCamera));
        bus.PostEvent(EventID.OnSpawnCamera, new SceneObject("cam"));
        h.Core!.Enabled = false;
        Assert.Equal(0, bus.ListenerCount(EventID.OnSpawnCamera));
        h.Core.Enabled = true;
        Assert.Equal(1, bus.ListenerCount(EventID.OnSpawnCamera));
    }

    /// <summary>
    /// A living core would set the scale to 1 on Idle and move Ready on to Play. Scale 0.5 and
    /// phase Ready at the end show that neither its phase handler nor its pointer handler ran.
    /// </summary>
    [Fact]
    public void ADestroyedCoreNoLongerReacts()
    {
        using var h = StartCore();
        h.Core!.SceneObject.Destroy();
        // The destruction is given a frame to complete before anything is requested.
        h.Step();
        Time.TimeScale = 0.5f;
        GameStateManager.Idle(null);
        GameStateManager.Ready(null);
        TouchPanelEventScript.RaisePointerDown(Vector3.Zero);
        Assert.Equal((0.5f, GameState.Ready), (Time.TimeScale, GameStateManager.CurrentState));
        Assert.Null(GameManagerBase<GameCoreManager>.instance);
    }
}
