// The parkour character's body driver. Each physics step: at the rim of a drop it slides the
// desired direction along the rim (or stops the character when it walks straight at it or meets
// an outer corner), then drives the rigid body with a smoothed speed, sticks it to slopes, steps
// it up low obstacles, steers it in the air and pulls falls down faster than gravity alone.
// Each frame while a jump runs it raises the fall and landing notifications. Foot placement finds
// the ground under each foot, lowers the pelvis so the lower foot reaches, and hands the animator
// foot goals.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// The state decides how the input length counts: ApplyInputMovement normalizes velocity while
/// Running, so a half-pushed stick still runs at full speed, and while Walking the length scales
/// the speed.
/// </summary>
public enum MovementState { Walking = 0, Running = 1 }

public delegate void OnLandedDelegate();
public delegate void OnFallDelegate();

/// <summary>
/// The physics step runs in a fixed order: the rim check may rewrite velocity, ApplyInputMovement
/// then turns it into body motion, and the foot rays come last. The animator's IK pass later reads
/// the foot targets those rays left behind.
/// </summary>
public sealed class MovementCharacterController : Component
{
    public bool showDebug = true;
    public Rigidbody rb = null!;
    public Animator? anim;
    /// <summary>
    /// Refreshed while grounded; in the air it keeps the answer of the last grounded step.
    /// </summary>
    public bool limitMovement;
    public bool stopMotion;
    /// <summary>
    /// Signed share of motion along the rim: 0 stops the character, otherwise its size lies between
    /// 0.4 and 0.7 and its sign picks the side.
    /// </summary>
    public float velLimit;
    public float curSpeed = 6f;
    public float smoothSpeed;
    public ThirdPersonController controller = null!;
    public MovementState currentState;
    /// <summary>
    /// The desired direction, not the body's speed: it is multiplied by smoothSpeed before it
    /// reaches the rigid body, and the rim check overwrites it.
    /// </summary>
    public Vector3 velocity;
    public event OnLandedDelegate? OnLanded;
    public event OnFallDelegate? OnFall;
    public float walkSpeed = 2f, JogSpeed = 4f, RunSpeed = 5.5f, fallForce = 1.6f;

    public bool enableFeetIK = true;
    /// <summary>
    /// Foot rays start this far above the character's origin and run 0.7 + 1.5 = 2.2 down, so they
    /// find ground up to 1.5 below the origin.
    /// </summary>
    public float heightFromGroundRaycast = 0.7f;
    public float raycastDownDistance = 1.5f;
    public float pelvisOffset;
    public float pelvisUpDownSpeed = 0.25f;
    public float feetToIKPositionSpeed = 0.25f;
    public string leftFootAnim = "LeftFootCurve", rightFootAnim = "RightFootCurve";
    /// <summary>
    /// In the two IK positions Vector3.Zero means that no ground was found; the pelvis and foot
    /// steps both test for exactly that value.
    /// </summary>
    public Vector3 leftFootPosition, rightFootPosition, leftFootIKPosition, rightFootIKPosition;
    public Quaternion leftFootIKRotation = Quaternion.Identity, rightFootIKRotation = Quaternion.Identity;
    /// <summary>
    /// Smoothing memory between IK passes. A pelvis value of 0 means not yet seeded.
    /// </summary>
    public float lastPelvisPositionY, lastLeftFootPosition, lastRightFootPosition;
    public int count;

    protected override void OnCreate()
    {
        rb = GetComponent<Rigidbody>()!;
        controller = GetComponent<ThirdPersonController>()!;
    }

    protected override void OnStart()
    {
        // Wire must come first, because the next line reads the hub's characterAnimation.
        controller.Wire();
        anim = controller.characterAnimation.animator;
        currentState = MovementState.Walking;
        curSpeed = walkSpeed;
    }

    public void SetCurrentState(MovementState state)
    {
        currentState = state;
        // Running sets the smoothed speed to 5.5 at once; walking changes just the target, so
        // slowing down is eased. With a 0.02 s step, the first walking step goes from 5.5 to 5.36.
        if (state == MovementState.Running) curSpeed = smoothSpeed = RunSpeed;
        else curSpeed = walkSpeed;
    }

    public Vector3 GetVelocity() => rb.Velocity;
    /// <summary>
    /// Not the counterpart of GetVelocity: this stores the desired direction, while that one
    /// returns the rigid body's actual velocity.
    /// </summary>
    public void SetVelocity(Vector3 v) => velocity = v;
    public void ResetSpeed() => smoothSpeed = 0;
    public MovementState GetState() => currentState;
    public void SetKinematic(bool active) => rb.IsKinematic = active;

