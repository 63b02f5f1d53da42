// The level world in a running game: checkpoint progress, the heights the world posts, the saved
// and debug checkpoint indices it is handed, and the revive that ends at the last checkpoint.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Content;
using Skyhop.Content.Levels;
using Skyhop.Core;

namespace Skyhop.Tests.Levels;

public class WorldTests
{
    private static Collider TriggerOf(CheckPoint cp) => cp.GetComponent<Collider>()!;

    [Fact]
    public void CheckpointProgressOnlyRisesAndTouchedCheckpointsHide()
    {
        using var run = LevelRun.Playing(3);
        var cps = run.Build.World.listCheckPoints;
        Assert.True(cps.Length >= 3);
        Assert.Equal(-1, run.User.currentCheckPoint);

        LevelRun.Post(EventID.OnReachCheckPoint, TriggerOf(cps[2]));
        Assert.Equal(2, run.User.currentCheckPoint);
        Assert.False(cps[2].SceneObject.ActiveSelf);

        // An earlier checkpoint touched later hides but does not lower the progress.
        LevelRun.Post(EventID.OnReachCheckPoint, TriggerOf(cps[0]));
        Assert.Equal(2, run.User.currentCheckPoint);
        Assert.False(cps[0].SceneObject.ActiveSelf);
        Assert.True(cps[1].SceneObject.ActiveSelf);
        Assert.Equal([0, 1, 2], cps.Take(3).Select(c => c.checkPoint));
    }

    [Fact]
    public void WorldHidesReachedCheckpointsAndPostsItsHeightsHalfASecondAfterEachEnable()
    {
        using var run = LevelRun.Playing(3);
        var world = run.Build.World;
        var cps = world.listCheckPoints;
        List<float>? posted = null;
        var posts = 0;
        EventDispatcher.Instance!.RegisterListener(EventID.OnSetCheckPoint, p => { posts++; posted = (List<float>)p!; });

        run.User.currentCheckPoint = 1;
        for (var round = 0; round < 2; round++)
        {
            world.Enabled = false;
            world.Enabled = true;
            Assert.Equal(cps.Select(c => MathF.Abs(c.Transform.Position.Y)), world.yDistanceFromCpToGrounds);
            Assert.Equal([false, false], cps.Take(2).Select(c => c.SceneObject.ActiveSelf));
            Assert.All(cps.Skip(2), c => Assert.True(c.SceneObject.ActiveSelf));
            run.Step(27); // 0.45 s
            Assert.Equal(round, posts);
            run.Step(6);
            Assert.Equal(round + 1, posts);
            Assert.Equal(cps.Length, posted!.Count);
        }
        Assert.True(run.Motor.maxHeigh > 0);
        Assert.Equal(world.yDistanceFromCpToGrounds[^1], run.Motor.maxHeigh);
    }

