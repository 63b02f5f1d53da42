// The character's effects around the teleport, checkpoints and the power-up. The portal opens
// under the character, sends it on its take-off jump, reopens at the destination and closes when
// the motor says the teleport is over, or when the run restarts from the start (a teleport begun
// while the character was dead never reaches its end).
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character;

public sealed class CharacterEffectController : Component
{
    public const float PortalOpenTime = 0.25f;
    public const float PortalCloseTime = 0.5f;
    public const float BuffDelay = 0.5f;

    public PoolTemplate teleportParticles = EffectTemplates.Portal;
    public ParticleSystem? buffPatticle;
    public ParticleSystem? conffetiiParicle;
    /// <summary>The live portal instance, or null.</summary>
    public SceneObject? portal;
    public SceneObject? modelObj;

    private Action<object?>? _onTeleport, _onReachTarget, _onDestroyPortal, _onReachCheckPoint, _onShowBuff, _onRestart;
    private Action? _playBuff;

    public SceneObject? ModelObj => modelObj;

    protected override void OnCreate()
    {
        _onTeleport = OnTeleport;
        _onReachTarget = OnReachTarget;
        _onDestroyPortal = DestroyPortal;
        _onReachCheckPoint = OnReachCheckPoint;
        _onShowBuff = ShowParticleBuff;
        _onRestart = DestroyPortal;
        _playBuff = PlayBuff;
    }

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.OnTeleport, _onTeleport!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnTeleportToTarget, _onReachTarget!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnDestroyPortal, _onDestroyPortal!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnReachCheckPoint, _onReachCheckPoint!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnEnableMidAirJump, _onShowBuff!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnRestartNoCheckPoint, _onRestart!, DispatcherType.Normal);
    }

    protected override void OnDisable()
    {
        var d = LazySingleton<EventDispatcher>.Instance;
        if (d != null)
        {
            d.RemoveListener(EventID.OnTeleport, _onTeleport!);
            d.RemoveListener(EventID.OnTeleportToTarget, _onReachTarget!);
            d.RemoveListener(EventID.OnDestroyPortal, _onDestroyPortal!);
            d.RemoveListener(EventID.OnReachCheckPoint, _onReachCheckPoint!);
            d.RemoveListener(EventID.OnEnableMidAirJump, _onShowBuff!);
            d.RemoveListener(EventID.OnRestartNoCheckPoint, _onRestart!);
        }
        // A portal left open by a switched-out character would hang in the air for good.
        // Finishing the tweens puts a closing portal back in the pool instead of leaving it open.
        if (GameHost.HasCurrent) Tweens.Kill(this, complete: true);
        ClosePortalNow();
    }

    public void OnTeleport(object? obj)
    {
        ClosePortalNow();
        portal = ObjectPool.Spawn(teleportParticles, Transform.Position + new Vector3(0, 0.05f, 0));
        if (portal != null)
        {
            portal.Transform.LocalScale = Vector3.Zero;
            Tweens.Scale(portal.Transform, Vector3.One, PortalOpenTime).SetId(this);
        }
        this.PostEvent(EventID.OnPerformJumpTeleport);
    }

    /// <summary>The portal reopens under the character at the destination.</summary>
    public void OnReachTarget(object? obj)
    {
        if (portal == null || portal.IsDestroyed) return;
        portal.Transform.LocalScale = Vector3.Zero;
        portal.Transform.Position = Transform.Position - new Vector3(0, 0.45f, 0);
        Tweens.Scale(portal.Transform, Vector3.One, PortalOpenTime).SetId(this);
    }

    public void DestroyPortal(object? obj)
    {
        var closing = portal;
        if (closing == null || closing.IsDestroyed) return;
        portal = null;
        Tweens.Scale(closing.Transform, Vector3.Zero, PortalCloseTime).SetId(this)
            .OnComplete(() => ObjectPool.Recycle(closing));
    }

    public void OnReachCheckPoint(object? obj) => conffetiiParicle?.Play();

    public void ShowParticleBuff(object? obj) => Tweens.DelayedCall(BuffDelay, _playBuff!, realTime: true).SetId(this);

    private void PlayBuff()
    {
        if (IsActiveAndEnabled) buffPatticle?.Play();
    }

    private void ClosePortalNow()
    {
        if (portal != null && !portal.IsDestroyed) ObjectPool.Recycle(portal);
        portal = null;
    }
}