    public void EnableFeetIK()
    {
        // Clearing this makes the next pelvis pass start from the animated height instead of
        // easing from a stale one.
        lastPelvisPositionY = 0;
        enableFeetIK = true;
        leftFootIKPosition = rightFootIKPosition = Vector3.Zero;
    }

    public void DisableFeetIK()
    {
        lastPelvisPositionY = 0;
        enableFeetIK = false;
        leftFootIKPosition = rightFootIKPosition = Vector3.Zero;
    }

    public void ApplyGravity()
    {
        if (!rb.IsKinematic) rb.Velocity -= Vector3.UnitY * 0.3f;
    }

    /// <summary>
    /// OnUpdate calls this on each airborne frame of a jump, so OnFall handlers must tolerate
    /// repeats.
    /// </summary>
    public void Fall()
    {
        controller.onAir = true;
        OnFall?.Invoke();
    }

    public void Landed()
    {
        // Handlers run while onAir and isJumping are still true. Clearing isJumping afterwards
        // ends the polling in OnUpdate, so a jump lands once.
        OnLanded?.Invoke();
        controller.onAir = false;
        controller.isJumping = false;
    }

    protected override void OnUpdate()
    {
        if (!controller.isJumping) return;
        controller.allowMovement = true;
        // Grounded without onAir means the jump has not left the ground yet, so it does not count
        // as a landing.
        if (!controller.isGrounded) Fall();
        else if (controller.onAir) Landed();
    }

    protected override void OnPhysicsStep()
    {
        var c = controller;
        // Must precede ApplyInputMovement, which uses the velocity this check may have replaced.
        if (c.isGrounded) limitMovement = CheckBoundaries();
        if (!c.dummy && !stopMotion && !c.characterAnimation.animState.IsName("Fall")) ApplyInputMovement();
        var input = InputManager.Director;
        // Any horizontal input pushes the character along its facing, whatever the input's
        // direction: 2 × 0.02 = 0.04 per 0.02 s step, on top of the body's own velocity.
        if (!c.dummy && c.isJumping && (input.X != 0 || input.Z != 0) && !c.isVaulting)
            Transform.Position += Transform.Forward * (walkSpeed * Time.FixedDeltaTime);
        if (enableFeetIK && !c.dummy && anim != null)
        {
            // Both rays start at a height taken from the character, not the foot, so a foot lifted
            // by the animation does not shift the probe.
            var height = Transform.Position.Y + heightFromGroundRaycast;
            var rf = anim.GetBoneTransform(HumanBone.RightFoot);
            var lf = anim.GetBoneTransform(HumanBone.LeftFoot);
            if (rf != null) { rightFootPosition = rf.Position with { Y = height }; FeetPositionSolver(rightFootPosition, ref rightFootIKPosition, ref rightFootIKRotation); }
            if (lf != null) { leftFootPosition = lf.Position with { Y = height }; FeetPositionSolver(leftFootPosition, ref leftFootIKPosition, ref leftFootIKRotation); }
        }
    }