    [Theory]
    [InlineData(99, true)]   // past the level's list: the last checkpoint
    [InlineData(-7, false)]  // nonsense below "none": none
    [InlineData(-1, false)]
    public void ASavedCheckpointOutsideTheLevelIsBoundedNeverThrown(int saved, bool teleports)
    {
        using var run = LevelRun.Playing(1);
        var world = run.Build.World;
        Transform? destination = null;
        EventDispatcher.Instance!.RegisterListener(EventID.OnTeleport, p => destination = p as Transform);
        run.User.currentCheckPoint = saved;
        world.Enabled = false;
        world.Enabled = true;
        world.FallingRevive(null);
        if (teleports)
        {
            Assert.Same(world.listCheckPoints[^1].Transform, destination);
            Assert.Equal(world.listCheckPoints.Length - 1, run.User.currentCheckPoint);
        }
        else
        {
            Assert.Null(destination);
            Assert.Equal(-1, run.User.currentCheckPoint);
            Assert.Contains("No check point reach", run.Errors);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(1000)]
    [InlineData("1")]
    [InlineData(null)]
    public void ADebugTeleportOutsideTheCheckpointsIsIgnored(object? index)
    {
        using var run = LevelRun.Playing(1);
        var teleports = LevelRun.Count(EventID.OnTeleport);
        LevelRun.Post(EventID.OnTeleportDebug, index);
        run.Step(5);
        Assert.Equal(0, teleports());
        Assert.All(run.Build.World.listCheckPoints, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ADebugTeleportInsideTheCheckpointsGoesThereAndHidesThemAll()
    {
        using var run = LevelRun.Playing(1);
        var cps = run.Build.World.listCheckPoints;
        LevelRun.Post(EventID.OnTeleportDebug, 1);
        Assert.True(run.StepUntil(() => !run.Motor.isTeleporting, 400));
        Assert.True(Vector2.Distance(Flat(run.Player.Transform.Position), Flat(cps[1].Transform.Position)) < 0.3f);
        Assert.All(cps, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ANewLevelStartsWithNoCheckpointReached()
    {
        using var run = LevelRun.Playing(1);
        run.User.currentCheckPoint = 1;
        Skyhop.Loop.LoadGameContent.LevelOverride = 2;
        GameStateManager.LoadGame(null);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play && run.Build.Layout.Id == 2, 600));
        Assert.Equal(-1, run.User.currentCheckPoint);
        Assert.All(run.Build.World.listCheckPoints, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    // A long fall onto the floor kills; the continue on the game-over screen brings the character
    // back at the last checkpoint through the portal when one was reached, else back at the start.
    [Theory]
    [InlineData(1, GameState.RebornContinue)]
    [InlineData(-1, GameState.Restart)]
    public void ADeathAfterALongFallEndsWithTheCharacterBackAtTheLastCheckpointOrTheStart(int reached, GameState after)
    {
        using var run = LevelRun.Playing(1);
        var level = run.Build;
        if (reached >= 0) LevelRun.Post(EventID.OnReachCheckPoint, TriggerOf(level.World.listCheckPoints[reached]));
        var ragdolls = LevelRun.Count(EventID.OnActiveRagdoll);
        var player = run.Player;
        var ragdoll = player.GetComponent<CharacterRagdollController>()!;
        // Far from every platform, high enough for a fall longer than the limit.
        player.Transform.Position = new Vector3(-30, 60, 30);
        run.Motor.ResetMoveVector();

        Assert.True(run.StepUntil(() => ragdolls() == 1, 600), "no death on landing");
        Assert.True(ragdoll.IsRagdollActive);
        Assert.Equal(CharacterRoster.RagdollBodyCount, ragdoll.rigidbodies.Count);
        Assert.All(ragdoll.rigidbodies, b => Assert.False(b.IsKinematic));
        Assert.False(run.Motor.Enabled);
        Assert.Equal(GameState.WaitGameOver, GameStateManager.CurrentState);

        run.ContinueAfterGameOver();
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == after, 600));
        Assert.True(run.StepUntil(() => !run.Motor.isTeleporting && run.Motor.IsGrounded(), 600));
        run.Step(60);
        Assert.False(ragdoll.IsRagdollActive);
        Assert.All(ragdoll.rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.True(run.Motor.Enabled);
        var expected = reached >= 0 ? level.World.listCheckPoints[reached].Transform.Position : Content.Levels.LevelLayout.ToVector(level.Layout.Spawn);
        Assert.True(Vector2.Distance(Flat(player.Transform.Position), Flat(expected)) < 0.3f, $"at {player.Transform.Position}, expected {expected}");
        Assert.Equal(1, ragdolls());
        if (reached >= 0)
        {
            // The portal closed and went back to the pool.
            Assert.Null(player.GetComponent<CharacterEffectController>()!.portal);
            Assert.Equal(0, ObjectPool.Instance!.LiveCount(EffectTemplates.Portal));
            Assert.True(run.Motor.lastStateIsJumping, "the character should wait for the stick after a revive");
        }
        // Control comes back with the stick.
        var before = player.Transform.Position;
        run.Hold(new Vector2(0, 1), 40);
        Assert.True(Vector3.Distance(before, player.Transform.Position) > 0.5f);
    }

    // The revive offer is the first screen a death past a checkpoint meets: it names the level played.
    [Fact]
    public void TheReviveOfferNamesTheLevelBeingPlayed()
    {
        using var run = LevelRun.Playing(3);
        LevelRun.Post(EventID.OnReachCheckPoint, TriggerOf(run.Build.World.listCheckPoints[0]));
        run.Player.Transform.Position = new Vector3(-30, 60, 30);
        run.Motor.ResetMoveVector();
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.GameOver, 600), "no game over");
        run.Step(30);
        var screen = Skyhop.Loop.UIGameOver.instance!;
        Assert.Equal(Skyhop.UI.UIAnimStatus.IsShow, screen.animContinue!.Status);
        Assert.Equal("LEVEL 3", screen.txtLevel!.Text);
    }

    // A player mashing jump on the way down leaves a press waiting for the ground when the fall
    // kills; it must not make the character hop by itself once it is back at the start.
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void AJumpPressedDuringAFatalFallDoesNotFireAfterTheRestart(int pressEvery)
    {
        using var run = LevelRun.Playing(1);
        var ragdolls = LevelRun.Count(EventID.OnActiveRagdoll);
        run.Player.Transform.Position = new Vector3(-30, 60, 30);
        run.Motor.ResetMoveVector();
        for (var i = 0; i < 600 && ragdolls() == 0; i++)
        {
            InputManager.SetAutoplayInput(Vector2.Zero, i % pressEvery == 0);
            run.Step();
        }
        Assert.Equal(1, ragdolls());

        run.ContinueAfterGameOver();
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Restart, 600));
        var rest = run.Player.Transform.Position.Y;
        var top = rest;
        for (var i = 0; i < 90; i++)
        {
            run.Step();
            top = MathF.Max(top, run.Player.Transform.Position.Y);
        }
        Assert.True(top - rest < 0.2f, $"the character rose {top - rest} m after the restart with no input");
    }

