// Lets the way show through the HUD's side column during a run. The column stands over the right
// of the view, where the next platforms up often are, so in play it rests translucent: faint while
// the character moves (nobody switches character mid-hop), clearer while it stands, and whole again
// under the pointer and outside play (ready, paused, the result screens).
using Skyhop.Character;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Loop;

public sealed class HudFade : Component
{
    public const float MovingAlpha = 0.35f, StandingAlpha = 0.6f;
    /// <summary>Seconds the fade takes to get most of the way to its goal.</summary>
    public const float Ease = 0.15f;

    public UIGroup? group;
    /// <summary>The pointer over this area brings the column back whole.</summary>
    public UIRect? area;

    private SceneObject? _player;
    private CharacterController? _body;

    /// <summary>The opacity the column eases toward now.</summary>
    public float Goal { get; private set; } = 1f;

    protected override void OnUpdate()
    {
        if (group == null) return;
        Goal = GoalNow();
        var dt = Time.UnscaledDeltaTime;
        if (!(dt > 0)) return;
        var k = 1f - MathF.Exp(-dt / Ease);
        group.Alpha += (Goal - group.Alpha) * k;
        if (MathF.Abs(group.Alpha - Goal) < 0.005f) group.Alpha = Goal;
    }

    private float GoalNow()
    {
        if (!UIInGame.IsPlayable(GameStateManager.CurrentState)) return 1f;
        var ui = UISystem.For(GameHost.Current);
        if (area != null && area.ContainsCanvasPoint(ui.PointerPosition)) return 1f;
        return Moving() ? MovingAlpha : StandingAlpha;
    }

    private bool Moving()
    {
        var player = LevelScene.Current?.Player;
        if (player != _player)
        {
            _player = player;
            _body = player?.GetComponent<CharacterController>();
        }
        var d = InputManager.Director;
        if (d.X != 0 || d.Z != 0) return true;
        if (_body == null) return false;
        var v = _body.Velocity;
        return v.X * v.X + v.Z * v.Z > 0.25f || MathF.Abs(v.Y) > 0.5f;
    }
}
