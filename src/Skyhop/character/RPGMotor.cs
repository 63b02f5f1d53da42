// The capsule motor: one movement step a frame (StartMotor, called by the controller), jumps and
// mid-air jumps, gravity, the ground test under the capsule and the speed modifiers. The game's own
// rules (checkpoints, falls, beds, teleport, target) live in RPGMotorARPG on top of this.
//
// _movementDirection is a velocity (units per second, y the vertical speed); the ground is tested
// only while that vertical speed points down, so a jump leaves the ground at once and the first
// ground test of a flight happens at its top.
//
// Feel beyond the plain rules: a jump pressed up to CoyoteTime after walking off a ledge still
// counts as a jump from the ground, and a press up to JumpBufferTime before landing jumps on the
// landing frame. Each is used at most once per press. A landing whose feet come down on the lip of
// a top, the body's centre already past the edge, is put on the edge (CatchLedges): the capsule's
// round bottom would otherwise hang on the corner and slide back off it.
//
// The jump and speed defaults come from JumpTuning, which the level tools and the bot read too.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character;

public enum MidairMovement
{
    Never = 0,
    OnlyAfterStandingJump = 1,
    Always = 2,
}

public class RPGMotor : Component
{
    public const string GroundedParam = "Grounded";
    public const string InputMagnitudeParam = "Input Magnitude";
    public const string TurningDirectionParam = "Turning Direction";
    public const string JumpTrigger = "Jump";

    private const int GroundBufferSize = 16;

    public float RunSpeed = JumpTuning.Default.RunSpeed;
    public float StrafeSpeed = JumpTuning.Default.RunSpeed;
    public float WalkSpeed = 2f;
    public float CrouchSpeed = 1.5f;
    public float SprintSpeedMultiplier = 1.5f;
    public float SwimSpeedMultiplier = 1f;
    public float MidairSpeed = JumpTuning.Default.MidairSpeed;
    public float JumpHeight = JumpTuning.Default.JumpHeight;
    public bool EnableMidairJumps;
    public int AllowedMidairJumps = 1;
    public MidairMovement EnableMidairMovement = MidairMovement.OnlyAfterStandingJump;
    public float SwimmingStartHeight = 1.15f;
    public bool EnableSwimmingJumps = true;
    public bool DiveOnlyWhenSwimmingForward = true;
    public bool MoveWithMovingGround = true;
    public bool RotateWithRotatingGround = true;
    public bool GroundAffectsJumping = true;
    public LayerMask IgnoredLayers = LayerMask.Nothing;
    public bool EnableSliding = true;
    public float SlidingTimeout = 0.1f;
    public float AntiStuckTimeout = 0.1f;
    public bool EnableCollisionMovement = true;
    public float GroundedTolerance = 0.16f;
    public float FallingThreshold = JumpTuning.Default.FallingThreshold;
    public float Gravity = JumpTuning.Default.Gravity;
    public float OffsetJumpingBed = JumpTuning.Default.JumpingBedFactor;
    /// <summary>Horizontal speed factor while a bed throw rises.</summary>
    public float JumpingBedSpeedFactor = JumpTuning.Default.JumpingBedSpeedFactor;

    /// <summary>Seconds after leaving a ledge (without jumping) in which a press still jumps from the ground.</summary>
    public float CoyoteTime = 0.1f;
    /// <summary>Seconds a press made in the air is kept and honoured on landing.</summary>
    public float JumpBufferTime = 0.1f;
    /// <summary>Put a landing that meets a top's lip with the centre past the edge onto the top.</summary>
    public bool CatchLedges = true;
    /// <summary>How far inside the edge a caught landing stands.</summary>
    public float LedgeInset = 0.1f;

    // Game fields shared with the rules of RPGMotorARPG.
    public bool isJumpingHeigh;
    public bool isJumpingTeleport;
    public bool isTeleporting;
    public bool isAnimatingPowerUp;
    public bool isAnimatingInAir;
    public SceneObject? modelObject;
    public bool lastStateIsJumping;
    public float fallingTimer;
    public bool lastHitIsJumpingBed;
    public float maxHeigh;
    public int dieCount;

