// The roster in a running level: switching hands the run to the new character where the old one
// stood; numbers outside the roster change nothing; the looks differ; the cheer and power-up clips
// report their end exactly once.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Content.Levels;
using Skyhop.Core;

namespace Skyhop.Tests.Levels;

/// <summary>
/// Drives a running level through posted events and reads the outcome from the build's Selection,
/// the motors and the animator. A typical test starts level 1 with LevelRun.Playing, posts a switch
/// or select, steps some frames and then looks at who is active. LevelRun looks up Player and Motor
/// anew at each read, so a reference to the old character must be taken before the switch, and
/// run.Player read again after it. Frames are a sixtieth of a second here, so the step counts are
/// times.
/// </summary>
public class RosterTests
{
    [Fact]
    public void ACharacterSwitchedInMidLevelAppearsWhereTheOldOneStoodAndIsPlayable()
    {
        using var run = LevelRun.Playing(1);
        var selection = run.Build.Selection;
        Assert.Equal(0, selection.Current);
        // Three quarters of a second of walking takes the character off the spawn; otherwise a
        // newcomer placed at the spawn would pass for one placed where the old one stood.
        run.Hold(new Vector2(0.6f, 0.8f), 45);
        var old = run.Player;
        var oldMotor = run.Motor;
        var stood = old.Transform.Position;
        var facing = old.Transform.Rotation;
        Assert.True(Vector3.Distance(stood, Content.Levels.LevelLayout.ToVector(run.Build.Layout.Spawn)) > 1f);

        LevelRun.Post(EventID.OnSwitchCharacter, 2);
        run.Step();
        var incoming = run.Player;
        Assert.Equal(2, selection.Current);
        Assert.Same(selection.characters[2], incoming);
        Assert.True(incoming.ActiveInHierarchy);
        Assert.All(selection.characters.Where(c => c != incoming), c => Assert.False(c.ActiveSelf));
        Assert.True(selection.ModelOf(2)!.ActiveSelf);
        Assert.Equal(Vector3.Zero, selection.ModelOf(2)!.Transform.LocalPosition);
        Assert.True(Vector3.Distance(stood, incoming.Transform.Position) < 0.05f);
        // A dot product of 0.999 between two rotations allows about 5 degrees of turn between
        // them.
        Assert.True(Quaternion.Dot(facing, incoming.Transform.Rotation) > 0.999f);
        // The new motor must hold the same height as the old one, which got it from the world's
        // post before the switch.
        Assert.Equal(oldMotor.maxHeigh, run.Motor.maxHeigh);

        // Whichever way is open from where the old one stopped, the new one walks there.
        var moved = 0f;
        // Each try is measured from its own start and only the longest counts, so a walk back does
        // not cancel the walk out and a blocked direction does no harm.
        foreach (var stick in new[] { new Vector2(0, 1), new Vector2(0, -1), new Vector2(1, 0), new Vector2(-1, 0) })
        {
            var before = incoming.Transform.Position;
            run.Hold(stick, 30);
            moved = MathF.Max(moved, Vector3.Distance(before, incoming.Transform.Position));
        }
        Assert.True(moved > 1f, "the new character does not move");
    }

