// The HUD's roster column over the right of the view: in play it lets the way show through,
// faint on the move, clearer standing, whole under the pointer and outside play, and its buttons
// press as before.
using System.Numerics;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Engine.UI;
using Skyhop.Loop;
using Skyhop.Tests.Levels;

namespace Skyhop.Tests.Loop;

public class HudFadeTests
{
    [Fact]
    public void TheRosterFadesInPlayAndComesBackWholeUnderThePointerAndOutsidePlay()
    {
        using var run = LevelRun.Playing(1);
        var roster = UIInGame.instance!.listButtonCharacterSelect!;
        var group = roster.SceneObject.GetComponent<UIGroup>()!;
        run.Step(60);
        Assert.Equal(HudFade.StandingAlpha, group.Alpha, 0.02f);
        // Faded, a button is still found where it is drawn.
        Assert.True(LevelRunFlow.PressAt(UIInGame.instance.ingameSelectCharacterBtns[0].btn), "a faded roster button could not be pressed");

        run.Hold(new Vector2(0, 1), 45);
        Assert.Equal(HudFade.MovingAlpha, group.Alpha, 0.02f);
        run.Hold(Vector2.Zero, 60);
        Assert.Equal(HudFade.StandingAlpha, group.Alpha, 0.02f);

        var cell = UIInGame.instance.ingameSelectCharacterBtns[1].btn!.Rect.WorldRect;
        run.PointAt(new Vector2(cell.X + cell.Width / 2, cell.Y + cell.Height / 2));
        run.Step(45);
        Assert.Equal(1f, group.Alpha, 0.02f);
        run.PointAt(new Vector2(20, 500));
        run.Step(45);
        Assert.Equal(HudFade.StandingAlpha, group.Alpha, 0.02f);

        UIInGame.instance.Ins_BtnPause();
        run.Step(45);
        Assert.Equal(GameState.Pause, GameStateManager.CurrentState);
        Assert.Equal(1f, group.Alpha, 0.02f);
    }
}