    protected Vector3 _inputDirection;
    protected Vector3 _movementDirection;
    protected bool _grounded = true;
    protected bool _jump;
    protected int _midairJumpsCount;
    protected bool _runningJump;
    protected bool _crouching;
    protected bool _walking;
    protected bool _sprinting;
    protected bool _autorunning;
    protected bool _swimming;
    protected bool _surface;
    protected bool _dive;
    protected bool _sliding;
    protected float _slidingBuffer;
    protected bool _antiStuckEnabled;
    protected bool _canMove = true;
    protected bool _canRotate = true;
    protected bool _enable3dMovement;
    protected float _xRotation;
    protected bool _resetXandZRotations;
    protected float _swimmingStartHeight = float.NegativeInfinity;
    protected float _currentWaterHeight = float.NegativeInfinity;
    protected Vector3 _colliderBottomCenter;
    protected float _colliderBottomRadius;
    protected float _coyoteTimer;
    protected float _jumpBufferTimer;

    protected CharacterController? _controller;
    protected Animator? _animator;
    protected RPGCameraARPG? _cameraARPG;

    private readonly Collider[] _groundHits = new Collider[GroundBufferSize];

    public CharacterController? Controller => _controller;
    public Animator? Animator => _animator;
    public Vector3 MovementDirection => _movementDirection;
    public Vector3 InputDirection => _inputDirection;
    public bool RunningJump => _runningJump;
    public int MidairJumpsCount => _midairJumpsCount;

    /// <summary>Falling faster than 0.5 units per second.</summary>
    public bool isJumpingDown => _controller != null && _controller.Velocity.Y < -0.5f;

    protected override void OnCreate()
    {
        _controller = GetComponent<CharacterController>();
        _animator = GetComponentInChildren<Animator>(true);
        _cameraARPG = GetComponent<RPGCameraARPG>();
        UpdateColliderBottom();
    }

    protected override void OnStart()
    {
        // Components added after the motor (the assembly order is free) are picked up here.
        _controller ??= GetComponent<CharacterController>();
        _animator ??= GetComponentInChildren<Animator>(true);
        _cameraARPG ??= GetComponent<RPGCameraARPG>();
        if (_controller == null) Log.Error($"[RPGMotor] '{Name}' has no CharacterController; it cannot move.");
        UpdateColliderBottom();
    }

    public void SetAnimator(Animator? animator) => _animator = animator;

    // --- requests ----------------------------------------------------------------------------

    /// <summary>Asks for a jump: from the ground, within the coyote time, or in the air when mid-air jumps are allowed.
    /// A press that none of those accept is kept for <see cref="JumpBufferTime"/>.</summary>
    public virtual void Jump()
    {
        if (!_canMove || _sliding || _swimming) return;
        if (_grounded)
        {
            _jump = true;
            return;
        }
        if (_coyoteTimer > 0 && _movementDirection.Y <= 0)
        {
            _coyoteTimer = 0;
            _jump = true;
            return;
        }
        if (EnableMidairJumps && _midairJumpsCount < AllowedMidairJumps)
        {
            _jump = true;
            _midairJumpsCount++;
            return;
        }
        _jumpBufferTimer = JumpBufferTime;
    }

    public void PerformJump() => PerformJump(1f, true);

    public void PerformJump(float offset) => PerformJump(offset, false);

    private void PerformJump(float offset, bool trigger)
    {
        _jump = false;
        if (_crouching)
        {
            _crouching = false;
            return;
        }
        _antiStuckEnabled = false;
        _coyoteTimer = 0;
        _jumpBufferTimer = 0;
        if (_inputDirection.X != 0 || _inputDirection.Z != 0) _runningJump = true;
        var h = 2f * JumpHeight * Gravity * offset;
        _movementDirection.Y = h > 0 && float.IsFinite(h) ? MathF.Sqrt(h) : 0f;
        if (trigger) _animator?.SetTrigger(JumpTrigger);
    }

