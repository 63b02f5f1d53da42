// The sandbox's figure: a capsule character controller steered relative to the camera, with a
// jump, gravity, a short grace period after leaving an edge, turning toward the move direction,
// and an animator fed with speed, grounded and jump. Emote keys play the cheer, power-up, dances
// and teleport pose. The orbit camera follows it and turns by drag, right mouse or right stick.
//
// Speeds, jump height and gravity are the character's own (JumpTuning), so a jump here is as
// high and as long as in a level. It does not run the game's motor itself: that motor moves only
// in the game's playable phases, steers by the game's joystick front end and camera companion and
// turns every touch into a game rule (beds, checkpoints, deaths on the ground), none of which
// the sandbox has; the figure is here to exercise the engine's controller, animation and effects.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Moves and animates a playable figure, and holds the camera, particle bursts and help panel that
/// go with it. Each update turns input into a camera-relative direction, works out horizontal and
/// vertical velocity, moves the CharacterController once, then feeds the result to the Animator and
/// SandboxEffects. The ground state read after that move drives the next frame's jump, acceleration
/// and gravity. OrbitCamera runs in the late update, after the figure has moved, and its view
/// direction steers the following frame. Build the figure through Create, since OnCreate needs the
/// controller and animator on the same object.
/// </summary>
public sealed class SandboxPlayer : Component, IControllerColliderHit
{
    public float RunSpeed { get; set; } = JumpTuning.Default.RunSpeed;
    public float WalkSpeed { get; set; } = 2f;
    public float JumpHeight { get; set; } = JumpTuning.Default.JumpHeight;
    /// <summary>
    /// A positive size; OnUpdate subtracts it from the vertical speed.
    /// </summary>
    public float Gravity { get; set; } = JumpTuning.Default.Gravity;
    public float TurnSpeed { get; set; } = 720f;

    /// <summary>
    /// Seconds after leaving the ground in which a jump still counts and the animator is still told
    /// it is grounded.
    /// </summary>
    private const float CoyoteTime = 0.12f;
    private CharacterController _controller = null!;
    private Animator _animator = null!;
    private SandboxEffects? _effects;
    private InputActionSet? _controls;
    private InputAction _move = null!, _jump = null!, _walk = null!, _burst = null!;
    private InputAction _cheer = null!, _powerUp = null!, _dance1 = null!, _dance2 = null!, _dance3 = null!, _teleport = null!;
    /// <summary>
    /// Velocity in units per second, kept between frames so that speed builds up and dies away;
    /// _vertical is its upward part.
    /// </summary>
    private Vector3 _horizontal;
    private float _vertical;
    /// <summary>
    /// Seconds since the last grounded move. A jump starts it at CoyoteTime instead of zero, which
    /// closes the grace period at once.
    /// </summary>
    private float _airTime;
    private bool _grounded;
    private Vector3 _spawn;
    private int _speedId, _groundedId, _jumpId, _verticalId, _teleportId;

    /// <summary>Footsteps counted by the run and walk clips' events.</summary>
    public int Footsteps { get; private set; }
    public bool IsGrounded => _grounded;
    public CharacterController Controller => _controller;
    public Animator Animator => _animator;

    public static SandboxPlayer Create(Vector3 position, SandboxEffects effects)
    {
        // OrbitCamera's sweep skips this layer, so the figure never blocks its own view.
        var o = new SceneObject("Player") { Layer = SandboxScene.PlayerLayer, Tag = "Player" };
        o.Transform.Position = position;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 1.75f;
        cc.Radius = 0.32f;
        // Half the height, which puts the capsule's bottom at the object's origin.
        // Transform.Position is therefore the feet, as the dust and landing effects expect.
        cc.Center = new Vector3(0, 0.875f, 0);
        cc.StepOffset = 0.3f;
        cc.SlopeLimit = 45f;
        var figure = Humanoid.Build("Figure", new HumanoidLook { Shirt = Color.FromHex("#FF8A3D"), Pants = Color.FromHex("#34558B") }, o.Transform);
        figure.Layer = SandboxScene.PlayerLayer;
        o.AddComponent<BlobShadow>().Radius = 0.42f;
        var animator = o.AddComponent<Animator>();
        animator.Controller = BuildController();
        var p = o.AddComponent<SandboxPlayer>();
        p._effects = effects;
        p._spawn = position;
        return p;
    }