    private void ApplyInputMovement()
    {
        var dt = Time.FixedDeltaTime;
        if (currentState == MovementState.Running) velocity = velocity.Length() > 1e-5f ? Vector3.Normalize(velocity) : Vector3.Zero;
        var body = rb.Velocity;
        Vector3 animVelocity;
        // Weaker input brakes instead of driving. The slowest slide along a vertical rim face has
        // length 0.4 and still passes.
        if (velocity.Length() > 0.3f)
        {
            count++;
            smoothSpeed += (curSpeed - smoothSpeed) * Math.Clamp(2f * dt, 0f, 1f);
            // X and Z are replaced outright, but the body's vertical speed is kept so that falling
            // carries on.
            body = new Vector3(velocity.X * smoothSpeed, velocity.Y * smoothSpeed + body.Y, velocity.Z * smoothSpeed);
            // From just above the feet: a body resting a hair inside the ground would start the ray inside it and miss.
            Physics.Raycast(Transform.Position + new Vector3(0, 0.05f, 0), -Vector3.UnitY, 0.15f, out var hit);
            var normal = hit.HasCollider ? hit.Normal : Vector3.Zero;
            if (Vector3.DistanceSquared(normal, Vector3.UnitY) < 1e-10f)
            {
                controller.inSlope = false;
                ParkourDebug.Write("Not In Slope {0}", count);
            }
            else
            {
                // No ground under the probe counts as a slope too: the extra pull keeps the body down.
                controller.inSlope = true;
                ParkourDebug.Write("In Slope {0}", count);
                // The normal leans downhill, so subtracting its flat part presses the body uphill:
                // on a 30 degree slope that is 0.5.
                body.X -= normal.X;
                body.Z -= normal.Z;
                body += Vector3.UnitY * (Physics.Gravity.Y * 1.6f * dt);
            }
            rb.Velocity = body;
            AutoStep();
            animVelocity = rb.Velocity;
        }
        else
        {
            var t = Math.Clamp(20f * dt, 0f, 1f);
            // Smoothstep braking: with a 0.02 s step t is 0.4, the curve gives 0.352, and 64.8% of
            // the speed remains. From 0.05 s upward it stops in one step.
            smoothSpeed *= 1f - (3f * t * t - 2f * t * t * t);
            var flat = body.LengthSquared() > 1e-12f ? Vector3.Normalize(body) : Vector3.Zero;
            rb.Velocity = new Vector3(flat.X * smoothSpeed, body.Y, flat.Z * smoothSpeed);
            var a = controller.characterAnimation.GetAnimVelocity();
            animVelocity = (a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.Zero) * smoothSpeed;
        }
        controller.characterAnimation.SetAnimVelocity(animVelocity);
        // Gravity itself counts once and this adds 0.6 more, 1.6 in total, when the body is not
        // rising. On a slope it joins the 1.6 added above, making 2.2 extra.
        if (rb.Velocity.Y <= 0) rb.Velocity += Vector3.UnitY * (Physics.Gravity.Y * (fallForce - 1f) * dt);
    }

    private void AutoStep()
    {
        // inSlope is also set when the ground probe misses, so this stops stepping in the air as
        // well.
        if (controller.inSlope) return;
        var radius = controller.slidingCapsuleCollider?.Radius ?? 0.3f;
        var low = Transform.Position + new Vector3(0, 0.01f, 0);
        var r1 = radius + 0.1f;
        var forward = Transform.Forward;
        Vector3 step;
        // A ray 1 cm above the feet looks for an obstacle straight ahead, then about 56 degrees to
        // either side, so one met at an angle is found too.
        if (Physics.Raycast(low, forward, r1)) step = forward;
        else if (Physics.Raycast(low, Dir(-1.5f), r1)) step = Dir(-1.5f);
        else if (Physics.Raycast(low, Dir(1.5f), r1)) step = Dir(1.5f);
        else return;
        // A hit at step height means the obstacle is too tall to climb. This ray is 0.1 longer
        // than the low one.
        if (Physics.Raycast(low + new Vector3(0, controller.stepHeight, 0), step, radius + 0.2f)) return;
        // Despite its name, stepVelocity is a distance added per physics step, not scaled by time.
        Transform.Position += new Vector3(0, controller.stepVelocity, 0);
    }

    // Character-local (x, 0, 1) ahead-left or ahead-right, the local forward being -Z.
    private Vector3 Dir(float x) => Vector3.Normalize(Transform.TransformDirection(new Vector3(x, 0, -1)));

    public bool CheckBoundaries()
    {
        var right = Transform.Right;
        // The rays start 0.5 above the feet and are 1 long, so a drop of less than 0.5 does not
        // count as a rim.
        var origin = Transform.Position + Transform.Forward * 0.5f + new Vector3(0, 0.5f, 0);
        var down = -Vector3.UnitY;
        var all = Physics.Raycast(origin, down, 1f) && Physics.Raycast(origin + right * 0.25f, down, 1f) && Physics.Raycast(origin - right * 0.25f, down, 1f);
        if (all) return false;
        return CheckSurfaceBoundary();
    }

    private bool CheckSurfaceBoundary()
    {
        var forward = Transform.Forward;
        var right = Transform.Right;
        var origin = Transform.Position + forward * 0.8f + new Vector3(0, -0.05f, 0);
        // Cast back towards the character from 0.8 ahead and just below foot level, to hit the
        // drop's side face. Without a face, velocity stays untouched.
        if (!Physics.Raycast(origin, -forward, 1f, out var first)) return false;
        var n = first.Normal;
        var nl = Physics.Raycast(origin - right * 0.05f, -forward, 1f, out var l) ? l.Normal : n;
        var nr = Physics.Raycast(origin + right * 0.05f, -forward, 1f, out var r) ? r.Normal : n;
        // With a face normal of (0, 0, -1) the tangent is (-1, 0, 0). Heading (0.5, 0, -0.87)
        // gives velLimit -0.5, hence velocity (0.5, 0, 0): a slide to the right.
        var tangent = Vector3.Cross(Vector3.UnitY, n);
        var v = velocity.LengthSquared() > 1e-12f ? Vector3.Normalize(velocity) : Vector3.Zero;
        velLimit = Vector3.Dot(tangent, v);
        // Probes 5 cm to each side that see a different normal mean a corner, so the character
        // stops. A side probe that misses counts as the same face.
        if (Vector3.DistanceSquared(n, nl) >= 1e-10f || Vector3.DistanceSquared(n, nr) >= 1e-10f) velLimit = 0;
        // On a vertical face this stops headings within about 24 degrees of straight at the rim.
        if (velLimit > -0.4f && velLimit < 0.4f) velLimit = 0;
        velLimit = Math.Clamp(velLimit, -0.7f, 0.7f);
        velocity = tangent * velLimit;
        return true;
    }

