// The parkour character's hub: every frame it checks the ground and turns the input front end's
// direction into a world direction relative to the camera's yaw; the body driver moves the body by
// it. The actions (climbing, vaulting, predicted jumps) take control with DisableController (a
// kinematic body, no input, no foot placement) and hand it back with EnableController. The sibling
// components reach each other through here.
//
// Yaws are degrees about +Y with yaw 0 facing -Z (the engine's forward); an input (x right, z
// forward) has the yaw atan2(-x, z).
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class ThirdPersonController : Component, IAnimatorIKHandler
{
    public InputCharacterController characterInput = null!;
    public MovementCharacterController characterMovement = null!;
    public AnimationCharacterController characterAnimation = null!;
    public DetectionCharacterController characterDetection = null!;
    public VaultingController? vaultingController;

    public bool isGrounded;
    public bool allowMovement = true;
    public bool onAir;
    public bool isJumping;
    public bool inSlope;
    public bool isVaulting;
    public bool dummy;

    public CameraController? cameraController;
    public Transform? mainCamera;
    public Transform? freeCamera;

    public float stepHeight = 0.8f;
    public float stepVelocity = 0.2f;
    public CapsuleCollider? normalCapsuleCollider;
    public CapsuleCollider? slidingCapsuleCollider;
    public float turnSmoothTime = 0.1f;
    public float turnSmoothVelocity;

    /// <summary>Raised when an action starts or a notable move happens ("ledge_grab", "vault", ...), for counters and tools.</summary>
    public event Action<string>? ActionPerformed;

    internal void Report(string action) => ActionPerformed?.Invoke(action);

    private bool _wired;

    /// <summary>Looks the sibling components up (once); the siblings call it too, whichever starts first.</summary>
    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        characterInput = GetComponent<InputCharacterController>()!;
        characterMovement = GetComponent<MovementCharacterController>()!;
        characterAnimation = GetComponent<AnimationCharacterController>()!;
        characterDetection = GetComponent<DetectionCharacterController>()!;
        vaultingController = GetComponent<VaultingController>();
    }

    protected override void OnStart()
    {
        Wire();
        if (cameraController == null) Log.Error("Attach the Camera Controller located in the Free Look Camera");
        if (freeCamera == null) freeCamera = new SceneObject("Free Camera Yaw").Transform;
        characterMovement.OnFall += characterAnimation.Fall;
        characterMovement.OnLanded += characterAnimation.Land;
    }

    protected override void OnUpdate()
    {
        isGrounded = OnGround();
        if (!dummy && allowMovement)
        {
            var d = InputManager.Director;
            AddMovementInput(d.X, d.Z);
        }
    }

    public bool OnGround() => characterDetection.IsGrounded(stepHeight);

    public void AddMovementInput(float x, float y)
    {
        var v = GroundMovement(x, y);
        var len = v.Length();
        characterMovement.SetVelocity(len > 1f ? v / len : v);
    }

    public Vector3 GroundMovement(float x, float y)
    {
        var dir = new Vector3(x, 0, y);
        dir = dir.Length() > 1e-5f ? Vector3.Normalize(dir) : Vector3.Zero;
        var yaw = CameraYaw;
        var forward = MathUtil.Rotate(MathUtil.Euler(0, yaw, 0), -Vector3.UnitZ);
        var right = MathUtil.Rotate(MathUtil.Euler(0, yaw, 0), Vector3.UnitX);
        if (freeCamera != null)
        {
            freeCamera.Rotation = MathUtil.Euler(0, yaw, 0);
            forward = freeCamera.Forward;
            right = freeCamera.Right;
        }
        var m = forward * y + right * x;
        m.Y = 0;
        var s = m.Length();
        if (s > 0)
        {
            RotatePlayer(dir);
            characterAnimation.SetReleased(false);
            if (s > 0.5f)
            {
                ParkourDebug.Write("==============> GroundMovement Run");
                ToggleRun();
            }
            else
            {
                ParkourDebug.Write("==============> GroundMovement Walk");
                ToggleWalk();
            }
        }
        else
        {
            ToggleWalk();
            characterAnimation.SetReleased(true);
        }
        return m;
    }

    /// <summary>The main camera's yaw (0 without a camera).</summary>
    public float CameraYaw
    {
        get
        {
            if (mainCamera == null) return 0;
            var f = mainCamera.Forward;
            return MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
        }
    }

    public static float InputYaw(Vector3 dir) => MathF.Atan2(-dir.X, dir.Z) * MathUtil.Rad2Deg;

    public static float YawOf(Quaternion rotation)
    {
        var f = MathUtil.Rotate(rotation, -Vector3.UnitZ);
        return MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
    }

    public void RotatePlayer(Vector3 dir)
    {
        var target = InputYaw(dir) + CameraYaw;
        var current = YawOf(Transform.Rotation);
        var delta = ShortestAngle(current, target);
        var yaw = MathUtil.SmoothDamp(current, current + delta, ref turnSmoothVelocity, turnSmoothTime, Time.DeltaTime);
        Transform.Rotation = MathUtil.Euler(0, yaw, 0);
    }

    /// <summary>The rotation facing the input direction relative to the camera's yaw (the camera's facing for no input).</summary>
    public Quaternion RotateToCameraDirection(Vector3 direction) =>
        MathUtil.Euler(0, CameraYaw + (direction.LengthSquared() > 0 ? InputYaw(direction) : 0), 0);

    /// <summary>Target minus current wrapped into (-180, 180].</summary>
    public static float ShortestAngle(float current, float target)
    {
        var d = (target - current) % 360f;
        if (d < 0) d += 360f;
        return d > 180f ? d - 360f : d;
    }

    public void ToggleRun()
    {
        var m = characterMovement;
        if (m.currentState == MovementState.Running) return;
        m.currentState = MovementState.Running;
        m.smoothSpeed = m.curSpeed = m.RunSpeed;
        characterAnimation.SetRun(true);
    }

    public void ToggleWalk()
    {
        var m = characterMovement;
        if (m.currentState == MovementState.Walking) return;
        m.currentState = MovementState.Walking;
        m.curSpeed = m.walkSpeed;
        characterAnimation.SetRun(false);
    }

    public void ResetMovement() => characterMovement.smoothSpeed = 0;

    public float GetCurrentVelocity() => characterMovement.GetVelocity().Length();

    public void DisableController()
    {
        characterMovement.SetKinematic(true);
        characterMovement.enableFeetIK = false;
        dummy = true;
        allowMovement = false;
    }

    public void EnableController()
    {
        characterMovement.SetKinematic(false);
        characterMovement.EnableFeetIK();
        characterMovement.ApplyGravity();
        characterMovement.stopMotion = false;
        dummy = false;
        allowMovement = true;
    }

    public void OnAnimatorIK(Animator animator)
    {
        characterMovement.OnAnimatorIKPass(animator);
        vaultingController?.IKUpdate(0);
    }
}
