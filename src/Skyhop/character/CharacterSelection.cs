// The level's roster. Choosing a character (menu, HUD, skill card) raises its model out of the
// ground in a burst of sparkles; switching during a level hands the run over to the new character
// where the old one stood. A number outside the roster changes nothing: hiding every character
// would leave the level without a player. A switch asked outside normal play (dead, carried by the
// portal, in a fall that already kills) waits until the player is back in control: the death, the
// teleport and the revive belong to the character they started on, and a switch-out there would
// leave it disabled, teleporting for good, or spared a fall that kills.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Character;

public sealed class CharacterSelection : Component
{
    public SceneObject[] characters = [];
    public PoolTemplate onChangeCharacterParticle = EffectTemplates.ChangeCharacter;
    public float timeAnimation = 0.25f;
    public float startPos = 2.5f;

    private Action<object?>? _onSelect, _onSwitch;
    private int _pendingSwitch = -1;

    /// <summary>The character number in play, -1 before the first choice.</summary>
    public int Current { get; private set; } = -1;

    public SceneObject? CurrentCharacter => Current >= 0 && Current < characters.Length ? characters[Current] : null;

    /// <summary>Raised after a character was brought in (selected or switched).</summary>
    public event Action<int>? CharacterChanged;

    protected override void OnCreate()
    {
        _onSelect = OnSelectCharacter;
        _onSwitch = SwitchCharacter;
    }

    protected override void OnEnable()
    {
        // The choosing pop-up belongs to the home screens; closing it is what sets the flag.
        DataManager.switchCharacter = true;
        this.RegisterListener(EventID.OnSelectCharacter, _onSelect!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnSwitchCharacter, _onSwitch!, DispatcherType.Normal);
        for (var i = 0; i < characters.Length; i++)
        {
            var model = ModelOf(i);
            if (model != null) model.Transform.LocalPosition = new Vector3(0, -startPos, 0);
        }
    }

    protected override void OnDisable()
    {
        var d = LazySingleton<EventDispatcher>.Instance;
        if (d != null)
        {
            d.RemoveListener(EventID.OnSelectCharacter, _onSelect!);
            d.RemoveListener(EventID.OnSwitchCharacter, _onSwitch!);
        }
        if (GameHost.HasCurrent) Tweens.Kill(this, complete: true);
    }

    public void OnSelectCharacter(object? obj)
    {
        if (!TryNumber(obj, out var n)) return;
        _pendingSwitch = -1;
        for (var i = 0; i < characters.Length; i++)
        {
            if (characters[i] == null) continue;
            characters[i].SetActive(i == n);
            ModelOf(i)?.SetActive(i == n);
        }
        Current = n;
        var chosen = characters[n];
        var model = ModelOf(n);
        SmoothCamPivot(chosen);
        if (model != null) model.Transform.LocalPosition = new Vector3(0, -startPos, 0);
        // At the chosen character's feet: levels start wherever their spawn is, not at the origin.
        var particle = ObjectPool.Spawn(onChangeCharacterParticle, chosen.Transform.Position + new Vector3(0, 0.3f, 0));
        if (particle != null) particle.Transform.LocalScale = Vector3.Zero;
        var time = timeAnimation;
        Tween grow = particle != null ? Tweens.Scale(particle.Transform, Vector3.One, time) : Tweens.DelayedCall(time, static () => { });
        grow.SetId(this).OnComplete(() =>
        {
            Tween rise = model != null && !model.IsDestroyed
                ? Tweens.MoveLocal(model.Transform, Vector3.Zero, 1f)
                : Tweens.DelayedCall(1f, static () => { });
            rise.SetId(this).OnComplete(() =>
            {
                if (particle == null || particle.IsDestroyed) return;
                Tweens.Scale(particle.Transform, Vector3.Zero, time).SetId(this).OnComplete(() => ObjectPool.Recycle(particle));
            });
        });
        CharacterChanged?.Invoke(n);
    }

