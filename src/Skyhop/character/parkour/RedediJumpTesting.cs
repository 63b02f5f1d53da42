// The jump-test hook: a plain jump that the parkour start tests call when a jump press finds
// nothing to climb or vault. Registered while the component lives; the HUD's test jump button
// reaches it through the event bus.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character.Parkour;

public sealed class RedediJumpTesting : Component
{
    private static readonly HostLocal<RedediJumpTesting?> _instance = new();
    private static readonly HostLocal<Action<object?>?> _actionJump = new();

    public static RedediJumpTesting? instance { get => _instance.Value; private set => _instance.Value = value; }
    /// <summary>Invoked by the start tests when a jump finds nothing to do; null when no hook is registered.</summary>
    public static Action<object?>? actionJump { get => _actionJump.Value; set => _actionJump.Value = value; }

    public Animator? zidizAnim;
    public Rigidbody? zidizRig;
    public float force = 5000f;
    public bool isJumping;
    public float delayContinueJump = 1.5f;

    private Action<object?> _jump = null!;
    private float _blockedFor;

    protected override void OnCreate()
    {
        instance = this;
        _jump = Jump;
    }

    protected override void OnStart()
    {
        EventDispatcher.Instance?.RegisterListener(EventID.OnZidizJump, _jump);
        actionJump += _jump;
    }

    protected override void OnDestroy()
    {
        EventDispatcher.Existing?.RemoveListener(EventID.OnZidizJump, _jump);
        actionJump -= _jump;
        if (instance == this) instance = null;
    }

    protected override void OnUpdate()
    {
        if (!isJumping) return;
        _blockedFor -= Time.UnscaledDeltaTime;
        if (_blockedFor <= 0) isJumping = false;
    }

    public void Jump(object? obj)
    {
        if (isJumping) return;
        isJumping = true;
        _blockedFor = delayContinueJump;
        zidizAnim?.SetBool("eJump", true);
        if (zidizRig != null) zidizRig.Velocity = zidizRig.Velocity with { Y = force };
    }
}
