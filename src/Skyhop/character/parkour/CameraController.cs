// Turns the free-look view: drags on the touch panel step its axes (a step counts only beyond
// offsetToDecideDrag pixels in that axis), and so do right-mouse drags and the gamepad's right
// stick (the "CameraLook" action). The offset fields are kept for the character's setup; nothing
// reads them.
using System.Numerics;
using Skyhop.Core;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class CameraController : Component
{
    public FreeLookCamera? cinemachineFreeLook;
    public Vector3 startDragPosX, startDragPosY;
    public float rotateXSpeed = 3.5f;
    public float rotateYSpeedOffset = 0.005f;
    public float offsetToDecideDrag = 7.5f;
    /// <summary>Degrees per second of yaw at full stick; pitch follows as the drag rule scales it.</summary>
    public float stickYawSpeed = 150f;
    public Vector3 _offset, _default, _target;
    public float maxTime = 2f, curTime;
    public Animator? anim;

    private Action<Vector3> _onDragBegin = null!, _onDrag = null!;

    protected override void OnCreate()
    {
        _onDragBegin = OnDragBegin;
        _onDrag = OnDrag;
    }

    protected override void OnStart()
    {
        TouchPanelEventScript.OnDragBeginHandle += _onDragBegin;
        TouchPanelEventScript.OnDragHandle += _onDrag;
    }

    protected override void OnDestroy()
    {
        TouchPanelEventScript.OnDragBeginHandle -= _onDragBegin;
        TouchPanelEventScript.OnDragHandle -= _onDrag;
    }

    public void newOffset(Vector3 offset)
    {
        _target = offset;
        _offset = offset;
        curTime = 0;
    }

    public void OnDragBegin(Vector3 p) => startDragPosX = startDragPosY = p;

    public void OnDrag(Vector3 p)
    {
        var f = cinemachineFreeLook;
        if (f == null) return;
        var s = startDragPosX;
        if (p.X < s.X && s.X - p.X > offsetToDecideDrag) f.horizontalAxisValue -= rotateXSpeed;
        if (p.X > s.X && p.X - s.X > offsetToDecideDrag) f.horizontalAxisValue += rotateXSpeed;
        if (p.Y > s.Y && p.Y - s.Y > offsetToDecideDrag) f.verticalAxisValue -= rotateXSpeed * rotateYSpeedOffset;
        if (p.Y < s.Y && s.Y - p.Y > offsetToDecideDrag) f.verticalAxisValue += rotateXSpeed * rotateYSpeedOffset;
        f.verticalAxisValue = MathUtil.Clamp01(f.verticalAxisValue);
        startDragPosX = p;
    }

    protected override void OnUpdate()
    {
        var f = cinemachineFreeLook;
        if (f == null) return;
        // Right-mouse drags follow the touch rule; the stick turns at a steady rate.
        var host = InputSystem.For(GameHost.Current);
        if (host.IsMouseButtonDown(MouseButton.Right))
        {
            var d = host.MouseDelta / MathF.Max(Screen.Scale, 1e-3f);
            if (MathF.Abs(d.X) > 1f) f.horizontalAxisValue += MathF.Sign(d.X) * rotateXSpeed;
            if (MathF.Abs(d.Y) > 1f) f.verticalAxisValue -= MathF.Sign(d.Y) * rotateXSpeed * rotateYSpeedOffset;
        }
        var stick = host.RightStick;
        if (float.IsFinite(stick.X) && float.IsFinite(stick.Y))
        {
            var dt = Time.UnscaledDeltaTime;
            f.horizontalAxisValue += stick.X * stickYawSpeed * dt;
            f.verticalAxisValue -= stick.Y * 0.8f * dt;
        }
        f.verticalAxisValue = MathUtil.Clamp01(f.verticalAxisValue);
    }
}