    /// <summary>The character in play is in the player's hands: a switch now is safe.</summary>
    public bool InNormalPlay
    {
        get
        {
            var motor = CurrentCharacter?.GetComponent<RPGMotorARPG>();
            if (motor == null) return true;
            if (!RPGMotor.IsPlayableState(GameStateManager.CurrentState)) return false;
            if (motor.IsDead || !motor.Enabled || motor.isTeleporting || motor.isJumpingTeleport) return false;
            var limit = DataManager.GameConfig?.timeFallBeforeReviveOffer ?? 2f;
            return !motor.lastHitIsJumpingBed && motor.fallingTimer < limit;
        }
    }

    /// <summary>The character a switch is waiting to bring in, -1 for none.</summary>
    public int PendingSwitch => _pendingSwitch;

    protected override void OnUpdate()
    {
        if (_pendingSwitch < 0 || !InNormalPlay) return;
        var n = _pendingSwitch;
        _pendingSwitch = -1;
        SwitchCharacter(n);
    }

    /// <summary>Hands the run to character <paramref name="obj"/>: it takes the old one's place, facing and camera.</summary>
    public void SwitchCharacter(object? obj)
    {
        if (!TryNumber(obj, out var n)) return;
        if (!InNormalPlay)
        {
            _pendingSwitch = n;
            Log.Info($"[CharacterSelection] The switch to character {n} waits until the run is back in the player's hands.");
            return;
        }
        _pendingSwitch = -1;
        var old = CurrentCharacter;
        var incoming = characters[n];
        if (old != null && old != incoming)
        {
            incoming.Transform.Position = old.Transform.Position;
            incoming.Transform.Rotation = old.Transform.Rotation;
        }
        for (var i = 0; i < characters.Length; i++)
        {
            if (characters[i] == null) continue;
            var model = ModelOf(i);
            if (model != null)
            {
                model.SetActive(i == n);
                model.Transform.LocalPosition = Vector3.Zero;
            }
            if (i != n) characters[i].SetActive(false);
        }
        incoming.SetActive(true);
        HandOver(old, incoming);
        Current = n;
        var burst = ObjectPool.Spawn(onChangeCharacterParticle, incoming.Transform.Position + new Vector3(0, 0.3f, 0));
        if (burst != null)
        {
            burst.Transform.LocalScale = Vector3.One;
            Tweens.DelayedCall(0.6f, () => ObjectPool.Recycle(burst)).SetId(this);
        }
        CharacterChanged?.Invoke(n);
    }

    // What the run has given the character so far goes with the player: the level's height for
    // the progress bar (posted once, when only the old character was listening), the revive count,
    // a bought power-up and the time spent in a fall still going on.
    private static void HandOver(SceneObject? old, SceneObject incoming)
    {
        var from = old?.GetComponent<RPGMotorARPG>();
        var to = incoming.GetComponent<RPGMotorARPG>();
        if (from == null || to == null || from == to) return;
        to.maxHeigh = from.maxHeigh;
        to.dieCount = from.dieCount;
        to.EnableMidairJumps = from.EnableMidairJumps;
        to.fallingTimer = from.fallingTimer;
    }

    /// <summary>A character's visual model: the first child of its object.</summary>
    public SceneObject? ModelOf(int i)
    {
        if (i < 0 || i >= characters.Length || characters[i] == null) return null;
        var children = characters[i].Transform.Children;
        return children.Count > 0 ? children[0].SceneObject : null;
    }

    private bool TryNumber(object? obj, out int n)
    {
        n = obj is int k ? k : -1;
        if (n >= 0 && n < characters.Length && characters[n] != null && !characters[n].IsDestroyed) return true;
        Log.Warning($"[CharacterSelection] Character {obj ?? "(none)"} is not in the roster of {characters.Length}; keeping the current one.");
        return false;
    }

    private static void SmoothCamPivot(SceneObject character) => character.GetComponent<RPGCameraARPG>()?.SmoothCamPivot();
}
