/*
 * Pins down how the motor jumps, falls, dies, pauses at checkpoints and teleports, with the real
 * input code driving it. A test builds a MotorRig, lets the character settle or fall, sets keys or
 * posts bus events, steps frames, and then reads the motor's fields, the event log and the game
 * state. The expected numbers rest on gravity 20, a take-off speed of the square root of 60 and 60
 * frames a second, so a change to any of these moves them. Each test creates its rig before it
 * touches the static EventDispatcher or GameStateManager.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Core;

namespace Skyhop.Tests.Character;

public class MotorTests
{
    [Fact]
    public void StandingJumpLeavesAtItsDesignedSpeedAndReachesItsHeight()
    {
        using var rig = new MotorRig(Vector3.Zero);
        rig.Settle();
        var start = rig.Feet.Y;
        rig.Tap(Key.Space);
        // Gravity has already taken one frame's share off the take-off speed.
        Assert.Equal(MathF.Sqrt(60f), rig.Motor.MovementDirection.Y + 20f / 60f, 0.01f);
        // The rise is 60 / (2 x 20) = 1.5 units and the flight lasts about 2 x 7.75 / 20 = 0.77 s,
        // so 90 frames hold the whole jump and the landing.
        var (maxY, _) = rig.Track(90);
        Assert.InRange(maxY - start, 1.4f, 1.55f);
        Assert.True(rig.Motor.IsGrounded());
    }

    [Fact]
    public void JumpingBedThrowsTenTimesAsHighAndSignsTheFlight()
    {
        using var rig = new MotorRig(new Vector3(0, 0.5f, 0), floor: false);
        MotorRig.Box("Bed", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "JumpingBed");
        var (maxY, maxUp) = rig.Track(150);
        // The bounce happens in the move, after that frame's gravity: the launch speed shows whole.
        Assert.Equal(MathF.Sqrt(600f), maxUp - 20f / 60f, 0.02f);
        // 600 / (2 x 20) = 15 units, ten times the 1.5 of a plain jump. The range reaches further
        // down than up because the frames sample the arc and can miss its peak.
        Assert.InRange(maxY, 14.6f, 15.05f);
        Assert.True(rig.Motor.lastHitIsJumpingBed);
    }

    [Fact]
    public void MidairJumpComesWithThePowerUpOncePerFlight()
    {
        using var rig = new MotorRig(Vector3.Zero);
        rig.Settle();
        rig.Tap(Key.Space);
        rig.Step(10);
        rig.Tap(Key.Space);
        // A new jump would show 7.41 here, the take-off speed less one frame of gravity. Without
        // one the speed has dropped to about 3.7, so 7 separates the two cases.
        Assert.True(rig.Motor.MovementDirection.Y < 7f, "no second jump before the power-up");
        rig.Settle();

        EventDispatcher.Instance!.PostEvent(EventID.OnEnableMidAirJump, null);
        Assert.True(rig.Motor.EnableMidairJumps);
        Assert.False(rig.Controller.Enabled); // standing: the power-up pose holds the character
        rig.Tap(Key.Space);                  // the press is the touch that releases it, and the jump
        Assert.True(rig.Controller.Enabled);
        // The second flight shows that landing gives the mid-air jump back. The first one has
        // already begun with the tap above, so only the second needs a take-off of its own.
        for (var flight = 0; flight < 2; flight++)
        {
            if (flight > 0) rig.Tap(Key.Space);
            rig.Step(20);
            rig.Tap(Key.Space);
            Assert.Equal(MathF.Sqrt(60f) - 20f / 60f, rig.Motor.MovementDirection.Y, 0.01f);
            // Four frames of gravity bring 7.75 down to about 6.1 by the time the extra press is
            // read, while a further jump would lift it back to 7.41.
            rig.Step(3);
            rig.Tap(Key.Space);
            Assert.True(rig.Motor.MovementDirection.Y < 7f, "only one mid-air jump per flight");
            rig.Settle();
        }
    }

    [Theory]
    [InlineData(true, 6f)]   // running jump: keeps its run speed, the stick cannot turn it
    [InlineData(false, -2f)] // standing jump: steers at the mid-air speed
    public void OnlyAStandingJumpCanBeSteeredInTheAir(bool running, float expectedVx)
    {
        using var rig = new MotorRig(Vector3.Zero);
        rig.Settle();
        if (running)
        {
            rig.Hold(Key.D);
            rig.Step(10);
        }
        rig.Tap(Key.Space);
        // D is let go and A pressed only after the take-off frame, so the run, if there was one,
        // is already part of the jump.
        rig.Hold(Key.D, false);
        rig.Hold(Key.A);
        // Eight frames are far less than the 46 or so of the flight, so the speed is read in the
        // air.
        rig.Step(8);
        Assert.False(rig.Motor.IsGrounded());
        Assert.Equal(expectedVx, rig.Motor.MovementDirection.X, 0.01f);
    }

    [Theory]
    [InlineData(GameState.Pause)]
    [InlineData(GameState.WaitGameOver)]
    [InlineData(GameState.GameOver)]
    [InlineData(GameState.WaitComplete)]
    [InlineData(GameState.Idle)]
    public void OutsidePlayablePhasesTheCapsuleStaysPutButStillTurns(GameState state)
    {
        using var rig = new MotorRig(Vector3.Zero);
        rig.Settle();
        var before = rig.Feet;
        switch (state)
        {
            case GameState.Pause: GameStateManager.Pause(null); break;
            case GameState.WaitGameOver: GameStateManager.WaitGameOver(null); break;
            case GameState.GameOver: GameStateManager.GameOver(null); break;
            case GameState.WaitComplete: GameStateManager.WaitComplete(null); break;
            default: GameStateManager.Idle(null); break;
        }
        rig.Hold(Key.D);
        rig.Step(30);
        // Exact equality is meant: with D held for 30 frames the position must not change at all,
        // while the facing still turns to +X.
        Assert.Equal(before, rig.Feet);
        Assert.True(rig.Motor.IsLookingInDirection(Vector3.UnitX));

        // D is still down, so going back to Play is enough to set off: 30 frames at speed 6 cover
        // about 3 units.
        GameStateManager.Play(null);
        rig.Step(30);
        Assert.True(rig.Feet.X > before.X + 2f);
    }

    // drop height, what the landing surface is tagged, whether the landing kills
    [Theory]
    [InlineData(60f, "Ground", true)]
    [InlineData(12f, "Ground", false)]
    [InlineData(60f, "Untagged", false)]
    public void ALongFallKillsOnLandingOnGroundOnly(float height, string tag, bool kills)
    {
        // With gravity 20 a drop of 60 takes about 2.4 s and one of 12 about 1.1 s, which puts the
        // rows on either side of the 2 s used in the next test. The Untagged row falls as long as
        // the first and still survives.
        using var rig = new MotorRig(new Vector3(0, height, 0), floorTag: tag);
        // The height check makes sure that only contact with the floor ends the wait.
        rig.Harness.Host.StepUntil(() => rig.Motor.IsGrounded() && rig.Feet.Y < 0.5f, 400);
        rig.Step(3);
        Assert.Equal(kills ? 1 : 0, rig.Count(EventID.OnActiveRagdoll));
        Assert.Equal(kills ? GameState.WaitGameOver : GameState.Play, GameStateManager.CurrentState);
        if (!kills) Assert.Equal(0f, rig.Motor.fallingTimer);
    }

    [Fact]
    public void FallOfExactlyTheConfiguredTimeKills()
    {
        using var rig = new MotorRig(new Vector3(0, 2f, 0));
        // The drop from 2 units lasts only about 0.45 s and would not kill by itself, so the death
        // comes from the timer set below.
        rig.Step();
        rig.Motor.fallingTimer = 2f; // as if it had been falling that long when it meets the ground
        // Ends on the landing as well, so a fall that doesn't kill fails the assert soon and not
        // after the full wait. The extra step lets a post that follows the landing arrive.
        rig.Harness.Host.StepUntil(() => rig.Count(EventID.OnActiveRagdoll) > 0 || rig.Motor.IsGrounded(), 120);
        rig.Step();
        Assert.Equal(1, rig.Count(EventID.OnActiveRagdoll));
    }

    [Fact]
    public void FirstGroundContactAfterABedBounceKillsEvenAfterAShortFall()
    {
        using var rig = new MotorRig(new Vector3(0, 0.5f, 0), floor: false);
        MotorRig.Box("Bed", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), "JumpingBed");
        MotorRig.Box("Floor", new Vector3(0, -1.5f, 0), new Vector3(200, 1, 200), "Ground");
        // Steers the bounce off the bed. From its peak near 15 the fall to the floor at -1 takes
        // about 1.3 s, too short to kill by time alone.
        rig.Hold(Key.D);
        rig.Harness.Host.StepUntil(() => rig.Count(EventID.OnActiveRagdoll) > 0, 400);
        Assert.Equal(1, rig.Count(EventID.OnActiveRagdoll));
        Assert.True(rig.Motor.isJumpingBedDie);
        // The bed ends at x = 1 and the capsule's radius is 0.5, so past 1.5 the body is clear of
        // it.
        Assert.True(rig.Feet.X > 1.5f, "landed beside the bed");
        Assert.Equal(GameState.WaitGameOver, GameStateManager.CurrentState);
        // Lying on the ground for another half second must not post the death again.
        rig.Step(30);
        Assert.Equal(1, rig.Count(EventID.OnActiveRagdoll));
    }

    /// <summary>
    /// Runs once with a trigger and once with a solid box, as both kinds of contact must report the
    /// checkpoint.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TouchingACheckpointPostsItAndHoldsTheCharacterUntilTheJoystick(bool trigger)
    {
        using var rig = new MotorRig(Vector3.Zero);
        var cp = MotorRig.Box("CP", new Vector3(3f, 1f, 0), new Vector3(1, 2, 4), "CheckPoint", trigger);
        rig.Settle();
        rig.Hold(Key.D);
        rig.Harness.Host.StepUntil(() => rig.Count(EventID.OnReachCheckPoint) > 0, 120);
        var reached = rig.Events.First(e => e.Id == EventID.OnReachCheckPoint);
        // The payload is the collider itself, so listeners can tell which checkpoint was reached.
        Assert.Same(cp, reached.Payload);
        Assert.True(rig.Motor.isAnimatingPowerUp);
        Assert.False(rig.Controller.Enabled);
        cp.SceneObject.SetActive(false); // the checkpoint hides itself once reached
        var held = rig.Feet;
        rig.Step(20);
        Assert.Equal(held, rig.Feet);

        rig.Hold(Key.D, false);
        // The release needs a frame of its own: without it the key would look held throughout, and
        // only a new press ends the hold.
        rig.Step();
        rig.Hold(Key.D);
        rig.Step(20);
        Assert.True(rig.Controller.Enabled);
        Assert.True(rig.Feet.X > held.X + 1f);
        EventDispatcher.Instance!.PostEvent(EventID.OnAnimatedComplete, null);
        Assert.False(rig.Motor.isAnimatingPowerUp);
    }

    [Fact]
    public void ADirectionHeldThroughTheCheckpointGoesOnOnceTheCheerIsOver()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var cp = MotorRig.Box("CP", new Vector3(3f, 1f, 0), new Vector3(1, 2, 4), "CheckPoint", trigger: true);
        rig.Settle();
        rig.Hold(Key.D);
        rig.Harness.Host.StepUntil(() => rig.Count(EventID.OnReachCheckPoint) > 0, 120);
        cp.SceneObject.SetActive(false);
        var held = rig.Feet;
        rig.Step(20);
        Assert.Equal(held, rig.Feet); // the cheer holds the character
        // D was never released, so here the end of the cheer frees the character, where the test
        // above uses a new press.
        EventDispatcher.Instance!.PostEvent(EventID.OnAnimatedComplete, null);
        rig.Step(20);
        Assert.True(rig.Feet.X > held.X + 1f, "the held key should carry on as a new press would");
    }

    [Fact]
    public void APressGivenInTheAirAfterTheCheckpointGoesOnOnceTheCheerIsOver()
    {
        // A hop onto a checkpoint touches it on the way down; a player who lets go and presses
        // again before the feet land, and holds on, goes on once the cheer is over.
        using var rig = new MotorRig(new Vector3(0, 6f, 0));
        MotorRig.Box("CP", new Vector3(0, 3f, 0), new Vector3(2, 1, 2), "CheckPoint", trigger: true);
        // The box spans heights 2.5 to 3.5, so the flag rises while the character is still
        // falling, and the press below comes after the touch and before the landing.
        rig.Harness.Host.StepUntil(() => rig.Motor.isAnimatingInAir, 90);
        rig.Hold(Key.D);
        rig.Harness.Host.StepUntil(() => rig.Motor.IsGrounded(), 120);
        rig.Step(5);
        var landed = rig.Feet;
        EventDispatcher.Instance!.PostEvent(EventID.OnAnimatedComplete, null);
        rig.Step(20);
        Assert.True(rig.Controller.Enabled, "the press given in the air was used up before the hold began");
        Assert.True(rig.Feet.X > landed.X + 1f);
    }

    [Fact]
    public void TheTargetCompletesTheLevelOneRealSecondLater()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var target = MotorRig.Box("Target", new Vector3(3f, 1f, 0), new Vector3(1, 2, 4), "Target", trigger: true);
        rig.Settle();
        rig.Hold(Key.D);
        rig.Harness.Host.StepUntil(() => rig.Count(EventID.OnReachTarget) > 0, 120);
        Assert.Equal(1, rig.Count(EventID.OnReachTarget));
        Assert.Equal(Vector3.Zero, InputManager.Director);
        rig.Harness.Host.Time.TimeScale = 0.25f; // the delay runs on unscaled time
        // 50 frames are 0.83 s of real time, just short of the second; the 15 below bring it to
        // 1.08 s. In scaled time that is only 0.27 s, so a delay on game time would fail.
        rig.Step(50);
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
        rig.Step(15);
        Assert.Equal(GameState.WaitComplete, GameStateManager.CurrentState);
        Assert.True(target.SceneObject.IsDestroyed);
        // The character still stands where the target was, yet it must have been reported only
        // once.
        Assert.Equal(1, rig.Count(EventID.OnReachTarget));
    }

    [Fact]
    public void ReviveTeleportEndsAtTheCheckpointAndWaitsForTheJoystick()
    {
        using var rig = new MotorRig(Vector3.Zero);
        MotorRig.Box("Platform", new Vector3(20f, 4.5f, 0), new Vector3(4, 1, 4), "Untagged");
        var cp = new SceneObject("CP0");
        // The platform's top is at 4.5 + 0.5 = 5, so the checkpoint lies right on its surface.
        cp.Transform.Position = new Vector3(20f, 5f, 0);
        // The effects open the portal and answer with the take-off, as in a level.
        EventDispatcher.Instance!.RegisterListener(EventID.OnTeleport, _ => EventDispatcher.Instance!.PostEvent(EventID.OnPerformJumpTeleport, null));
        rig.Settle();
        rig.Hold(Key.D); // held through the whole teleport

        EventDispatcher.Instance!.PostEvent(EventID.OnTeleport, cp.Transform);
        Assert.True(rig.Motor.isTeleporting);
        // The portal's removal is the last event of the teleport, so waiting for it covers the
        // whole sequence.
        rig.Harness.Host.StepUntil(() => rig.Count(EventID.OnDestroyPortal) > 0, 300);

        Assert.Equal(1, rig.Count(EventID.OnReadyTeleort));
        Assert.Equal(1, rig.Count(EventID.OnTeleportToTarget));
        // Progress is posted on each frame of play and would otherwise hide the teleport's own
        // last event.
        Assert.Equal(EventID.OnDestroyPortal, rig.Events.Last(e => e.Id != EventID.OnUpdateProgres).Id);
        Assert.False(rig.Motor.isTeleporting);
        Assert.True(rig.Motor.lastStateIsJumping);
        Assert.Equal(1, rig.Motor.dieCount);
        Assert.Equal(0f, rig.Model.Transform.LocalPosition.Y, 0.001f);
        // D has been held since before the teleport, so staying at x = 20 shows that the old press
        // doesn't count.
        rig.Step(30);
        Assert.Equal(20f, rig.Feet.X, 0.05f);
        Assert.InRange(rig.Feet.Y, 4.9f, 5.1f);

        rig.Hold(Key.D, false);
        rig.Step();
        rig.Hold(Key.D);
        rig.Step(10);
        Assert.False(rig.Motor.lastStateIsJumping);
        Assert.True(rig.Feet.X > 20.5f);
    }

    [Fact]
    public void TheDoubleJumpOfferFollowsTheConfiguredNumberOfRevives()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var cp = new SceneObject("CP0");
        cp.Transform.Position = new Vector3(0, 0, 5);
        EventDispatcher.Instance!.RegisterListener(EventID.OnTeleport, _ => EventDispatcher.Instance!.PostEvent(EventID.OnPerformJumpTeleport, null));
        rig.Settle();
        var offers = new List<int>();
        for (var i = 1; i <= 4; i++)
        {
            // The log keeps growing, so the wait below compares with the count before this revive;
            // a plain check for more than 0 would end at once from the second round on.
            var portals = rig.Count(EventID.OnDestroyPortal);
            EventDispatcher.Instance!.PostEvent(EventID.OnTeleport, cp.Transform);
            rig.Harness.Host.StepUntil(() => rig.Count(EventID.OnDestroyPortal) > portals, 300);
            offers.Add(rig.Count(EventID.OnOfferDoubleJump));
        }
        // The counts are running totals: no offer on the first two revives, then one on the third
        // and another on the fourth.
        Assert.Equal([0, 0, 1, 2], offers);
    }

    [Fact]
    public void TeleportWithoutTargetStopsBeforeTheMove()
    {
        using var rig = new MotorRig(Vector3.Zero);
        rig.Settle();
        EventDispatcher.Instance!.PostEvent(EventID.OnTeleport, null);
        // Posted by hand to push the sequence on; with no target stored it must stop here and
        // never announce the move.
        EventDispatcher.Instance!.PostEvent(EventID.OnReadyTeleort, null);
        rig.Step(5);
        Assert.Equal(0, rig.Count(EventID.OnTeleportToTarget));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACheckpointOrPowerUpInTheAirHoldsTheCharacterFromTheLanding(bool checkpoint)
    {
        using var rig = new MotorRig(new Vector3(0, 6f, 0));
        if (checkpoint) MotorRig.Box("CP", new Vector3(0, 3f, 0), new Vector3(2, 1, 2), "CheckPoint", trigger: true);
        // 25 frames drop the character about 1.7 units to 4.3, still above the checkpoint's top at
        // 3.5, so it is plainly falling before either event comes.
        rig.Step(25);
        Assert.True(rig.Motor.isJumpingDown);
        if (!checkpoint) EventDispatcher.Instance!.PostEvent(EventID.OnEnableMidAirJump, null);
        rig.Harness.Host.StepUntil(() => rig.Motor.isAnimatingInAir, 60);
        Assert.True(rig.Motor.isAnimatingPowerUp);
        Assert.True(rig.Controller.Enabled, "still falling: the capsule stays on until it lands");
        // The flag drops at the landing, and from then on the disabled capsule holds the
        // character, with its feet near the floor's top at 0.
        rig.Harness.Host.StepUntil(() => !rig.Motor.isAnimatingInAir, 120);
        Assert.False(rig.Controller.Enabled);
        Assert.InRange(rig.Feet.Y, -0.01f, 0.2f);
    }
}
