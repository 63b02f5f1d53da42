// The character's orbit camera. It orbits a pivot above the character (yaw and pitch around it at a
// distance), follows the pivot smoothly, and turns with drags on the touch panel (the rule below),
// right-mouse drags and the right stick. RPGViewFrustum pulls it in front of platforms between the
// pivot and the camera.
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
    public float minDistance = 1.2f;
    /// <summary>Range the mouse wheel zooms within.</summary>
    public float minZoom = 4f;
    public float maxZoom = 12f;
    public float defaultPitch = 15f;
    public float minPitch = -25f;
    public float maxPitch = 70f;
    /// <summary>Degrees per second at full drag or stick input.</summary>
    public float yawSpeed = 220f;
    public float pitchSpeed = 110f;
    /// <summary>Smoothing time of the pivot follow, seconds.</summary>
    public float followTime = 0.08f;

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

    public float Yaw => _yaw;
    public float Pitch => _pitch;
    public Vector3 PivotPosition => _pivot;
    public Transform? CameraTransform => cam?.Transform;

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
        var input = InputSystem.Current;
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
        Place(Time.DeltaTime);
    }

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