    /// <summary>Locomotion blended by speed; jump, fall and land; emotes that any movement cancels.</summary>
    public static AnimatorController BuildController()
    {
        var clips = CharacterClips.Create();
        // The event text must match the name of the Footstep method below; renaming one alone
        // breaks the link.
        clips.Walk.AddEvent(0f, "Footstep");
        clips.Walk.AddEvent(0.5f, "Footstep");
        clips.Run.AddEvent(0f, "Footstep");
        clips.Run.AddEvent(0.5f, "Footstep");
        // These names are looked up again as text in OnCreate, OnUpdate, Celebrate and Dance, so
        // rename them together. Grounded starts true so that Locomotion does not slip into Fall
        // before the first update has set it.
        var c = new AnimatorController("Sandbox Figure")
            .AddFloat("Speed").AddFloat("VerticalSpeed").AddBool("Grounded", true).AddBool("Teleport")
            .AddTrigger("Jump").AddTrigger("CheckPoint").AddTrigger("PowerUp").AddInt("Dance").AddTrigger("DanceTrigger");
        // Thresholds are in the units of planar speed: 2 is a pure walk, 6 a pure run, and 4 an
        // even mix of both.
        c.AddBlendState("Locomotion", "Speed", new BlendMotion(0, clips.Idle), new BlendMotion(2f, clips.Walk), new BlendMotion(6f, clips.Run));
        c.AddState("Jump", clips.Jump).WithTag("Air");
        c.AddState("Fall", clips.Fall).WithTag("Air");
        c.AddState("Land", clips.Land);
        c.AddState("CheckPoint", clips.CheckPoint).WithTag("Emote");
        c.AddState("PowerUp", clips.PowerUp).WithTag("Emote");
        c.AddState("Dance1", clips.Dance1).WithTag("Emote");
        c.AddState("Dance2", clips.Dance2).WithTag("Emote");
        c.AddState("Dance3", clips.Dance3).WithTag("Emote");
        c.AddState("Teleport", clips.Teleport).WithTag("Emote");

        c.AddAnyStateTransition("Jump").When("Jump").WithDuration(0.06f);
        // Held by a bool, not a trigger, so the pose lasts until the flag is cleared; unlike the
        // other emotes, gaining speed does not end it.
        c.AddAnyStateTransition("Teleport").When("Teleport").WithDuration(0.2f);
        c.FindState("Teleport")!.TransitionTo("Locomotion").WhenNot("Teleport").WithDuration(0.25f);
        c.FindState("Locomotion")!.TransitionTo("Fall").WhenNot("Grounded").WithDuration(0.2f);
        c.FindState("Jump")!.TransitionTo("Fall").WithExitTime(0.95f).WithDuration(0.25f);
        // The figure can still count as grounded just after take-off. Waiting for 0.3 of the clip
        // and for the rise to end keeps that from cutting the jump straight to Land.
        c.FindState("Jump")!.TransitionTo("Land").When("Grounded").WhenLess("VerticalSpeed", 0.1f).WithExitTime(0.3f).WithDuration(0.05f);
        c.FindState("Fall")!.TransitionTo("Land").When("Grounded").WithDuration(0.05f);
        c.FindState("Land")!.TransitionTo("Locomotion").WithExitTime(0.55f).WithDuration(0.2f);
        // A second way out of Land: when moving faster than 1 it leaves at 0.2 of the clip instead
        // of 0.55, so a running landing does not stall.
        c.FindState("Land")!.TransitionTo("Locomotion").WhenGreater("Speed", 1f).WithExitTime(0.2f).WithDuration(0.15f);
        c.FindState("Locomotion")!.TransitionTo("CheckPoint").When("CheckPoint").WithDuration(0.15f);
        c.FindState("Locomotion")!.TransitionTo("PowerUp").When("PowerUp").WithDuration(0.15f);
        for (var i = 1; i <= 3; i++)
        {
            // Needs both the trigger and the matching number, which is why Dance sets the two
            // together. Dances have no exit time and go on until the figure moves, loses the
            // ground, or jumps or teleports.
            c.FindState("Locomotion")!.TransitionTo($"Dance{i}").When("DanceTrigger").WhenEquals("Dance", i).WithDuration(0.25f);
            c.FindState($"Dance{i}")!.TransitionTo("Locomotion").WhenGreater("Speed", 0.3f).WithDuration(0.2f);
            c.FindState($"Dance{i}")!.TransitionTo("Fall").WhenNot("Grounded").WithDuration(0.2f);
        }
        foreach (var emote in new[] { "CheckPoint", "PowerUp" })
        {
            // Unlike the dances, these two end by themselves when the clip has played through, or
            // sooner through the speed rule below.
            c.FindState(emote)!.TransitionTo("Locomotion").WithExitTime(1f).WithDuration(0.25f);
            c.FindState(emote)!.TransitionTo("Locomotion").WhenGreater("Speed", 0.5f).WithDuration(0.2f);
        }
        return c;
    }

