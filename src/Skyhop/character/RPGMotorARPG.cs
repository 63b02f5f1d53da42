// The game's motor: the movement step of RPGMotor driven by the joystick front end, turning with
// critically damped smoothing, the animation parameters, and the game's rules on what the capsule
// touches (beds, checkpoints, the target, teleport pads, ground after a long fall), the revive
// teleport chain (which the pads use too) and the mid-air-jump power-up. Everything else talks to it through the event bus.
//
// Touches arrive two ways: solid colliders through the controller's contact callback, trigger
// colliders (checkpoints and the target are usually triggers) through the trigger listener. Both
// go to the same rules.
using System.Numerics;
using System.Runtime.CompilerServices;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Character;

public sealed class RPGMotorARPG : RPGMotor, IControllerColliderHit, ITriggerListener
{
    public const string jumpingBedTag = "JumpingBed";
    public const string checkPointTag = "CheckPoint";
    public const string targetTag = "Target";
    public const string groundTag = "Ground";

    public bool CompleteTurnWhileStanding;
    public float RotationTime = 0.1f;
    /// <summary>Seconds after a landing in which a key or pad stick held from before it does not run.</summary>
    public float LandingSettleTime = 0.2f;
    /// <summary>Shortest flight that settles on landing (a step down is no landing).</summary>
    public float SettleAfterFlight = 0.2f;
    public float FlyingTimeout = 0.5f;
    /// <summary>Seed of the dance picked at the target, so a run replays exactly.</summary>
    public int danceSeed = 1;

    public Transform? teleportTarget;
    public bool isJumpingBedDie;

    private Vector3 _facingDirection;
    private float _turningDirectionY;
    private float _rotationVelocity;
    private float _flyingBuffer;
    private Random _danceRandom = new(1);
    private bool _targetReached;
    private bool _dead;
    private bool _midAirListening;
    private Transform? _restingOn;
    private Transform? _arrivedAt;
    private Vector3 _restingLocal;
    private bool _inStep;
    private bool _frozenByAnimation;
    private bool _groundTouched;
    // The teleport under way was a pad's, not a revive: it counts no death and asks for no new press.
    private bool _padTeleport;
    // A held key keeps the frame of the view it was pressed in (see CalculateMovementDirection).
    private Vector3 _heldStick;
    private Vector3 _heldRight;
    private bool _holdingFrame;
    private float _airTime;
    private float _settle;
    private Vector3 _settleStick;

    // The progress is posted every frame; one box is reused so that costs no allocation.
    private readonly object _progressBox = 0f;

    private Action<object?> _onReachCheckPoint = null!, _onTeleport = null!, _onPerformJumpTeleport = null!,
        _onReadyTeleport = null!, _onDestroyPortal = null!, _onTouchJoystick = null!, _onSetCheckPoint = null!,
        _onEnableMidAirJump = null!, _onAnimatedComplete = null!, _onRestartNoCheckPoint = null!,
        _onSwitchCharacter = null!, _onSelectCharacter = null!;
    private StateDelegate _onStateChanged = null!;

    public Vector3 FacingDirection => _facingDirection;
    public float TurningDirectionY => _turningDirectionY;
    /// <summary>Seconds the last finished fall lasted (moving down, up to the landing).</summary>
    public float LastFallTime { get; private set; }
    /// <summary>Last progress ratio posted.</summary>
    public float Progress { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        EnableMidairJumps = false;
        _facingDirection = MathUtil.Rotate(Transform.Rotation, -Vector3.UnitZ);
        _facingDirection.Y = 0;
        _onReachCheckPoint = OnReachCheckPoint;
        _onTeleport = OnTeleport;
        _onPerformJumpTeleport = OnPerformJumpTeleport;
        _onReadyTeleport = Teleport;
        _onDestroyPortal = OnTeleportComplete;
        _onTouchJoystick = OnTouchJoystick;
        _onSetCheckPoint = OnSetCheckPoint;
        _onEnableMidAirJump = OnEnableMidAirJump;
        _onAnimatedComplete = OnAnimatedComplete;
        _onRestartNoCheckPoint = NoCheckPoint;
        _onSwitchCharacter = OnSwitchCharacter;
        _onSelectCharacter = OnSelectCharacter;
        _onStateChanged = OnStateChanged;
    }

