// The character's orbit camera. It orbits a pivot above the character (yaw and pitch around it at a
// distance), follows the pivot smoothly, and turns with drags on the touch panel (the rule below),
// right-mouse drags and the right stick. RPGViewFrustum keeps it in front of platforms between the
// pivot and the camera, never nearer than minDistance, fading what it cannot get in front of.
//
// Left alone, it shows the way: a moment after the player last turned it, it eases round behind
// the run direction (faster the faster the run), and while the character stands still it turns
// toward wayAhead, the next step of the climb. When a platform blocks much of the view it swings
// along its orbit to where the line is clear. None of this happens while the player turns it.
//
// Drag rule: per drag step, each axis counts only beyond offsetToDecideDrag pixels and then gives
// sign(d) * min(|d| * 0.1, 1): a stick-like input for that frame, so a quick swipe and a slow pull
// turn the view at comparable, bounded speeds.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character;

public sealed class RPGCameraARPG : Component
{
    public Camera? cam;
    /// <summary>The orbit centre; a child of the character at local height <see cref="pivotHeight"/>.</summary>
    public Transform? CameraPivot;
    public float pivotHeight = 1f;
    // Far and flat enough that the platform above the character is in view before the jump: the
    // portrait frame is narrow, and a climb is read from the next step up.
    public float distance = 9f;
    /// <summary>The camera never comes nearer the pivot than this, whatever is in the way.</summary>
    public float minDistance = 2.5f;
    /// <summary>Range the mouse wheel zooms within.</summary>
    public float minZoom = 4f;
    public float maxZoom = 12f;
    public float defaultPitch = 15f;
    public float minPitch = -25f;
    /// <summary>Lowest the camera goes: the meadow is at 0, and a view from under it shows only sky.</summary>
    public float floorClearance = 0.4f;
    public float maxPitch = 70f;
    /// <summary>Degrees per second at full drag or stick input.</summary>
    public float yawSpeed = 220f;
    public float pitchSpeed = 110f;
    /// <summary>Smoothing time of the pivot follow, seconds.</summary>
    public float followTime = 0.08f;

    /// <summary>Seconds after the player last turned the view before it follows on its own.</summary>
    public float followDelay = 0.6f;
    /// <summary>Smoothing time of the swing behind the run, at full run speed.</summary>
    public float swingTime = 0.9f;
    /// <summary>Fastest the view swings on its own, degrees per second.</summary>
    public float swingSpeed = 120f;
    /// <summary>Seconds standing still before the view turns to the way up.</summary>
    public float standDelay = 0.5f;
    /// <summary>Where the climb goes on from the feet and velocity given: the view keeps it in the frame.</summary>
    public Func<Vector3, Vector3, Vector3?>? wayAhead;

    public Vector3 startDragPosX;
    public float offsetToDecideDrag = 1f;
    public Vector2 inputTouch;

    private float _yaw;
    private float _pitch;
    private Vector3 _pivot;
    private Vector3 _pivotVelocity;
    private bool _placed;
    private RPGViewFrustum? _frustum;
    private Action<Vector3> _onDragBegin = null!, _onDrag = null!, _onDragEnd = null!;
    private StateDelegate _onStateChanged = null!;
    private Vector2 _frameTouch;
    private float _sinceLook = float.PositiveInfinity;
    private float _standing;
    private float _yawVelocity;
    private float _pitchVelocity;
    private float _avoidYaw = float.NaN;
    private CharacterController? _body;

    // Yaw offsets tried, nearest first, when a platform blocks the view.
    private static readonly float[] SwingOffsets = [20f, -20f, 40f, -40f, 60f, -60f, 90f, -90f, 130f, -130f];

    public float Yaw => _yaw;
    public float Pitch => _pitch;
    public Vector3 PivotPosition => _pivot;
    public Transform? CameraTransform => cam?.Transform;
    /// <summary>The player turned the view in the last frame (drag, right mouse or right stick).</summary>
    public bool TurnedByPlayer { get; private set; }