    protected override void OnCreate()
    {
        _controller = GetComponent<CharacterController>()!;
        _animator = GetComponent<Animator>()!;
        _speedId = _animator.GetParameterId("Speed");
        _groundedId = _animator.GetParameterId("Grounded");
        _jumpId = _animator.GetParameterId("Jump");
        _verticalId = _animator.GetParameterId("VerticalSpeed");
        _teleportId = _animator.GetParameterId("Teleport");

        _controls = new InputActionSet("Sandbox");
        var map = _controls.AddMap("Character");
        _move = map.AddAction("Movement", InputActionType.Value);
        _move.AddWasd();
        _move.AddArrows();
        _move.AddBinding(InputControl.LeftStick);
        _move.AddBinding(InputControl.Dpad);
        _jump = map.AddAction("Jump");
        _jump.AddBinding(Key.Space);
        _jump.AddBinding(GamepadButton.South);
        _walk = map.AddAction("Walk");
        _walk.AddBinding(Key.LeftShift);
        _walk.AddBinding(Key.X);
        _walk.AddBinding(GamepadButton.LeftShoulder);
        _burst = map.AddAction("Confetti");
        _burst.AddBinding(Key.B);
        _burst.AddBinding(GamepadButton.North);
        _cheer = Emote(map, "Cheer", Key.C);
        _powerUp = Emote(map, "PowerUp", Key.P);
        _dance1 = Emote(map, "Dance1", Key.Digit1);
        _dance2 = Emote(map, "Dance2", Key.Digit2);
        _dance3 = Emote(map, "Dance3", Key.Digit3);
        _teleport = Emote(map, "Teleport", Key.T);
    }

    private static InputAction Emote(InputActionMap map, string name, Key key)
    {
        var a = map.AddAction(name);
        a.AddBinding(key);
        return a;
    }

    /// <summary>
    /// The keys act only while the component is enabled. The null check covers a call made before
    /// OnCreate has built the set.
    /// </summary>
    protected override void OnEnable() => _controls?.Enable();
    protected override void OnDisable() => _controls?.Disable();

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        // With time stopped nothing below runs, so presses made then do nothing here.
        if (dt <= 0) return;