    // Standing still on a checkpoint (its cheer, or the wait for the stick after a revive) switches
    // the capsule off; a checkpoint on a moving platform must still carry the character along.
    [Theory]
    [InlineData("touched")]
    [InlineData("revived there")]
    public void ACharacterWaitingOnAMovingCheckpointRidesItsPlatform(string how)
    {
        // Level 4 with its second checkpoint's platform set moving, two units along x and back.
        using var folder = new LevelFolder();
        var json = System.Text.Json.Nodes.JsonNode.Parse(LevelFileTests.Shipped(4))!;
        const int index = 1;
        var platformId = json["checkpoints"]![index]!["platform"]!.GetValue<string>();
        var spec = json["platforms"]!.AsArray().First(p => p!["id"]!.GetValue<string>() == platformId)!;
        var at = spec["position"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        spec["kind"] = "Moving";
        spec["moveTo"] = new System.Text.Json.Nodes.JsonArray(at[0] + 2, at[1], at[2]);
        spec["movePeriod"] = 4;
        folder.Write(4, json.ToJsonString());
        using var run = LevelRun.Playing(4);
        var level = run.Build;
        Assert.Equal(PlatformKind.Moving, level.Layout.FindPlatform(platformId)!.Kind);
        var cp = level.World.listCheckPoints[index];
        var reached = LevelRun.Count(EventID.OnReachCheckPoint);
        if (how == "touched")
        {
            run.Player.Transform.Position = cp.Transform.Position + new Vector3(0, 0.05f, 0);
            run.Motor.ResetMoveVector();
            Assert.True(run.StepUntil(() => reached() > 0, 60), "the checkpoint was not touched");
        }
        else
        {
            LevelRun.Post(EventID.OnTeleportDebug, index);
            Assert.True(run.StepUntil(() => !run.Motor.isTeleporting && run.Motor.lastStateIsJumping, 400));
        }
        Assert.True(run.StepUntil(() => run.Motor.AwaitingTouch, 60));
        var platform = level.Platforms[level.Layout.Platforms.IndexOf(level.Layout.FindPlatform(level.Layout.Checkpoints[index].Platform)!)];
        var travelled = 0f;
        var last = platform.Transform.Position;
        for (var i = 0; i < 240; i++)
        {
            run.Step();
            travelled += Vector3.Distance(last, platform.Transform.Position);
            last = platform.Transform.Position;
            var feet = run.Player.Transform.Position;
            var offset = feet - cp.Transform.Position;
            Assert.True(new Vector2(offset.X, offset.Z).Length() < 0.3f && MathF.Abs(offset.Y) < 0.3f,
                $"frame {i}: feet at {feet}, the checkpoint at {cp.Transform.Position}");
        }
        Assert.True(travelled > 1f, "the platform did not move during the wait");
        Assert.True(run.Motor.AwaitingTouch);
    }

    // A keyboard player lands where the hop ends, seldom on the flag's foot: landing anywhere on
    // a checkpoint's platform reaches it; landing on the platform before it does not.
    [Theory]
    [InlineData(0.85f, 0.85f, true)]
    [InlineData(-0.9f, 0f, true)]
    [InlineData(0f, 0.9f, true)]
    [InlineData(0f, 0f, false)]
    public void LandingAnywhereOnACheckpointsPlatformReachesIt(float across, float along, bool onCheckpoint)
    {
        using var run = LevelRun.Playing(8);
        var level = run.Build;
        var id = level.Layout.Checkpoints[0].Platform;
        var index = level.Layout.Platforms.FindIndex(p => p.Id == id) - (onCheckpoint ? 0 : 1);
        var spec = level.Layout.Platforms[index];
        var platform = level.Platforms[index].Transform;
        // A share of the half-size from the centre, in the platform's own frame.
        var local = new Vector3(across * spec.Extents.X / 2, spec.Extents.Y / 2 + 0.6f, along * spec.Extents.Z / 2);
        var reached = LevelRun.Count(EventID.OnReachCheckPoint);
        run.Hold(new Vector2(0, 1), 5);
        run.Player.Transform.Position = platform.TransformPoint(local);
        run.Motor.ResetMoveVector();
        Assert.True(run.StepUntil(() => run.Motor.IsGrounded() && run.Player.Transform.Position.Y > spec.Top - 0.1f, 120), "no landing");
        run.Step(10);
        Assert.Equal(onCheckpoint ? 1 : 0, reached());
        Assert.Equal(onCheckpoint ? 0 : -1, run.User.currentCheckPoint);
    }

    // The cheer stops the character where it stands; a hop that meets the checkpoint still in the
    // air (rising onto a higher platform, or at the top of its arc) cheers once it has landed,
    // never frozen in mid-air.
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(14)]
    public void AHopOntoACheckpointCheersOnTheGroundNotInTheAir(int runFrames)
    {
        using var run = LevelRun.Playing(8);
        var level = run.Build;
        var index = level.Layout.Platforms.FindIndex(p => p.Id == level.Layout.Checkpoints[0].Platform);
        var from = level.Layout.Platforms[index - 1];
        var to = level.Layout.Platforms[index];
        run.Hold(new Vector2(0, 1), 5);
        run.Player.Transform.Position = from.Center + new Vector3(0, from.Extents.Y / 2 + 0.02f, 0);
        run.Motor.ResetMoveVector();
        run.Step(20);
        var way = to.Center - from.Center;
        way.Y = 0;
        var stick = StickToward(Vector3.Normalize(way));
        var reached = LevelRun.Count(EventID.OnReachCheckPoint);
        for (var i = 0; i < 150; i++)
        {
            InputManager.SetAutoplayInput(i <= runFrames + 20 ? stick : Vector2.Zero, i == runFrames);
            run.Step();
            if (reached() == 0 || !run.Motor.AwaitingTouch) continue;
            var above = run.Player.Transform.Position.Y - to.Top;
            Assert.True(MathF.Abs(above) < 0.15f, $"frame {i}: waiting for the stick {above:F2} above the checkpoint's platform");
        }
        Assert.Equal(1, reached());
        Assert.True(run.Motor.AwaitingTouch, "the cheer did not stop the character");
    }