    public void Sprint(bool on) => _sprinting = on;
    public void ToggleCrouching(bool on) { if (on) _crouching = !_crouching; }
    public void ToggleWalking(bool on) { if (on) _walking = !_walking; }
    public void ToggleAutorun(bool on) { if (on) _autorunning = !_autorunning; }
    public void StopAutorun(bool on) { if (on) _autorunning = false; }
    public void Surface(bool on) => _surface = on;
    public void Dive(bool on) => _dive = on;
    public void SetInputDirection(Vector3 v) => _inputDirection = MathUtil.IsFinite(v) ? v : Vector3.Zero;

    public void SetMovementSpeed(float v)
    {
        if (!float.IsFinite(v) || v < 0) return;
        RunSpeed = v;
        StrafeSpeed = v;
    }

    /// <summary>Takes every jump and speed value of <paramref name="t"/>.</summary>
    public void ApplyTuning(JumpTuning t)
    {
        RunSpeed = StrafeSpeed = t.RunSpeed;
        MidairSpeed = t.MidairSpeed;
        JumpHeight = t.JumpHeight;
        Gravity = t.Gravity;
        FallingThreshold = t.FallingThreshold;
        OffsetJumpingBed = t.JumpingBedFactor;
        JumpingBedSpeedFactor = t.JumpingBedSpeedFactor;
    }

    public void SetFallingThreshold() => _movementDirection.Y = -FallingThreshold;

    public void ResetMoveVector() => _movementDirection = Vector3.Zero;

    /// <summary>Drops a jump asked for but not yet taken (a buffered press, the coyote window).</summary>
    public void ClearJumpRequests()
    {
        _jump = false;
        _jumpBufferTimer = 0;
        _coyoteTimer = 0;
    }

    // --- queries -----------------------------------------------------------------------------

    public bool IsGrounded() => _grounded;
    public bool IsFalling() => !_grounded && !_enable3dMovement;
    /// <summary>No character-info provider grants flying in this game.</summary>
    public bool IsFlying() => false;
    public bool IsSwimming() => _swimming;
    public bool IsSliding() => _sliding;
    public bool IsSprinting() => _sprinting;

    public bool IsInMotion() =>
        _movementDirection.X != 0 || _movementDirection.Z != 0 || IsFalling() || _surface || _dive || isAnimatingPowerUp;