    protected override void OnStart()
    {
        base.OnStart();
        _danceRandom = new Random(danceSeed);
    }

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        if (bus != null)
        {
            bus.RegisterListener(EventID.OnReachCheckPoint, _onReachCheckPoint);
            bus.RegisterListener(EventID.OnTeleport, _onTeleport);
            bus.RegisterListener(EventID.OnPerformJumpTeleport, _onPerformJumpTeleport);
            bus.RegisterListener(EventID.OnReadyTeleort, _onReadyTeleport);
            bus.RegisterListener(EventID.OnDestroyPortal, _onDestroyPortal);
            bus.RegisterListener(EventID.OnTouchJoystick, _onTouchJoystick);
            bus.RegisterListener(EventID.OnSetCheckPoint, _onSetCheckPoint);
            if (!_midAirListening) bus.RegisterListener(EventID.OnEnableMidAirJump, _onEnableMidAirJump);
            _midAirListening = true;
            bus.RegisterListener(EventID.OnAnimatedComplete, _onAnimatedComplete);
            bus.RegisterListener(EventID.OnRestartNoCheckPoint, _onRestartNoCheckPoint);
            bus.RegisterListener(EventID.OnSwitchCharacter, _onSwitchCharacter);
            bus.RegisterListener(EventID.OnSelectCharacter, _onSelectCharacter);
        }
        GameStateManager.OnStateChanged += _onStateChanged;
    }

    protected override void OnDisable()
    {
        GameStateManager.OnStateChanged -= _onStateChanged;
        var bus = EventDispatcher.Existing;
        if (bus == null) return;
        bus.RemoveListener(EventID.OnReachCheckPoint, _onReachCheckPoint);
        bus.RemoveListener(EventID.OnTeleport, _onTeleport);
        bus.RemoveListener(EventID.OnPerformJumpTeleport, _onPerformJumpTeleport);
        bus.RemoveListener(EventID.OnReadyTeleort, _onReadyTeleport);
        bus.RemoveListener(EventID.OnDestroyPortal, _onDestroyPortal);
        bus.RemoveListener(EventID.OnTouchJoystick, _onTouchJoystick);
        bus.RemoveListener(EventID.OnSetCheckPoint, _onSetCheckPoint);
        // Dead, the ragdoll has switched the motor off; a power-up bought on the game-over screen
        // must still reach it, so that one listener stays until the revive switches it back on.
        if (!_dead) StopListeningForMidAirJump(bus);
        bus.RemoveListener(EventID.OnAnimatedComplete, _onAnimatedComplete);
        bus.RemoveListener(EventID.OnRestartNoCheckPoint, _onRestartNoCheckPoint);
        bus.RemoveListener(EventID.OnSwitchCharacter, _onSwitchCharacter);
        bus.RemoveListener(EventID.OnSelectCharacter, _onSelectCharacter);
    }

    // --- the step ----------------------------------------------------------------------------

    /// <summary>No jumps while a teleport carries the character.</summary>
    public override void Jump()
    {
        if (isTeleporting || isJumpingTeleport) return;
        base.Jump();
    }

    public override void StartMotor()
    {
        RideRestingGround();
        var dt = Time.DeltaTime;
        var wasAirborne = !_grounded;
        var fallSpeed = _movementDirection.Y;
        BaseStep(dt);
        if (wasAirborne && _grounded && fallSpeed < 0) Landed(fallSpeed);

        var d = InputManager.Director;
        UpdateSettle(wasAirborne, d, dt);
        // A direction still held when the checkpoint's cheer (or the power-up's) is over counts as
        // a new press: a keyboard player should not have to let go and press again. The wait after
        // a revive keeps asking for a press.
        if (_frozenByAnimation && !isAnimatingPowerUp && !_dead && !lastStateIsJumping && !isTeleporting && !isJumpingTeleport
            && MathUtil.IsFinite(d) && d != Vector3.Zero)
        {
            _frozenByAnimation = false;
            SetCapsuleEnabled(true);
        }
        if (isJumpingTeleport || isTeleporting || isJumpingHeigh || lastStateIsJumping || !MathUtil.IsFinite(d)) d = Vector3.Zero;
        _inputDirection = d;

        if (IsFlying()) _flyingBuffer -= dt;
        else _flyingBuffer = FlyingTimeout;

        if (!_canMove)
        {
            _movementDirection.X = 0;
            _movementDirection.Z = 0;
        }
        else if (!_grounded && !_enable3dMovement)
        {
            var m = CalculateMovementDirection(d);
            var steer = EnableMidairMovement == MidairMovement.Always
                || (EnableMidairMovement == MidairMovement.OnlyAfterStandingJump && !_runningJump);
            if (m != Vector3.Zero && steer)
            {
                _facingDirection = m;
                _movementDirection.X = m.X * MidairSpeed;
                _movementDirection.Z = m.Z * MidairSpeed;
            }
        }
        else
        {
            _midairJumpsCount = 0;
            _runningJump = false;
            var m = CalculateMovementDirection(d);
            if (m != Vector3.Zero) _facingDirection = m;
            var speed = ApplyMovementSpeedMultipliers(RunSpeed);
            if (CompleteTurnWhileStanding && !IsInMotion() && !IsLookingInDirection(_facingDirection)) speed = 0;
            // A jump taken in the settle is a full running jump.
            if (_settle > 0 && !_jump) speed = 0;
            _movementDirection.X = m.X * speed;
            _movementDirection.Z = m.Z * speed;
            if (!_enable3dMovement) _movementDirection.Y = -FallingThreshold;
            else if (_surface) _movementDirection.Y = speed;
            else if (_dive) _movementDirection.Y = -speed;
        }
        if (_canMove && _jump) PerformJump();

        // Gravity is integrated exactly over the frame, so the arc does not depend on the frame rate.
        var vy = _movementDirection.Y;
        var step = _movementDirection * dt;
        if (!_enable3dMovement)
        {
            step.Y = Flight.Rise(vy, Gravity, dt);
            _movementDirection.Y -= Gravity * dt;
        }

        var y0 = Transform.Position.Y;
        _inStep = true;
        Move(step, isJumpingHeigh ? JumpingBedSpeedFactor : 1f);
        Turn(dt);
        WriteAnimation(d, dt);
        _surface = false;
        _dive = false;
        _xRotation = 0;

        _inStep = false;
        UpdateFallAndProgress(dt, vy, step.Y, Transform.Position.Y - y0);
    }

    // The ground test reaches GroundedTolerance below the feet, so it can call a flight over a
    // little before the body arrives; the rest of the way is added to the fall at the speed of
    // arrival, and landing on ground applies the rule now: the press onto the ground that follows
    // covers that distance in one frame at 20 frames a second but not at 240.
    private void Landed(float fallSpeed)
    {
        if (!IsPlayableState(GameStateManager.CurrentState)) return;
        var reach = _colliderBottomRadius + GroundedTolerance + 0.1f;
        if (!Physics.Raycast(_colliderBottomCenter, -Vector3.UnitY, reach, out var hit, ~IgnoredLayers.Value, QueryTriggerInteraction.Ignore)
            || IsOwnCollider(hit.Collider)) return;
        var gap = hit.Distance - _colliderBottomRadius;
        if (gap > 0) fallingTimer += Flight.TimeToRise(fallSpeed, Gravity, 1f, -gap);
        if (hit.Collider.Tag == groundTag) GroundRule();
    }

    // A key still held through a touchdown would run the character on at full speed until the hand
    // lets go, off the far side of a small platform. After a landing the run a key or pad stick held
    // from before it waits LandingSettleTime; letting go, pressing anew (another direction) or a
    // jump ends the wait. The on-screen joystick and the bot steer by degrees and are not held back.
    private void UpdateSettle(bool wasAirborne, Vector3 d, float dt)
    {
        if (!_grounded)
        {
            _airTime += dt;
            _settle = 0;
            return;
        }
        // A bed throws at the pace it was met with: no settle on one.
        if (wasAirborne && _airTime >= SettleAfterFlight && InputManager.HeldSource && d != Vector3.Zero
            && ColliderUnderFeet() is not { Tag: jumpingBedTag })
        {
            _settle = LandingSettleTime;
            _settleStick = d;
        }
        _airTime = 0;
        if (_settle <= 0) return;
        if (_jump || !InputManager.HeldSource || Vector3.DistanceSquared(d, _settleStick) > 0.02f * 0.02f) _settle = 0;
        else _settle -= dt;
    }

    /// <summary>The stick turned into a world-plane direction relative to the camera.</summary>
    /// <remarks>A held key or pad stick stays relative to the view as it was when pressed: the view
    /// swings round behind the run, and a "right" that turned with it would send the run round in a
    /// circle at every turn of the course. Letting go, pressing another direction or turning the view
    /// by hand takes the view's frame again.</remarks>
    public Vector3 CalculateMovementDirection(Vector3 d)
    {
        if (d.X == 0 && d.Z == 0)
        {
            _holdingFrame = false;
            return Vector3.Zero;
        }
        var right = CameraRight();
        if (InputManager.HeldSource)
        {
            var byHand = _cameraARPG != null && _cameraARPG.TurnedByPlayer;
            if (!_holdingFrame || byHand || Vector3.DistanceSquared(d, _heldStick) > 0.02f * 0.02f)
            {
                _heldStick = d;
                _heldRight = right;
                _holdingFrame = true;
            }
            right = _heldRight;
        }
        else _holdingFrame = false;
        // Right-handed, Y up, forward -Z: the camera's forward on the ground is up x right.
        var forward = Vector3.Cross(Vector3.UnitY, right);
        var m = d.X * right + d.Z * forward;
        var len = m.Length();
        if (len > 1f) m = len > 0.00001f ? m / len : Vector3.Zero;
        return m;
    }

    private Vector3 CameraRight()
    {
        var cam = _cameraARPG != null && _cameraARPG.IsActiveAndEnabled ? _cameraARPG.CameraTransform : Camera.Main?.Transform;
        var r = cam != null ? MathUtil.Rotate(cam.Rotation, Vector3.UnitX) : Vector3.UnitX;
        r.Y = 0;
        var len = r.Length();
        return len > 1e-5f && float.IsFinite(len) ? r / len : Vector3.UnitX;
    }

    private void Turn(float dt)
    {
        _turningDirectionY = 0;
        if (!_canRotate || IsLookingInDirection(_facingDirection)) return;
        var flat = new Vector3(_facingDirection.X, 0, _facingDirection.Z);
        if (flat.LengthSquared() < 1e-12f) return;
        var current = Transform.Rotation;
        var target = MathUtil.LookRotation(Vector3.Normalize(flat));
        var dot = MathF.Abs(Quaternion.Dot(current, target));
        float alpha;
        if (dot > 0.999999f) alpha = 0;
        else
        {
            alpha = 2f * MathF.Acos(MathF.Min(dot, 1f)) * MathUtil.Rad2Deg;
            if (alpha >= 180f) alpha = 179f;
        }
        var yawBefore = Yaw(current);
        Quaternion next;
        if (alpha <= 0) next = target;
        else
        {
            var smoothed = MathUtil.SmoothDamp(alpha, 0f, ref _rotationVelocity, MathF.Max(RotationTime, 1e-4f), dt);
            next = Quaternion.Slerp(current, target, MathUtil.Clamp01(1f - smoothed / alpha));
        }
        Transform.Rotation = Quaternion.Normalize(next);
        var change = Yaw(Transform.Rotation) - yawBefore;
        if (change < -180f) change += 360f;
        else if (change > 180f) change -= 360f;
        _turningDirectionY = change;
    }

    private static float Yaw(Quaternion q)
    {
        var f = MathUtil.Rotate(q, -Vector3.UnitZ);
        return MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
    }

    private void WriteAnimation(Vector3 d, float dt)
    {
        var a = _animator;
        if (a == null) return;
        a.SetBool(GroundedParam, _grounded);
        a.SetBool("Walking", _walking);
        a.SetBool("Sprinting", _sprinting);
        a.SetBool("Sliding", _slidingBuffer < -SlidingTimeout);
        a.SetBool("Swimming", _swimming);
        a.SetBool("Crouching", _crouching);
        var magnitude = IsInMotion() && !isAnimatingPowerUp ? d.Length() : 0f;
        if (_crouching || _swimming) a.SetFloat(InputMagnitudeParam, magnitude, 0.1f, dt);
        else a.SetFloat(InputMagnitudeParam, magnitude);
        a.SetFloat(TurningDirectionParam, _turningDirectionY, 0.1f, dt);
    }

    private void UpdateFallAndProgress(float dt, float vy, float plannedRise, float movedRise)
    {
        if (!IsPlayableState(GameStateManager.CurrentState)) return;
        if (!_grounded || IsFalling())
        {
            // Only the part of the frame spent moving down counts, up to the moment something
            // stopped the body, so a fall lasts as long at any frame rate.
            if (movedRise != 0) // zero: the capsule did not move (teleport, switched off)
            {
                var stopped = plannedRise < 0 && movedRise > plannedRise + 1e-4f;
                var t = stopped ? Flight.TimeToRise(vy, Gravity, dt, movedRise) : dt;
                fallingTimer += Flight.FallingPart(vy, Gravity, t);
            }
        }
        // A ground touch during the step is judged with the fall counted up to the touch, and
        // before a grounded frame clears the count.
        if (_groundTouched)
        {
            _groundTouched = false;
            GroundRule();
        }
        if (_grounded && !IsFalling())
        {
            if (fallingTimer > 0) LastFallTime = fallingTimer;
            fallingTimer = 0;
        }

        // Until the checkpoint heights arrive there is no level height: the ratio is 0, never NaN or infinite.
        var y = Transform.Position.Y;
        var ratio = maxHeigh > 0 && float.IsFinite(maxHeigh) && float.IsFinite(y) ? y / maxHeigh : 0f;
        if (!float.IsFinite(ratio)) ratio = 0f;
        Progress = ratio;
        Unsafe.Unbox<float>(_progressBox) = ratio;
        EventDispatcher.Instance?.PostEvent(EventID.OnUpdateProgres, _progressBox);
    }

    protected override void OnGroundCheck()
    {
        if (isJumpingTeleport)
        {
            isJumpingTeleport = false;
            _animator?.SetBool("Teleport", true);
            modelObject = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
            TweenModelHeight(-2.5f, 1f, () =>
            {
                _animator?.SetBool("Teleport", false);
                this.PostEvent(EventID.OnReadyTeleort);
            });
        }
        if (_grounded && isAnimatingInAir)
        {
            isAnimatingInAir = false;
            SetCapsuleEnabled(false);
        }
        if (_grounded && lastStateIsJumping) SetCapsuleEnabled(false);
    }

    private void TweenModelHeight(float to, float duration, Action onComplete)
    {
        var model = modelObject;
        if (model == null || model.IsDestroyed)
        {
            // Without a model the chain still runs on the same clock.
            Tweens.DelayedCall(duration, onComplete).SetId(this);
            return;
        }
        var t = model.Transform;
        Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = new Vector3(t.LocalPosition.X, v, t.LocalPosition.Z), to, duration)
            .SetId(this)
            .OnComplete(onComplete);
    }

    private void SetCapsuleEnabled(bool on)
    {
        if (_controller == null) return;
        if (on) _restingOn = null;
        else if (_controller.Enabled) RestOn(_controller.Ground);
        _controller.Enabled = on;
    }

    // With the capsule off nothing carries the character, so it holds its place on what it stood on
    // itself: a checkpoint on a moving platform must not leave it hanging in the air.
    private void RestOn(Collider? ground)
    {
        // The ground test reaches a little below the feet: put them down on the ground first, or
        // the cheer would hold the character hovering over it.
        if (_grounded) SettleOnGround();
        ground ??= ColliderUnderFeet();
        _restingOn = ground != null && !ground.SceneObject.IsDestroyed ? ground.Transform : null;
        if (_restingOn != null) _restingLocal = _restingOn.InverseTransformPoint(Transform.Position);
    }

    private void RideRestingGround()
    {
        // Rising out of the portal the character takes no steps, so it keeps to the checkpoint it
        // arrived at (which rides its platform) until the teleport is over.
        if (_arrivedAt != null)
        {
            if (isTeleporting && !_dead && !_arrivedAt.SceneObject.IsDestroyed) Transform.Position = _arrivedAt.Position;
            else _arrivedAt = null;
        }
        var on = _restingOn;
        if (on == null) return;
        if (_dead || _controller == null || _controller.Enabled || on.SceneObject.IsDestroyed)
        {
            _restingOn = null;
            return;
        }
        Transform.Position = on.TransformPoint(_restingLocal);
    }

    // --- touches -----------------------------------------------------------------------------

    public void OnControllerColliderHit(ControllerColliderHit hit) => OnTouch(hit.Collider);

    public void OnTriggerEnter(Collider other) => OnTouch(other);

    public void OnTriggerExit(Collider other) { }

    private void OnTouch(Collider c)
    {
        if (c == null || !IsActiveAndEnabled) return;
        var tag = c.Tag;
        if (tag == jumpingBedTag) HitJumpingBed();
        else if (tag == checkPointTag) HitCheckPoint(c);
        else if (tag == targetTag) HitTarget(c);
        else if (tag == groundTag) HitGround();
        else if (tag == TeleportPad.teleportTag) HitTeleportPad(c);
    }

    private void HitTeleportPad(Collider c)
    {
        if (_dead || _targetReached || isTeleporting || isJumpingTeleport) return;
        var exit = c.SceneObject.GetComponent<TeleportPad>()?.exit;
        if (exit == null || exit.SceneObject.IsDestroyed) return;
        _padTeleport = true;
        this.PostEvent(EventID.OnTeleport, exit);
        // The portal's hop goes straight up: a run onto the pad must not carry the body off it.
        _movementDirection.X = 0;
        _movementDirection.Z = 0;
    }

    private void HitJumpingBed()
    {
        isJumpingHeigh = true;
        lastHitIsJumpingBed = true;
        PerformJump(OffsetJumpingBed);
    }

    private void HitCheckPoint(Collider c)
    {
        this.PostEvent(EventID.OnReachCheckPoint, c);
        isAnimatingPowerUp = true;
        _frozenByAnimation = true;
        // Concatenated, not formatted: three boxed flags per checkpoint are garbage mid-run.
        Log.Error(string.Concat("Check Points Fall: ", Flag(IsFalling()), " === Ground: ", Flag(IsGrounded()), " === Fly ", Flag(IsFlying())));
        // Still in the air (rising onto the platform, or at the top of the arc) the stop waits for
        // the landing: switched off there, the capsule would hang the character in mid-air.
        if (isJumpingDown || !IsGrounded()) isAnimatingInAir = true;
        else SetCapsuleEnabled(false);
    }

    private static string Flag(bool b) => b ? bool.TrueString : bool.FalseString;

    private void HitTarget(Collider c)
    {
        if (_targetReached) return;
        _targetReached = true;
        var target = c.SceneObject;
        target.SetActive(false);
        Destroy(target);
        this.PostEvent(EventID.OnReachTarget);
        _animator?.SetTrigger("DanceTrigger");
        var r = _danceRandom.Next(3);
        _animator?.SetFloat("Dance", r * 0.5f);
        Tweens.DelayedCall(1f, static () => GameStateManager.WaitComplete(null), realTime: true).SetId(this);
    }

    // Inside the motor step the rule waits for the end of the step, when the fall timer holds the
    // fall up to the moment of contact.
    private void HitGround()
    {
        if (_inStep) _groundTouched = true;
        else GroundRule();
    }

    private void GroundRule()
    {
        if (lastHitIsJumpingBed)
        {
            lastHitIsJumpingBed = false;
            if (isJumpingBedDie) return;
            isJumpingBedDie = true;
            Die();
            return;
        }
        var limit = DataManager.GameConfig?.timeFallBeforeReviveOffer ?? 2f;
        if (fallingTimer < limit) return;
        fallingTimer = 0;
        Die();
    }

    private void Die()
    {
        _dead = true;
        // The motor is off until the revive; a press still waiting for the ground would fire then.
        ClearJumpRequests();
        this.PostEvent(EventID.OnActiveRagdoll);
        GameStateManager.WaitGameOver(null);
    }

    /// <summary>Whether the last death has not been followed by a revive or restart yet.</summary>
    public bool IsDead => _dead;

    /// <summary>Alive and not carried by a teleport: the player (or the bot) is in control.</summary>
    public bool IsAlive => !_dead && !isTeleporting && !isJumpingTeleport;

    /// <summary>Standing still until the joystick is touched (after a revive, a checkpoint or the power-up).</summary>
    public bool AwaitingTouch => !_dead && (lastStateIsJumping || (_controller != null && !_controller.Enabled));

    // --- events ------------------------------------------------------------------------------

    public void OnReachCheckPoint(object? obj) => _animator?.SetTrigger("CheckPoint");

    public void OnTeleport(object? obj) => teleportTarget = obj switch
    {
        Transform t => t,
        SceneObject o => o.Transform,
        Component c => c.Transform,
        _ => null,
    };

    public void OnPerformJumpTeleport(object? obj)
    {
        isJumpingTeleport = true;
        isTeleporting = true;
        PerformJump();
    }

    public void Teleport(object? obj)
    {
        if (teleportTarget != null && !teleportTarget.SceneObject.IsDestroyed) TeleportTo(teleportTarget, false);
    }

    public void TeleportTo(Transform target, bool withYrotation)
    {
        var inStep = GameHost.Current.Time.InPhysicsStep;
        if (!inStep) SetCapsuleEnabled(false);
        Transform.Position = target.Position;
        if (withYrotation)
        {
            var f = MathUtil.Rotate(target.Rotation, -Vector3.UnitZ);
            f.Y = 0;
            if (f.LengthSquared() > 1e-8f) _facingDirection = Vector3.Normalize(f);
        }
        UpdateColliderBottom();
        if (!inStep) SetCapsuleEnabled(true);
        _movementDirection = Vector3.Zero;
        fallingTimer = 0;
        _arrivedAt = target;
        TweenModelHeight(0.5f, 0.5f, () => TweenModelHeight(0f, 0.15f, FinishTeleport));
        this.PostEvent(EventID.OnTeleportToTarget);
    }

    private void FinishTeleport()
    {
        if (_padTeleport)
        {
            // A pad carries the run on: a direction still held walks on at once.
            _padTeleport = false;
            this.PostEvent(EventID.OnDestroyPortal);
            return;
        }
        lastStateIsJumping = true;
        dieCount++;
        var offerAt = DataManager.GameConfig?.totalDieBeforReviewDoubleJump ?? 3;
        if (dieCount >= offerAt && !EnableMidairJumps) this.PostEvent(EventID.OnOfferDoubleJump);
        this.PostEvent(EventID.OnDestroyPortal);
    }

    public void OnTeleportComplete(object? obj) => isTeleporting = false;

    public void OnTouchJoystick(object? obj)
    {
        lastStateIsJumping = false;
        // Still in the air after a checkpoint, the hold has not begun: the landing stops for the
        // cheer and a direction held then goes on. A press now must not use the hold up, or the
        // landing would stop the character and wait for yet another press.
        if (isAnimatingInAir) return;
        _frozenByAnimation = false;
        if (_dead) return;
        SetCapsuleEnabled(true);
    }

    public void OnSetCheckPoint(object? obj)
    {
        if (obj is not IReadOnlyList<float> heights || heights.Count == 0) return;
        var h = heights[heights.Count - 1];
        maxHeigh = float.IsFinite(h) ? h : 0f;
    }

    public void OnEnableMidAirJump(object? obj)
    {
        EnableMidairJumps = true;
        if (!IsActiveAndEnabled) return; // dead: the cheer has no body to play on
        Log.Error(string.Format("Ads Fall: {0} === Ground: {1} === Fly {2}", IsFalling(), IsGrounded(), IsFlying()));
        if (isJumpingDown) isAnimatingInAir = true;
        else SetCapsuleEnabled(false);
        isAnimatingPowerUp = true;
        _frozenByAnimation = true;
        Log.Error(string.Format("Starting Animated: {0}", true));
        _animator?.SetTrigger("PowerUp");
    }

    public void OnAnimatedComplete(object? obj) => isAnimatingPowerUp = false;

    public void NoCheckPoint(object? obj)
    {
        if (GameStateManager.CurrentState == GameState.GameOver || GameStateManager.LastState == GameState.GameOver)
            ResetMoveVector();
    }

    public void OnSwitchCharacter(object? obj) { }

    public void OnSelectCharacter(object? obj) { }

    private void OnStateChanged(GameState current, GameState last, object? data)
    {
        if (last != GameState.GameOver) return;
        ResetMoveVector();
        _inputDirection = Vector3.Zero;
        InputManager.ResetJoyStick();
        isJumpingBedDie = false;
        fallingTimer = 0;
        _dead = false;
        _padTeleport = false;
    }

    private void StopListeningForMidAirJump(EventDispatcher bus)
    {
        if (_midAirListening) bus.RemoveListener(EventID.OnEnableMidAirJump, _onEnableMidAirJump);
        _midAirListening = false;
    }

    protected override void OnDestroy()
    {
        if (EventDispatcher.Existing is { } bus) StopListeningForMidAirJump(bus);
        Tweens.Kill(this);
    }
}