    private void FeetPositionSolver(Vector3 origin, ref Vector3 target, ref Quaternion rotation)
    {
        if (Physics.Raycast(origin, -Vector3.UnitY, heightFromGroundRaycast + raycastDownDistance, out var hit))
        {
            target = origin with { Y = hit.Point.Y + pelvisOffset };
            // The character's facing is applied first, then the tilt from up to the ground normal.
            // When the ray misses, the rotation keeps its last value.
            rotation = FromToRotation(Vector3.UnitY, hit.Normal) * Transform.Rotation;
        }
        else target = Vector3.Zero;
    }

    /// <summary>The inverse-kinematics pass: the pelvis lowers so the lower foot reaches its ground, then each foot goes onto the ground found under it.</summary>
    public void OnAnimatorIKPass(Animator animator)
    {
        if (!enableFeetIK || controller.dummy) return;
        // The feet as animated, before the pelvis carries them: their goals are raised from there.
        var left = animator.GetBodyPartPosition(AvatarTarget.LeftFoot);
        var right = animator.GetBodyPartPosition(AvatarTarget.RightFoot);
        MovePelvisHeight(animator);
        MoveFeet(animator, AvatarIKGoal.LeftFoot, left, leftFootIKPosition, leftFootIKRotation, leftFootAnim, ref lastLeftFootPosition);
        MoveFeet(animator, AvatarIKGoal.RightFoot, right, rightFootIKPosition, rightFootIKRotation, rightFootAnim, ref lastRightFootPosition);
    }

    private void MovePelvisHeight(Animator animator)
    {
        var body = animator.BodyPosition;
        // Without ground under both feet, or on the first pass, the animated height is just
        // recorded, so later easing starts from it.
        if (leftFootIKPosition == Vector3.Zero || rightFootIKPosition == Vector3.Zero || lastPelvisPositionY == 0)
        {
            lastPelvisPositionY = body.Y;
            return;
        }
        // With ground at 0 and -0.2 the offset is -0.2; a pelvis at 1.0 aims for 0.8 and reaches
        // 0.95 on this pass.
        var offset = MathF.Min(leftFootIKPosition.Y, rightFootIKPosition.Y) - Transform.Position.Y;
        var lowered = body + Vector3.UnitY * offset;
        lowered.Y = MathUtil.Lerp(lastPelvisPositionY, lowered.Y, pelvisUpDownSpeed);
        animator.BodyPosition = lowered;
        lastPelvisPositionY = lowered.Y;
    }

    private void MoveFeet(Animator animator, AvatarIKGoal goal, Vector3 p, Vector3 target, Quaternion rotation, string curve, ref float last)
    {
        if (target != Vector3.Zero)
        {
            var local = Transform.InverseTransformPoint(target);
            var footLocal = Transform.InverseTransformPoint(p);
            last = MathUtil.Lerp(last, local.Y, feetToIKPositionSpeed);
            // Ground height is added to the animated foot height, so the stride's lift survives: a
            // foot at 0.1 over ground at 0.2 settles at 0.3.
            footLocal.Y += last;
            p = Transform.TransformPoint(footLocal);
        }
        // With no target both weights drop to 0, which leaves the foot to the animation even
        // though goals are still written.
        animator.SetIKPositionWeight(goal, target != Vector3.Zero ? 1f : 0f);
        animator.SetIKRotationWeight(goal, target != Vector3.Zero ? MathUtil.Clamp01(animator.GetFloat(curve)) : 0f);
        animator.SetIKRotation(goal, rotation);
        animator.SetIKPosition(goal, p);
    }

    /// <summary>
    /// Expects unit vectors.
    /// </summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        // Parallel vectors give no usable axis. For opposite ones, X serves as the axis because it
        // is perpendicular to the up vector the foot solver passes as from.
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
