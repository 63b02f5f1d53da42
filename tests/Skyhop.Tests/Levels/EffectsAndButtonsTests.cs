// The character's effects on the events that call for them, and the HUD roster button's rules.
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Character;
using Skyhop.Core;

namespace Skyhop.Tests.Levels;

/// <summary>
/// Posts game events by hand into a level being played and checks how the character's effects and
/// the roster buttons answer. LevelRun.Post stands for the gameplay that would raise an event, and
/// LevelRun.Count, set up before the action, tells how often another event followed. Steps in
/// between let timed effects and routines move on.
/// </summary>
public class EffectsAndButtonsTests
{
    [Fact]
    public void ConfettiGreetsACheckpointAndTheBuffFollowsThePowerUpHalfASecondLater()
    {
        using var run = LevelRun.Playing(1);
        var fx = run.Player.GetComponent<CharacterEffectController>()!;
        Assert.False(fx.conffetiiParicle!.IsPlaying);
        LevelRun.Post(EventID.OnReachCheckPoint, run.Build.World.listCheckPoints[0].GetComponent<Collider>());
        Assert.True(fx.conffetiiParicle.IsPlaying);

        LevelRun.Post(EventID.OnEnableMidAirJump);
        // At 60 steps a second, 24 steps are 0.4 s and the 12 more below make 0.6 s, so the two
        // checks bracket the half second.
        run.Step(24);
        Assert.False(fx.buffPatticle!.IsPlaying);
        run.Step(12);
        Assert.True(fx.buffPatticle.IsPlaying);
    }

    [Fact]
    public void ThePortalOpensUnderTheCharacterAndSendsItOnItsTakeOff()
    {
        using var run = LevelRun.Playing(1);
        var fx = run.Player.GetComponent<CharacterEffectController>()!;
        var takeOffs = LevelRun.Count(EventID.OnPerformJumpTeleport);
        LevelRun.Post(EventID.OnTeleport, run.Build.World.listCheckPoints[1].Transform);
        Assert.Equal(1, takeOffs());
        // The local keeps hold of the portal, because fx.portal becomes null when it closes and
        // the object is still inspected after that.
        var portal = fx.portal!;
        Assert.Equal(System.Numerics.Vector3.Zero, portal.Transform.LocalScale);
        run.Step(20);
        Assert.Equal(1f, portal.Transform.LocalScale.X, 3);
        Assert.True(run.StepUntil(() => fx.portal == null, 600), "the portal never closed");
        // Clearing fx.portal comes before the object is put away; after these further steps it
        // must be inactive and back in the pool, ready for reuse.
        run.Step(40);
        Assert.False(portal.ActiveSelf);
        Assert.Equal(1, ObjectPool.Instance!.FreeCount(EffectTemplates.Portal));
    }

    [Fact]
    public void RosterButtonsShowTheCurrentCharacterAndSwitchOnlyToAnother()
    {
        using var run = LevelRun.Playing(1);
        var buttons = new InGameCharacterSelectButton[2];
        for (var i = 0; i < 2; i++)
        {
            var o = new SceneObject("Roster Button " + i);
            // The image, button and icon are filled in before the component is attached, so it has
            // them from its first moment on the object.
            var b = new InGameCharacterSelectButton { index = i, imgBg = o.AddComponent<UIImage>(), btn = o.AddComponent<UIButton>(), adsIcon = new SceneObject("Ads", o.Transform) };
            buttons[i] = o.AddComponent(b);
        }
        LevelRun.Post(EventID.OnSelectCharacter, 0);
        Assert.True(buttons[0].isCurrent);
        Assert.Equal(InGameCharacterSelectButton.CurrentColor, buttons[0].imgBg!.Color);
        Assert.False(buttons[0].adsIcon!.ActiveSelf);
        Assert.False(buttons[1].isCurrent);
        Assert.Equal(InGameCharacterSelectButton.LockedColor, buttons[1].imgBg!.Color);
        Assert.True(buttons[1].adsIcon!.ActiveSelf);

        var switches = LevelRun.Count(EventID.OnSwitchCharacter);
        buttons[0].OnClick();
        Assert.Equal(0, switches());
        // The switch is paid with a rewarded video, watched to the end by the scripted player.
        run.Host.Routines.Start(null, Skyhop.Ads.AdsManager.DOInit());
        Assert.True(run.StepUntil(() => Skyhop.Ads.AdsManager.RewardIsReady, 600), "no rewarded video loaded");
        // Invoking the UI button goes through its click wiring, unlike the direct OnClick call
        // above. The count must still be 0 straight afterwards, since the switch waits for the
        // video's reward.
        buttons[1].btn!.OnClick.Invoke();
        Assert.Equal(0, switches());
        Assert.True(run.StepUntil(() => switches() == 1, 1200), "the video never granted the switch");
        Assert.Contains(run.Lines, l => l.Message.StartsWith("[AdsManager] ShowVideoReward", StringComparison.Ordinal));
        Assert.Equal(1, run.Build.Selection.Current);
        Assert.True(buttons[1].isCurrent);
        Assert.False(buttons[0].isCurrent);
    }
}