    // Level 4, the hop from the moving p11 onto checkpoint p12 that falls a little short: the feet
    // come down on the lip with the body's centre past the edge. The cheer used to freeze it there,
    // hanging beside the top, and any press but straight on (a jump, a turn) then dropped it to the
    // floor. It stands on the top; a jump in place after the cheer comes back down on it.
    [Theory]
    [InlineData(60, 1.3f, -15f)]
    [InlineData(60, 1.3f, 0f)]
    [InlineData(15, 1.1f, 0f)]
    [InlineData(15, 1.3f, -15f)]
    public void AHopThatComesDownOnTheLipOfACheckpointsPlatformStandsOnIt(int fps, float back, float degrees)
    {
        using var run = new LevelRun(new GameOptions { Level = 4 }, 1.0 / fps);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play && LevelScene.Current != null, 600));
        run.Step(40 * fps / 60);
        var level = run.Build;
        var index = level.Layout.Platforms.FindIndex(p => p.Id == "p11");
        var from = level.Platforms[index].Transform;
        var to = level.Layout.Platforms[index + 1];
        Assert.Equal(to.Id, level.Layout.Checkpoints[1].Platform);
        run.Hold(new Vector2(0, 1), 3);
        run.Player.Transform.Position = from.Position + new Vector3(back, 0.27f, 0);
        run.Motor.ResetMoveVector();
        run.Step(10);

        var way = to.Center - run.Player.Transform.Position;
        way.Y = 0;
        way = Vector3.Transform(Vector3.Normalize(way), Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180));
        var reached = LevelRun.Count(EventID.OnReachCheckPoint);
        // A running jump at once, the key let go a third of a second later, as a hand does.
        for (var i = 0; i < fps * 2 && !(reached() > 0 && run.Motor.AwaitingTouch); i++)
        {
            InputManager.SetAutoplayInput(i < fps / 3 ? StickToward(way) : Vector2.Zero, i == 0);
            run.Step();
        }
        Assert.Equal(1, reached());
        Assert.True(run.Motor.AwaitingTouch, "the cheer did not stop the character");
        AssertStandsOn(run, to);

        Assert.True(run.StepUntil(() => !run.Motor.isAnimatingPowerUp, 600), "the cheer never ended");
        InputManager.SetAutoplayInput(Vector2.Zero, true);
        run.Step();
        Assert.True(run.StepUntil(() => run.Motor.IsGrounded() && run.Motor.MovementDirection.Y < 0 && run.Motor.Controller!.Velocity.Y > -0.5f, 4 * fps));
        run.Step(fps / 2);
        AssertStandsOn(run, to);
    }

    private static void AssertStandsOn(LevelRun run, PlatformSpec top)
    {
        var feet = run.Player.Transform.Position;
        Assert.True(MathF.Abs(feet.Y - top.Top) < 0.06f, $"feet at {feet}, {top.Id}'s top at {top.Top:F2}");
        Assert.True(Physics.Raycast(feet + new Vector3(0, 0.1f, 0), -Vector3.UnitY, 0.3f, out var hit, ~0, QueryTriggerInteraction.Ignore)
            && hit.Collider.SceneObject.Name == top.Id, $"nothing of {top.Id} under the feet at {feet}");
    }

    // The stick that runs the character along a world direction under the current camera.
    private static Vector2 StickToward(Vector3 way)
    {
        var right = MathUtil.Rotate(Camera.Main!.Transform.Rotation, Vector3.UnitX);
        right.Y = 0;
        right = Vector3.Normalize(right);
        var forward = Vector3.Cross(Vector3.UnitY, right);
        return new Vector2(Vector3.Dot(way, right), Vector3.Dot(way, forward));
    }

    [Fact]
    public void ADebugTeleportWhileDeadLeavesNoPortalOpenAfterARestart()
    {
        using var run = LevelRun.Playing(1);
        var ragdolls = LevelRun.Count(EventID.OnActiveRagdoll);
        run.Player.Transform.Position = new Vector3(-30, 60, 30);
        run.Motor.ResetMoveVector();
        Assert.True(run.StepUntil(() => ragdolls() == 1, 600));
        LevelRun.Post(EventID.OnTeleportDebug, 1);
        run.ContinueAfterGameOver();
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Restart, 600));
        run.Step(120);
        Assert.Null(run.Player.GetComponent<CharacterEffectController>()!.portal);
        Assert.Equal(0, ObjectPool.Instance!.LiveCount(EffectTemplates.Portal));
    }

    // The power-up bought on the game-over screen is the player's, whichever way the run goes on.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void AMidAirJumpGrantedWhileDeadHoldsAfterTheRevive(int reached)
    {
        using var run = LevelRun.Playing(1);
        if (reached >= 0) LevelRun.Post(EventID.OnReachCheckPoint, TriggerOf(run.Build.World.listCheckPoints[reached]));
        var ragdolls = LevelRun.Count(EventID.OnActiveRagdoll);
        run.Player.Transform.Position = new Vector3(-30, 60, 30);
        run.Motor.ResetMoveVector();
        Assert.True(run.StepUntil(() => ragdolls() == 1, 600));
        Assert.False(run.Motor.EnableMidairJumps);
        LevelRun.Post(EventID.OnEnableMidAirJump);
        run.ContinueAfterGameOver();
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState is GameState.Restart or GameState.RebornContinue, 600));
        Assert.True(run.StepUntil(() => !run.Motor.isTeleporting && run.Motor.IsGrounded(), 600));
        run.Step(30);
        Assert.True(run.Motor.EnableMidairJumps, "the power-up was lost");
        Assert.True(run.Motor.Enabled);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