        var input = _move.ReadVector2();
        var cam = Camera.Main;
        var forward = cam != null ? cam.Transform.Forward : -Vector3.UnitZ;
        forward.Y = 0;
        // A camera looking straight down leaves almost nothing after Y is dropped, and normalizing
        // that would give a useless direction, so -Z stands in.
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var dir = right * input.X + forward * input.Y;
        // Only shortens: a diagonal (1, 1) of length 1.41 becomes 1, while a half-pushed stick
        // keeps its half speed.
        if (dir.LengthSquared() > 1f) dir = Vector3.Normalize(dir);

        // False during a blend, so turning works again as soon as the figure starts to leave an
        // emote.
        var emoting = _animator.GetCurrentStateInfo().IsTag("Emote") && !_animator.IsInTransition;
        var speed = _walk.IsPressed ? WalkSpeed : RunSpeed;
        // During an emote, input below a tenth of full tilt is dropped, so stick drift does not
        // slide the figure or break the pose.
        var target = emoting && dir.LengthSquared() < 0.01f ? Vector3.Zero : dir * speed;
        // Less grip in the air: reaching a speed of 6 from rest takes about 0.13 s on the ground
        // and 0.43 s in flight.
        var accel = _grounded ? 45f : 14f;
        _horizontal = MathUtil.MoveTowards(_horizontal, target, accel * dt);

        var canJump = _grounded || _airTime < CoyoteTime;
        // The check on _vertical refuses a second jump while the figure is still rising from the
        // first.
        if (_jump.WasPressedThisFrame && canJump && _vertical <= 0.5f)
        {
            // The take-off speed that gravity uses up exactly at JumpHeight: a height of 1.25
            // under a gravity of 10 gives sqrt(25) = 5.
            _vertical = MathF.Sqrt(2f * JumpHeight * Gravity);
            _airTime = CoyoteTime;
            _animator.SetTrigger(_jumpId);
            _effects?.Dust(Transform.Position, 10);
        }
        if (_grounded && _vertical < 0) _vertical = -2f; // keeps the capsule pressed onto slopes and steps down
        // Uses the speed at the start of the step, so it must come before gravity is taken off in
        // the next line.
        var rise = Flight.Rise(_vertical, Gravity, dt);
        _vertical -= Gravity * dt;

        var wasGrounded = _grounded;
        // Kept from before the move, so the landing effect is scaled by the speed of the fall.
        var fallSpeed = _vertical;
        var flags = _controller.Move(_horizontal * dt + new Vector3(0, rise, 0));
        _grounded = _controller.IsGrounded;
        // Hitting a ceiling ends the rise at once; otherwise the figure would hang there until
        // gravity had used up the speed.
        if ((flags & CollisionFlags.Above) != 0 && _vertical > 0) _vertical = 0;
        if (_grounded)
        {
            // Short hops and steps make no ring. A jump starts _airTime at 0.12, so it needs about
            // 0.18 s of flight to pass. A fall speed of 9 gives strength 0.5, and 18 or more gives
            // 1.
            if (!wasGrounded && _airTime > 0.3f) _effects?.Land(Transform.Position, MathUtil.Clamp01(-fallSpeed / 18f));
            _airTime = 0;
        }
        else _airTime += dt;

