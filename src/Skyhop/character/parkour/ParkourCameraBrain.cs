// On the main camera of the parkour course: each late update it takes the live view (the enabled
// view with the highest priority, the earlier one on a tie) and follows it; when the live view
// changes it blends over blendTime so a switch never cuts.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class ParkourCameraBrain : Component
{
    public readonly List<ParkourVirtualCamera> cameras = new();
    public float blendTime = 0.5f;

    private ParkourVirtualCamera? _live;
    private float _blend = 1f;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;

    public ParkourVirtualCamera? Live => _live;

    protected override void OnLateUpdate()
    {
        ParkourVirtualCamera? best = null;
        foreach (var c in cameras)
            if (c.Enabled && (best == null || c.Priority > best.Priority)) best = c;
        if (best == null) return;
        if (best != _live)
        {
            // The first view is taken at once; later switches blend from where the camera is.
            _blend = _live == null ? 1f : 0f;
            _fromPosition = Transform.Position;
            _fromRotation = Transform.Rotation;
            _live = best;
        }
        best.GetPose(out var p, out var r);
        _blend = MathUtil.Clamp01(_blend + Time.UnscaledDeltaTime / MathF.Max(blendTime, 1e-3f));
        var e = _blend * _blend * (3f - 2f * _blend);
        Transform.SetPositionAndRotation(Vector3.Lerp(_fromPosition, p, e), Quaternion.Slerp(_fromRotation, r, e));
    }
}