    protected override void OnCreate()
    {
        _onDragBegin = OnDragBegin;
        _onDrag = OnDrag;
        _onDragEnd = OnDragEnd;
        _onStateChanged = OnStateChanged;
        _yaw = YawOf(Transform.Rotation);
        _pitch = defaultPitch;
    }

    protected override void OnStart()
    {
        if (CameraPivot == null)
        {
            var o = new SceneObject("CameraPivot", Transform);
            o.Transform.LocalPosition = new Vector3(0, pivotHeight, 0);
            CameraPivot = o.Transform;
        }
        if (cam == null) cam = Camera.Main;
        if (cam == null)
        {
            var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam = o.AddComponent<Camera>();
            cam.FarClip = 500f;
            this.PostEvent(EventID.OnSpawnCamera, cam);
        }
        _frustum = GetComponent<RPGViewFrustum>();
        _body = GetComponent<CharacterController>();
        TouchPanelEventScript.OnDragBeginHandle += _onDragBegin;
        TouchPanelEventScript.OnDragHandle += _onDrag;
        TouchPanelEventScript.OnDragEndHandle += _onDragEnd;
        ResetView(true);
    }

    protected override void OnEnable()
    {
        // Drags made while the rig was off (a death) must not land all at once.
        _frameTouch = Vector2.Zero;
        GameStateManager.OnStateChanged += _onStateChanged;
    }

    protected override void OnDisable() => GameStateManager.OnStateChanged -= _onStateChanged;

    protected override void OnDestroy()
    {
        TouchPanelEventScript.OnDragBeginHandle -= _onDragBegin;
        TouchPanelEventScript.OnDragHandle -= _onDrag;
        TouchPanelEventScript.OnDragEndHandle -= _onDragEnd;
        Tweens.Kill(this);
    }

    private void OnStateChanged(GameState current, GameState last, object? data)
    {
        if (current is GameState.RebornContinue or GameState.RebornCheckPoint or GameState.WaitComplete or GameState.Restart)
            ResetView(true);
    }

    /// <summary>Behind the character at the default pitch; <paramref name="instant"/> also snaps the follow.</summary>
    public void ResetView(bool instant)
    {
        _yaw = YawOf(Transform.Rotation);
        _pitch = defaultPitch;
        _yawVelocity = 0;
        _avoidYaw = float.NaN;
        if (instant)
        {
            _pivot = PivotTarget();
            _pivotVelocity = Vector3.Zero;
            _frustum?.Snap();
            Place(0f);
        }
    }

    /// <summary>Raises the pivot from 0.65 to its full height over half a second (a character brought in).</summary>
    public void SmoothCamPivot()
    {
        var pivot = CameraPivot;
        if (pivot == null) return;
        Tweens.Kill(this);
        pivot.LocalPosition = new Vector3(pivot.LocalPosition.X, 0.65f, pivot.LocalPosition.Z);
        Tweens.To(() => pivot.LocalPosition.Y, v => pivot.LocalPosition = new Vector3(pivot.LocalPosition.X, v, pivot.LocalPosition.Z), 1f, 0.5f)
            .SetId(this);
    }

    public void OnDragBegin(Vector3 p) => startDragPosX = p;

    public void OnDrag(Vector3 p)
    {
        var dx = p.X - startDragPosX.X;
        var dy = p.Y - startDragPosX.Y;
        inputTouch = new Vector2(DragAxis(dx), DragAxis(dy));
        startDragPosX = p;
        _frameTouch += inputTouch;
    }

    public void OnDragEnd(Vector3 p)
    {
        startDragPosX = Vector3.Zero;
        inputTouch = Vector2.Zero;
    }

    /// <summary>One axis of the drag rule.</summary>
    public float DragAxis(float d)
    {
        if (!float.IsFinite(d) || MathF.Abs(d) < offsetToDecideDrag) return 0f;
        return MathF.Sign(d) * MathF.Min(MathF.Abs(d * 0.1f), 1f);
    }