        // Turns only on input above a tenth of full tilt, so the figure keeps its facing when the
        // stick is let go, and holds still through an emote.
        if (dir.LengthSquared() > 0.01f && !emoting)
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(dir), TurnSpeed * dt);

        var planar = new Vector3(_horizontal.X, 0, _horizontal.Z).Length();
        _animator.SetFloat(_speedId, planar, 0.08f, dt);
        // The grace period hides brief losses of contact from the animator, so small bumps do not
        // start Fall. A jump has already used it up, so Grounded turns false as soon as the
        // capsule leaves the floor.
        _animator.SetBool(_groundedId, _grounded || _airTime < CoyoteTime);
        _animator.SetFloat(_verticalId, _vertical);

        if (_cheer.WasPressedThisFrame) _animator.SetTrigger("CheckPoint");
        if (_powerUp.WasPressedThisFrame) { _animator.SetTrigger("PowerUp"); _effects?.Sparkle(Transform.Position + new Vector3(0, 1f, 0)); }
        if (_dance1.WasPressedThisFrame) Dance(1);
        if (_dance2.WasPressedThisFrame) Dance(2);
        if (_dance3.WasPressedThisFrame) Dance(3);
        // Each press flips the pose on or off.
        if (_teleport.WasPressedThisFrame) _animator.SetBool(_teleportId, !_animator.GetBool("Teleport"));
        if (_burst.WasPressedThisFrame) _effects?.Confetti(Transform.Position + new Vector3(0, 2.2f, 0));

        // Catches a figure that has fallen off the course.
        if (Transform.Position.Y < -25f) Respawn();
    }

    /// <summary>A cheer with confetti (a checkpoint), or a random dance (the goal).</summary>
    public void Celebrate(bool dance)
    {
        _effects?.Confetti(Transform.Position + new Vector3(0, 2.2f, 0));
        // Picked from the frame number, giving 1 to 3: frame 100 gives 1 + 1 = dance 2.
        if (dance) Dance(1 + (int)(Time.FrameCount % 3));
        else _animator.SetTrigger("CheckPoint");
    }

    private void Dance(int which)
    {
        _animator.SetInteger("Dance", which);
        _animator.SetTrigger("DanceTrigger");
    }

    public void Respawn()
    {
        Transform.Position = _spawn;
        // Speed is cleared too, or the figure would arrive still carrying its fall.
        _horizontal = Vector3.Zero;
        _vertical = 0;
        _effects?.Sparkle(_spawn + new Vector3(0, 1f, 0));
    }

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Shove loose bodies (ragdolls) a little as the figure runs into them.
        var body = hit.Collider.AttachedRigidbody;
        if (body == null || body.IsKinematic) return;
        var push = new Vector3(hit.MoveDirection.X, 0, hit.MoveDirection.Z);
        // Only the level part of the move pushes, so standing on a body does not press it down.
        // VelocityChange ignores mass, so light and heavy parts gain the same 2.5.
        if (push.LengthSquared() > 1e-6f) body.AddForce(Vector3.Normalize(push) * 2.5f, ForceMode.VelocityChange);
    }

    // Called by the walk and run clips' events.
    private void Footstep()
    {
        // Counts every event, but dust needs ground contact and a speed above 4 (16 is its
        // square), so the default walk of 2 raises none.
        Footsteps++;
        if (_grounded && _horizontal.LengthSquared() > 16f) _effects?.Dust(Transform.Position, 2);
    }
}