    // A switch asked outside normal play (dead, carried by the portal, in a fall that already
    // kills) waits until the run is back in the player's hands; the run itself goes on untouched.
    [Theory]
    [InlineData("dead")]
    [InlineData("mid-teleport")]
    [InlineData("fatal fall")]
    public void ASwitchOutsideNormalPlayWaitsForIt(string moment)
    {
        using var run = LevelRun.Playing(1);
        var level = run.Build;
        var selection = level.Selection;
        var old = run.Player;
        var oldMotor = run.Motor;
        var ragdolls = LevelRun.Count(EventID.OnActiveRagdoll);
        // With a checkpoint reached, the continue after a death leads to RebornContinue and a
        // revive there, not to a restart; the wait further down depends on it.
        LevelRun.Post(EventID.OnReachCheckPoint, level.World.listCheckPoints[0].GetComponent<Collider>()!);
        var limit = Skyhop.Data.DataManager.GameConfig!.timeFallBeforeReviveOffer;
        switch (moment)
        {
            case "dead":
            case "fatal fall":
                old.Transform.Position = new Vector3(-30, 60, 30);
                oldMotor.ResetMoveVector();
                // "dead" waits for the landing that starts the ragdoll. "fatal fall" stops
                // earlier, still in the air, once the fall timer is 0.1 past the limit.
                Assert.True(run.StepUntil(() => moment == "dead" ? ragdolls() == 1 : oldMotor.fallingTimer > limit + 0.1f, 600));
                break;
            case "mid-teleport":
                LevelRun.Post(EventID.OnTeleportDebug, 0);
                Assert.True(run.StepUntil(() => oldMotor.modelObject != null && oldMotor.isTeleporting, 120));
                // Ten more frames put the request inside the teleport and not on its first frame.
                run.Step(10);
                break;
        }

        LevelRun.Post(EventID.OnSwitchCharacter, 2);
        run.Step();
        // One frame is enough for a switch in normal play, as the test above shows, so an
        // unchanged selection here means the request is being held.
        Assert.Equal(0, selection.Current);
        Assert.Same(old, run.Player);

        // The run finishes what it was doing with the character it started with.
        if (moment != "mid-teleport")
        {
            // Already true for "dead"; for "fatal fall" this waits for the landing. A teleport
            // ends by itself and needs no continue.
            Assert.True(run.StepUntil(() => ragdolls() == 1, 600), "the death never came");
            run.ContinueAfterGameOver();
            Assert.Equal(0, selection.Current);
            Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.RebornContinue, 600));
        }
        // The request is not posted again, so reaching 2 proves that the first one was kept and
        // not dropped.
        Assert.True(run.StepUntil(() => selection.Current == 2, 600), "the switch never happened");
        Assert.False(oldMotor.isTeleporting);
        Assert.False(old.GetComponent<CharacterRagdollController>()!.IsRagdollActive);
        var incoming = run.Player;
        Assert.Same(selection.characters[2], incoming);
        // The newcomer must not take over the teleport or death state of the moment in which it
        // was asked for.
        Assert.False(run.Motor.isTeleporting || run.Motor.isJumpingTeleport || run.Motor.IsDead);
        Assert.True(run.Motor.Enabled);
        run.Step(60);
        // A second after the switch no portal may be left live in the pool, whichever of the three
        // moments came before.
        Assert.Equal(0, ObjectPool.Instance!.LiveCount(EffectTemplates.Portal));
        var before = incoming.Transform.Position;
        // Two directions at right angles, so an obstacle in one of them does not make a working
        // character look stuck.
        run.Hold(new Vector2(0, 1), 40);
        run.Hold(new Vector2(1, 0), 40);
        Assert.True(Vector3.Distance(before, incoming.Transform.Position) > 0.5f, "the new character does not move");

        // Switching back, the first character plays again too.
        LevelRun.Post(EventID.OnSwitchCharacter, 0);
        run.Step();
        Assert.Same(old, run.Player);
        Assert.True(oldMotor.Enabled && old.GetComponent<RPGControllerARPG>()!.Enabled);
        before = old.Transform.Position;
        run.Hold(new Vector2(0, -1), 40);
        run.Hold(new Vector2(-1, 0), 40);
        Assert.True(Vector3.Distance(before, old.Transform.Position) > 0.5f, "the first character does not move after switching back");
    }

    /// <summary>
    /// The payload is an untyped object, so the cases cover wrong types as well as wrong numbers:
    /// null, and the string "2", which is ignored although the number 2 is a valid choice.
    /// </summary>
    [Theory]
    [InlineData(EventID.OnSwitchCharacter, -1)]
    [InlineData(EventID.OnSwitchCharacter, 4)]
    [InlineData(EventID.OnSwitchCharacter, null)]
    [InlineData(EventID.OnSelectCharacter, 99)]
    [InlineData(EventID.OnSelectCharacter, -3)]
    [InlineData(EventID.OnSelectCharacter, "2")]
    public void ACharacterNumberOutsideTheRosterIsIgnored(EventID id, object? number)
    {
        using var run = LevelRun.Playing(1);
        var selection = run.Build.Selection;
        var player = run.Player;
        LevelRun.Post(id, number);
        run.Step(10);
        Assert.Equal(0, selection.Current);
        Assert.True(player.ActiveInHierarchy);
        Assert.True(selection.ModelOf(0)!.ActiveSelf);
        // Exactly one active character: an ignored number must neither switch on a second one nor
        // leave the level with none.
        Assert.Equal(1, selection.characters.Count(c => c.ActiveSelf));
    }

    [Fact]
    public void SelectingRaisesTheChosenModelOutOfTheGround()
    {
        using var run = LevelRun.Playing(1);
        var selection = run.Build.Selection;
        // The entrance has to be over, or its own effect would be counted along with the one the
        // selection starts.
        run.Step(60 * 2); // the level's own entrance is over
        var pool = ObjectPool.Instance!;
        Assert.Equal(0, pool.LiveCount(EffectTemplates.ChangeCharacter));
        LevelRun.Post(EventID.OnSelectCharacter, 1);
        var model = selection.ModelOf(1)!;
        // Read with no frame stepped since the post: the model is sunk by startPos and the effect
        // is live as soon as the event has been handled. Two seconds later the model stands at 0
        // and the effect is back in the pool.
        Assert.Equal(-selection.startPos, model.Transform.LocalPosition.Y, 3);
        Assert.Equal(1, pool.LiveCount(EffectTemplates.ChangeCharacter));
        run.Step(60 * 2);
        Assert.Equal(0f, model.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, ObjectPool.Instance!.LiveCount(EffectTemplates.ChangeCharacter));
        Assert.Equal(1, selection.characters.Count(c => c.ActiveSelf));
    }

    [Fact]
    public void TheRosterLooksDifferent()
    {
        Assert.True(CharacterRoster.Count >= 3);
        // As many distinct values as there are characters means that no two share an accessory;
        // shirts are held to the same rule, while body shapes need only three different ones.
        Assert.Equal(CharacterRoster.Count, CharacterRoster.Looks.Select(l => l.Accessory).Distinct().Count());
        Assert.Equal(CharacterRoster.Count, CharacterRoster.Looks.Select(l => l.Colors.Shirt).Distinct().Count());
        Assert.True(CharacterRoster.Looks.Select(l => l.Build).Distinct().Count() >= 3, "body shapes should differ");
    }

    [Theory]
    [InlineData(CharacterAnimation.CheckPoint)]
    [InlineData(CharacterAnimation.PowerUp)]
    public void TheCheerAndPowerUpReportTheirEndOnceEvenWhenCutShort(string trigger)
    {
        using var run = LevelRun.Playing(1);
        var animator = run.Player.GetComponent<Animator>()!;
        var completes = LevelRun.Count(EventID.OnAnimatedComplete);
        animator.SetTrigger(trigger);
        // Three seconds let the clip play out and the animator return to Locomotion, so a second
        // report from the same clip would show in the count.
        run.Step(60 * 3);
        Assert.Equal(1, completes());
        Assert.Equal("Locomotion", animator.GetCurrentStateInfo().Name);

        // Cut short by the dance: still reported, and only once.
        animator.SetTrigger(trigger);
        // A third of a second in, the clip is still playing when the dance takes over.
        run.Step(20);
        animator.SetTrigger(CharacterAnimation.DanceTrigger);
        run.Step(60 * 3);
        // The counter runs on from the first part: one full clip and one cut short make 2. A
        // report at the cut and another at the clip's usual end would make 3.
        Assert.Equal(2, completes());
        Assert.Equal("Dance", animator.GetCurrentStateInfo().Name);
    }
}