    public bool IsLookingInDirection(Vector3 d)
    {
        var flat = new Vector3(d.X, 0, d.Z);
        if (flat.LengthSquared() < 1e-12f) return true;
        var f = MathUtil.Rotate(Transform.Rotation, -Vector3.UnitZ);
        f.Y = 0;
        if (f.LengthSquared() < 1e-12f) return false;
        var cos = Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(flat));
        return cos > MathF.Cos(1f * MathUtil.Deg2Rad);
    }

    /// <summary>Whether the game phase lets the character move.</summary>
    public static bool IsPlayableState(GameState s) =>
        s is GameState.Play or GameState.RebornContinue or GameState.RebornCheckPoint or GameState.Restart or GameState.PlayImediately;

    // --- the step ----------------------------------------------------------------------------

    /// <summary>The movement step of one frame.</summary>
    public virtual void StartMotor() => BaseStep(Time.DeltaTime);

    protected void BaseStep(float dt)
    {
        _canMove = true;
        _canRotate = true;

        var speed = _controller?.Velocity.Length() ?? 0f;
        if (_slidingBuffer < -AntiStuckTimeout && speed < 0.05f) _antiStuckEnabled = true;

        UpdateColliderBottom();
        var wasGrounded = _grounded;
        if (_antiStuckEnabled) _grounded = true;
        else if (_movementDirection.Y >= 0 && !_swimming) _grounded = false;
        else
        {
            _grounded = TestGround();
            isJumpingHeigh = false;
            if (_grounded && !wasGrounded && CatchLedges) CatchLedge();
            OnGroundCheck();
        }

        UpdateSliding(dt);

        if (_grounded) _coyoteTimer = CoyoteTime;
        else if (_coyoteTimer > 0) _coyoteTimer -= dt;
        if (_jumpBufferTimer > 0)
        {
            if (_grounded && _canMove && !_sliding)
            {
                _jumpBufferTimer = 0;
                _jump = true;
            }
            else _jumpBufferTimer -= dt;
        }

        // No water volumes exist in the levels, so the water line stays at minus infinity.
        _swimmingStartHeight = Transform.Position.Y + SwimmingStartHeight;
        _swimming = _swimmingStartHeight <= _currentWaterHeight;
        if (_swimming || !_grounded) _resetXandZRotations = true;
        _enable3dMovement = _swimming || IsFlying();

        if (_animator != null && _animator.GetBool(JumpTrigger)) _animator.ResetTrigger(JumpTrigger);
    }

    /// <summary>Called on every ground test (they run only while moving down).</summary>
    protected virtual void OnGroundCheck() { }

    private bool TestGround()
    {
        if (_controller == null) return false;
        var center = _colliderBottomCenter - new Vector3(0, GroundedTolerance, 0);
        var mask = ~IgnoredLayers.Value;
        var n = Physics.OverlapSphere(center, _colliderBottomRadius, _groundHits, mask, QueryTriggerInteraction.Ignore);
        var found = false;
        for (var i = 0; i < n; i++)
        {
            var c = _groundHits[i];
            _groundHits[i] = null!;
            if (c != null && !found && !IsOwnCollider(c)) found = true;
        }
        return found;
    }

    // The ground test reaches a little beyond the capsule, so a hop that falls a few centimetres
    // short is "grounded" on the corner of the top it was making for. Unless the hop is moving away
    // from that top, the body goes onto it, the centre LedgeInset inside the edge; only a lip no
    // higher than a step above the feet, and only where the capsule fits.
    private void CatchLedge()
    {
        if (_controller == null || !_controller.Enabled) return;
        var mask = ~IgnoredLayers.Value;
        var r = _colliderBottomRadius;
        var reach = r + GroundedTolerance + 0.1f;
        if (Physics.Raycast(_colliderBottomCenter, -Vector3.UnitY, reach, out var under, mask, QueryTriggerInteraction.Ignore)
            && !IsOwnCollider(under.Collider)) return;
        var step = _controller.StepOffset;
        var lift = step + 0.05f;
        var origin = _colliderBottomCenter + new Vector3(0, lift, 0);
        if (!Physics.SphereCast(origin, r, -Vector3.UnitY, out var lip, lift + GroundedTolerance + 0.1f, mask, QueryTriggerInteraction.Ignore)
            || IsOwnCollider(lip.Collider)) return;
        var feet = _colliderBottomCenter.Y - r;
        var top = lip.Point.Y;
        if (top - feet > step || top < feet - GroundedTolerance) return;
        var inward = new Vector3(-lip.Normal.X, 0, -lip.Normal.Z);
        if (inward.LengthSquared() < 1e-6f) return;
        inward = Vector3.Normalize(inward);
        if (_movementDirection.X * inward.X + _movementDirection.Z * inward.Z < 0) return;
        var edge = (lip.Point.X - _colliderBottomCenter.X) * inward.X + (lip.Point.Z - _colliderBottomCenter.Z) * inward.Z;
        if (!(edge >= 0) || edge > r + 0.01f) return;
        var shift = inward * (edge + LedgeInset);
        var bottom = new Vector3(_colliderBottomCenter.X + shift.X, top + r + 0.02f, _colliderBottomCenter.Z + shift.Z);
        var limit = MathF.Cos(_controller.SlopeLimit * MathUtil.Deg2Rad);
        if (!Physics.Raycast(bottom, -Vector3.UnitY, r + 0.1f, out var onTop, mask, QueryTriggerInteraction.Ignore)
            || IsOwnCollider(onTop.Collider) || onTop.Normal.Y < limit - 1e-3f) return;
        var topSphere = bottom + new Vector3(0, MathF.Max(0f, _controller.Height - 2f * r), 0);
        var n = Physics.OverlapCapsule(bottom, topSphere, r - 0.01f, _groundHits, mask, QueryTriggerInteraction.Ignore);
        var blocked = false;
        for (var i = 0; i < n; i++)
        {
            if (_groundHits[i] is { } c && !IsOwnCollider(c)) blocked = true;
            _groundHits[i] = null!;
        }
        if (blocked) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + shift.X, p.Y + onTop.Point.Y + 0.01f - feet, p.Z + shift.Z);
        UpdateColliderBottom();
    }

    /// <summary>Lowers the feet onto the solid ground right under them, when it is within the ground test's reach.</summary>
    protected void SettleOnGround()
    {
        if (_controller == null) return;
        UpdateColliderBottom();
        var r = _colliderBottomRadius;
        if (!Physics.Raycast(_colliderBottomCenter, -Vector3.UnitY, r + GroundedTolerance + 0.05f, out var hit, ~IgnoredLayers.Value, QueryTriggerInteraction.Ignore)
            || IsOwnCollider(hit.Collider)) return;
        var gap = hit.Distance - r - _controller.SkinWidth;
        if (gap <= 1e-3f) return; // already down, within rounding
        Transform.Position -= new Vector3(0, gap, 0);
        UpdateColliderBottom();
    }

    /// <summary>The solid collider right under the capsule's bottom, or null.</summary>
    protected Collider? ColliderUnderFeet()
    {
        if (_controller == null) return null;
        UpdateColliderBottom();
        var reach = _colliderBottomRadius + GroundedTolerance + 0.1f;
        return Physics.Raycast(_colliderBottomCenter, -Vector3.UnitY, reach, out var hit, ~IgnoredLayers.Value, QueryTriggerInteraction.Ignore)
            && !IsOwnCollider(hit.Collider) ? hit.Collider : null;
    }

    private void UpdateSliding(float dt)
    {
        _sliding = false;
        if (EnableSliding && _grounded && !_antiStuckEnabled && _controller != null && _controller.Enabled)
        {
            var origin = _colliderBottomCenter;
            var reach = _colliderBottomRadius + GroundedTolerance + 0.1f;
            if (Physics.Raycast(origin, -Vector3.UnitY, reach, out var hit, ~IgnoredLayers.Value, QueryTriggerInteraction.Ignore)
                && !IsOwnCollider(hit.Collider))
            {
                var limit = MathF.Cos(_controller.SlopeLimit * MathUtil.Deg2Rad);
                _sliding = hit.Normal.Y < limit - 1e-3f;
            }
        }
        if (_sliding) _slidingBuffer -= dt;
        else
        {
            _slidingBuffer = 0;
            _antiStuckEnabled = false;
        }
    }

    protected bool IsOwnCollider(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    /// <summary>Moves the capsule by a displacement, its horizontal part scaled by <paramref name="speedOffset"/>.</summary>
    public virtual void Move(Vector3 direction, float speedOffset)
    {
        if (isTeleporting || !IsPlayableState(GameStateManager.CurrentState) || direction == Vector3.Zero) return;
        if (_controller == null || !MathUtil.IsFinite(direction)) return;
        if (!(_swimming && !_grounded))
            _controller.Move(new Vector3(direction.X * speedOffset, direction.Y, direction.Z * speedOffset));
        UpdateColliderBottom();
    }

    public void UpdateColliderBottom()
    {
        if (_controller == null)
        {
            _colliderBottomCenter = Transform.Position;
            _colliderBottomRadius = 0.5f;
            return;
        }
        _controller.GetCapsule(out var bottom, out _);
        _colliderBottomCenter = bottom;
        _colliderBottomRadius = _controller.Radius;
    }

    protected float ApplyMovementSpeedMultipliers(float speed)
    {
        if (IsFlying()) return 2f * speed;
        if (_swimming) return SwimSpeedMultiplier * speed;
        if (_crouching)
        {
            _walking = false;
            speed = MathF.Min(speed, CrouchSpeed);
        }
        if (_sprinting) speed *= SprintSpeedMultiplier;
        if (_walking) speed = MathF.Min(speed, WalkSpeed);
        return speed;
    }

    protected override void OnPhysicsStep()
    {
        if (_resetXandZRotations && _grounded && !_swimming)
        {
            var f = MathUtil.Rotate(Transform.Rotation, -Vector3.UnitZ);
            f.Y = 0;
            if (f.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(f));
            _resetXandZRotations = false;
        }
        if (EnableCollisionMovement && _controller != null && _controller.IsActiveAndEnabled && !isTeleporting)
            _controller.ResolvePenetration();
    }
}