/// <summary>Orbits its target: yaw and pitch from the orbit input, zoom by wheel, pulled in where scenery blocks the view.</summary>
public sealed class OrbitCamera : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 6.5f;
    public float Yaw { get; set; }
    public float Pitch { get; set; } = 13f;
    public float DegreesPerCanvasUnit { get; set; } = 0.4f;
    public Vector3 PivotOffset { get; set; } = new(0, 1.6f, 0);

    /// <summary>
    /// The smoothed point the camera circles, which trails the target.
    /// </summary>
    private Vector3 _pivot;
    private bool _placed;
    /// <summary>
    /// The arm length in use, which scenery can make shorter than Distance; Distance keeps the zoom
    /// the user chose.
    /// </summary>
    private float _shown;

    protected override void OnLateUpdate()
    {
        if (Target == null) return;
        var input = InputSystem.For(GameHost.Current);
        var orbit = input.OrbitInput;
        Yaw -= orbit.X * DegreesPerCanvasUnit;
        // Drags tilt at 0.7 of the yaw rate: 100 units turn the view 40 degrees but tilt it 28.
        // The limits stop it short of straight down, where steering would lose its forward
        // direction.
        Pitch = Math.Clamp(Pitch - orbit.Y * DegreesPerCanvasUnit * 0.7f, -8f, 70f);
        Distance = Math.Clamp(Distance - input.MouseWheel * 0.8f, 2.5f, 16f);

        var goal = Target.Position + PivotOffset;
        // Unscaled, so the camera still settles while game time is slowed or stopped.
        var dt = Time.UnscaledDeltaTime;
        // The exponential makes the follow the same at any frame rate: at 60 frames a second it
        // closes about 18% of the gap each frame. The first frame jumps straight to the goal.
        _pivot = _placed ? Vector3.Lerp(_pivot, goal, 1f - MathF.Exp(-12f * dt)) : goal;
        var rot = MathUtil.Euler(-Pitch, Yaw, 0);
        var back = -Vector3.Transform(-Vector3.UnitZ, rot);

        var want = Distance;
        // Every layer but these three blocks the view, so neither the figure nor a tumbling
        // ragdoll pulls the camera in.
        const int mask = ~((1 << SandboxScene.PlayerLayer) | (1 << SandboxScene.RagdollLayer) | (1 << LayerMask.IgnoreRaycast));
        // Sweeps a ball, not a thin ray, so the camera keeps some room from walls. A hit at 5
        // gives an arm of 4.9, and the arm is never cut below 1.2.
        if (Physics.SphereCast(_pivot, 0.25f, back, out var hit, Distance, mask, QueryTriggerInteraction.Ignore))
            want = MathF.Max(1.2f, hit.Distance - 0.1f);
        // Pull in at once, ease back out, so walls never cut through the view.
        _shown = !_placed || want < _shown ? want : MathUtil.Lerp(_shown, want, 1f - MathF.Exp(-4f * dt));
        // Set after both smoothing steps have read it, since they use it to snap on the first
        // frame.
        _placed = true;
        Transform.SetPositionAndRotation(_pivot + back * _shown, rot);
    }
}

/// <summary>Pooled bursts: dust on take-off, a ring on landing, confetti and sparkles on demand.</summary>
public sealed class SandboxEffects : Component
{
    private ParticleSystem _dust = null!, _ring = null!, _sparkle = null!;
    /// <summary>
    /// Its length must not exceed the number of colours listed in OnCreate, which are read by the
    /// same index.
    /// </summary>
    private readonly ParticleSystem[] _confetti = new ParticleSystem[3];