    protected override void OnLateUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        var input = InputSystem.For(GameHost.Current);
        // Canvas Y runs down: dragging up tilts the view up, as a look stick.
        var look = new Vector2(_frameTouch.X, -_frameTouch.Y);
        if (input.IsMouseButtonDown(MouseButton.Right))
        {
            var md = input.MouseDelta / MathF.Max(Screen.Scale, 1e-3f);
            look += new Vector2(DragAxis(md.X), -DragAxis(md.Y));
        }
        look += input.RightStick;
        var wheel = input.MouseWheel;
        if (wheel != 0 && float.IsFinite(wheel))
            distance = Math.Clamp(distance - Math.Clamp(wheel, -1f, 1f) * 0.8f, MathF.Min(minZoom, maxZoom), MathF.Max(minZoom, maxZoom));
        _frameTouch = Vector2.Zero;
        if (float.IsFinite(look.X) && float.IsFinite(look.Y))
        {
            _yaw -= look.X * yawSpeed * dt;
            _pitch = Math.Clamp(_pitch - look.Y * pitchSpeed * dt, minPitch, maxPitch);
        }
        var turned = look.LengthSquared() > 1e-6f || TouchPanelEventScript.isDraging;
        TurnedByPlayer = turned;
        _sinceLook = turned ? 0f : _sinceLook + dt;
        if (turned)
        {
            _yawVelocity = 0;
            _pitchVelocity = 0;
            _avoidYaw = float.NaN;
        }
        else if (_sinceLook >= followDelay) Follow(Time.DeltaTime);
        Place(Time.DeltaTime);
    }

    // The view's own turn: round an obstacle first, else behind the run, else toward the way up.
    private void Follow(float dt)
    {
        if (!(dt > 0)) return;
        var v = _body != null ? _body.Velocity : Vector3.Zero;
        var flat = new Vector3(v.X, 0, v.Z);
        var speed = MathUtil.IsFinite(flat) ? flat.Length() : 0f;
        _standing = speed < 0.3f && MathF.Abs(v.Y) < 0.3f ? _standing + dt : 0f;

        UpdateAvoid();
        float target;
        float time;
        if (!float.IsNaN(_avoidYaw))
        {
            target = _avoidYaw;
            time = 0.35f;
        }
        else
        {
            var way = wayAhead?.Invoke(Transform.Position, v);
            var toWay = way is { } w ? new Vector3(w.X - _pivot.X, 0, w.Z - _pivot.Z) : Vector3.Zero;
            var hasWay = toWay.LengthSquared() > 0.25f;
            if (speed > 1f)
            {
                target = YawAlong(flat);
                time = swingTime * MathF.Max(1f, 6f / speed);
                // Behind the run, but turned far enough that the next step stays in the frame,
                // and quickly when it is about to leave it.
                if (hasWay)
                {
                    var toward = YawAlong(toWay);
                    var limit = HalfWidthDegrees() * 0.45f;
                    var off = MathUtil.DeltaAngle(toward, target);
                    if (MathF.Abs(off) > limit)
                    {
                        target = toward + MathF.CopySign(limit, off);
                        if (MathF.Abs(MathUtil.DeltaAngle(_yaw, toward)) > limit) time = 0.25f;
                    }
                }
            }
            else if (_standing >= standDelay && hasWay)
            {
                target = YawAlong(toWay);
                time = swingTime;
            }
            else
            {
                _yawVelocity = 0;
                return;
            }
        }
        var goal = _yaw + MathUtil.DeltaAngle(_yaw, target);
        _yaw = MathUtil.SmoothDamp(_yaw, goal, ref _yawVelocity, time, dt, swingSpeed * (time < 0.5f ? 1.5f : 1f));
        FollowPitch(dt);
    }

    // A way far below or above (a bed throw, a long drop) tilts the view to keep it in the frame;
    // otherwise the pitch eases back to its default.
    private void FollowPitch(float dt)
    {
        var wanted = defaultPitch;
        if (wayAhead?.Invoke(Transform.Position, _body?.Velocity ?? Vector3.Zero) is { } way)
        {
            var drop = _pivot.Y - way.Y;
            var flat = new Vector2(way.X - _pivot.X, way.Z - _pivot.Z).Length();
            if (MathF.Abs(drop) > 3f)
                wanted = Math.Clamp(defaultPitch + MathF.Atan2(drop, MathF.Max(flat, 1f)) * MathUtil.Rad2Deg * 0.8f, minPitch, maxPitch);
        }
        var quick = _body != null && MathF.Abs(_body.Velocity.Y) > 8f;
        _pitch = MathUtil.SmoothDamp(_pitch, wanted, ref _pitchVelocity, quick ? 0.2f : 0.4f, dt, quick ? 160f : 90f);
    }

    // When a platform pulls the camera well in, look for the nearest yaw along the orbit with a
    // clear line and hold it until the way back is clear.
    private void UpdateAvoid()
    {
        if (_frustum == null || !_frustum.IsActiveAndEnabled || cam == null) { _avoidYaw = float.NaN; return; }
        var blocked = _frustum.LastFree < distance * 0.6f;
        if (!blocked)
        {
            if (!float.IsNaN(_avoidYaw) && MathF.Abs(MathUtil.DeltaAngle(_yaw, _avoidYaw)) < 2f) _avoidYaw = float.NaN;
            return;
        }
        if (!float.IsNaN(_avoidYaw) && _frustum.FreeDistance(_pivot, Back(_avoidYaw), distance) >= distance * 0.85f) return;
        _avoidYaw = float.NaN;
        foreach (var offset in SwingOffsets)
        {
            if (_frustum.FreeDistance(_pivot, Back(_yaw + offset), distance) < distance * 0.85f) continue;
            _avoidYaw = _yaw + offset;
            return;
        }
    }

    // Half the view's width as an angle: the portrait frame is much narrower than it is tall.
    private float HalfWidthDegrees()
    {
        if (cam == null) return 20f;
        var t = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) * cam.Aspect;
        return MathF.Atan(t) * MathUtil.Rad2Deg;
    }

    private Vector3 Back(float yaw) => MathUtil.Rotate(MathUtil.Euler(-_pitch, yaw, 0f), Vector3.UnitZ);

    // The yaw whose view looks along a ground direction.
    private static float YawAlong(Vector3 d) => MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;

    private Vector3 PivotTarget() =>
        CameraPivot != null ? CameraPivot.Position : Transform.Position + new Vector3(0, pivotHeight, 0);

    private void Place(float dt)
    {
        var target = PivotTarget();
        if (!_placed || dt <= 0 || !MathUtil.IsFinite(_pivot))
        {
            if (!_placed || !MathUtil.IsFinite(_pivot)) _pivot = target;
            _placed = true;
        }
        else
        {
            _pivot = new Vector3(
                MathUtil.SmoothDamp(_pivot.X, target.X, ref _pivotVelocity.X, followTime, dt),
                MathUtil.SmoothDamp(_pivot.Y, target.Y, ref _pivotVelocity.Y, followTime, dt),
                MathUtil.SmoothDamp(_pivot.Z, target.Z, ref _pivotVelocity.Z, followTime, dt));
        }
        if (cam == null) return;
        // Looking up from below the pivot must not take the camera under the floor.
        var lowest = MathF.Asin(Math.Clamp((floorClearance - _pivot.Y) / MathF.Max(distance, 0.01f), -1f, 1f)) * MathUtil.Rad2Deg;
        if (_pitch < lowest) _pitch = MathF.Min(lowest, maxPitch);
        var rotation = MathUtil.Euler(-_pitch, _yaw, 0f);
        var back = MathUtil.Rotate(rotation, Vector3.UnitZ);
        var d = distance;
        if (_frustum != null && _frustum.IsActiveAndEnabled) d = _frustum.ClearDistance(_pivot, back, distance, minDistance, dt);
        cam.Transform.Position = _pivot + back * d;
        cam.Transform.Rotation = rotation;
    }

    private static float YawOf(Quaternion q)
    {
        var f = MathUtil.Rotate(q, -Vector3.UnitZ);
        return MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
    }
}