    protected override void OnCreate()
    {
        _dust = Make("Dust", p =>
        {
            p.StartColor = new Color(1f, 0.97f, 0.9f, 0.85f);
            p.StartLifetime = new MinMax(0.35f, 0.6f);
            p.StartSpeed = new MinMax(0.6f, 1.6f);
            p.StartSize = new MinMax(0.18f, 0.32f);
            p.Shape = ParticleShape.Hemisphere;
            p.ShapeRadius = 0.25f;
            p.Drag = 3f;
            p.SizeOverLifetime = FloatCurve.Linear(0.6f, 1.4f);
            p.ColorOverLifetime = ColorGradient.Fade(Color.White, Color.White);
        });
        _ring = Make("Landing Ring", p =>
        {
            p.StartColor = new Color(1f, 0.96f, 0.88f, 0.9f);
            p.StartLifetime = new MinMax(0.3f, 0.5f);
            p.StartSpeed = new MinMax(2.2f, 3.2f);
            p.StartSize = new MinMax(0.2f, 0.34f);
            p.Shape = ParticleShape.Circle;
            p.ShapeRadius = 0.3f;
            p.Drag = 4f;
            // Slightly negative, so the ring drifts upward as it spreads.
            p.GravityModifier = -0.05f;
            p.ColorOverLifetime = ColorGradient.Fade(Color.White, Color.White);
        });
        _sparkle = Make("Sparkle", p =>
        {
            p.StartColor = Color.FromHex("#FFF3A0");
            p.StartLifetime = new MinMax(0.5f, 0.9f);
            p.StartSpeed = new MinMax(1.5f, 3.5f);
            p.StartSize = new MinMax(0.12f, 0.26f);
            p.Drag = 2f;
            p.Blend = BlendMode.Additive;
            p.SizeOverLifetime = FloatCurve.Linear(1f, 0f);
        });
        string[] colours = ["#FF5D73", "#FFD23F", "#3BCEAC"];
        for (var i = 0; i < _confetti.Length; i++)
        {
            var hex = colours[i];
            _confetti[i] = Make("Confetti", p =>
            {
                p.StartColor = Color.FromHex(hex);
                p.StartLifetime = new MinMax(1.2f, 2f);
                p.StartSpeed = new MinMax(3f, 6f);
                p.StartSize = new MinMax(0.1f, 0.18f);
                p.Shape = ParticleShape.Cone;
                p.ConeAngle = 35f;
                p.GravityModifier = 0.35f;
                p.Drag = 1.2f;
                p.AngularVelocity = new MinMax(-400, 400);
                // Full alpha is held for three quarters of a piece's life, then fades to nothing.
                p.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.75f, Color.White), (1f, Color.White.WithAlpha(0)));
            });
        }
    }

    /// <summary>
    /// With no play on enable and a zero rate, particles come only from Burst. The setup callback
    /// runs last, so it can override these defaults.
    /// </summary>
    private ParticleSystem Make(string name, Action<ParticleSystem> setup)
    {
        var o = new SceneObject(name, Transform);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnEnable = false;
        p.RateOverTime = 0;
        p.MaxParticles = 160;
        setup(p);
        return p;
    }

    private static void Burst(ParticleSystem p, Vector3 at, int count)
    {
        // One emitter serves all bursts of its kind, so it is moved to the spot before emitting.
        p.Transform.Position = at;
        p.Emit(count);
    }

    public void Dust(Vector3 feet, int count) => Burst(_dust, feet + new Vector3(0, 0.05f, 0), count);
    /// <summary>
    /// Strength runs from 0 to 1 and gives 10 to 30 particles; 0.5 gives 20.
    /// </summary>
    public void Land(Vector3 feet, float strength) => Burst(_ring, feet + new Vector3(0, 0.08f, 0), 10 + (int)(strength * 20));
    public void Sparkle(Vector3 at) => Burst(_sparkle, at, 40);

    public void Confetti(Vector3 at)
    {
        // One burst per colour, 3 * 30 = 90 pieces in all.
        foreach (var c in _confetti) Burst(c, at, 30);
    }
}

/// <summary>The help line and a hint panel, drawn over the world.</summary>
public sealed class SandboxHud : EngineSystem
{
    private static readonly Color Panel = new(0.08f, 0.12f, 0.25f, 0.55f);
    private static readonly Color Text = Color.FromHex("#FFFFFF");
    private static readonly Color Title = Color.FromHex("#FFE066");

    /// <summary>
    /// The key names are plain text, not read from the bindings, so a key changed in
    /// SandboxPlayer.OnCreate must be changed here too. The panel is drawn first so that the text
    /// lies on top of it.
    /// </summary>
    protected override void Render(IGraphicsDevice g)
    {
        var r = g.Renderer2D;
        r.Begin();
        r.FillRect(new RectF(16, 16, 508, 138), Panel, 18);
        r.DrawText("Sandbox", new Vector2(32, 26), 30, Title);
        r.DrawText("WASD/stick move  Space jump  Shift walk", new Vector2(32, 64), 18, Text);
        r.DrawText("Drag to look  R / middle click ragdoll  B confetti", new Vector2(32, 92), 18, Text);
        r.DrawText("C cheer  P power-up  1 2 3 dance  T teleport pose", new Vector2(32, 118), 18, Text);
        r.End();
    }
}
