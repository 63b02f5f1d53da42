// The parkour character's sensor: every question the other parts ask about the level is a ray cast
// (or one sphere overlap) from here. It keeps no memory between calls; each operation fills the
// caller's hit record and says whether it found something. A ledge face counts only when its
// normal lies along the ledge object's forward axis (either way, or only the reverse for a drop),
// so a level orients every grabbable ledge with its forward axis across its face.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class DetectionCharacterController : Component
{
    public bool showDebug = true;
    public int ledgeLayer = ParkourLayers.LedgeMask;
    public int climbLayer = ParkourLayers.ClimbMask;
    public Vector3 OriginLedgeRay = new(0, 1.5f, 0);
    public Vector3 OriginFeetRay = new(0, -1.2f, 0.1f);
    public float LedgeRayLength = 1.5f;
    public float FeetRayLength = 0.6f;
    public float FindLedgeNumRays = 7;
    public float DropLedgeNumRays = 8;

    private readonly Collider[] _overlaps = new Collider[256];

    private Vector3 Up => Vector3.UnitY;

    public bool IsGrounded(float stepHeight) =>
        ThrowRayOnDirection(Transform.Position + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.7f);

    public bool FindLedgeCollision(out RaycastHit hit)
    {
        var origin = Transform.Position + Transform.TransformDirection(OriginLedgeRay);
        for (var i = 0; i < FindLedgeNumRays; i++)
            if (ThrowRayToLedge(origin + new Vector3(0, 0.15f * i, 0), out hit)) return true;
        hit = default;
        return false;
    }

    public bool ThrowRayToLedge(Vector3 origin, out RaycastHit hit)
    {
        var forward = Transform.Forward;
        Draw(origin, forward, LedgeRayLength);
        if (!Physics.Raycast(origin, forward, LedgeRayLength, out hit, ledgeLayer)) return false;
        var f = hit.Transform.Forward;
        return Same(hit.Normal, f) || Same(hit.Normal, -f);
    }

    public bool FindDropLedgeCollision(out RaycastHit hit)
    {
        var forward = Transform.Forward;
        for (var i = 0; i < DropLedgeNumRays; i++)
        {
            var origin = Transform.Position + forward * 0.8f - new Vector3(0, 0.15f * i, 0);
            Draw(origin, -forward, 0.8f);
            if (Physics.Raycast(origin, -forward, 0.8f, out hit, ledgeLayer) && Same(hit.Normal, -hit.Transform.Forward)) return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Both probes below the hand target find the wall: the feet can brace against it.</summary>
    public bool FindFootCollision(Vector3 targetPos, Quaternion rot, Vector3 normal)
    {
        var a = targetPos + Vector3.Transform(OriginFeetRay + new Vector3(-0.15f, -0.1f, 0), rot);
        var b = targetPos + Vector3.Transform(OriginFeetRay + new Vector3(0.1f, 0, 0), rot);
        var hitA = ThrowRayOnDirection(a, -normal, FeetRayLength);
        var hitB = ThrowRayOnDirection(b, -normal, FeetRayLength);
        return hitA && hitB;
    }

    /// <summary>Room to climb up: nothing ahead at 0.5 and 1.8 above <paramref name="origin"/>, and a floor just beyond it.</summary>
    public bool ThrowClimbRay(Vector3 origin, Vector3 direction, float length, out RaycastHit hit)
    {
        hit = default;
        if (ThrowRayOnDirection(origin + new Vector3(0, 1.8f, 0), direction, length)) return false;
        if (ThrowRayOnDirection(origin + new Vector3(0, 0.5f, 0), direction, length)) return false;
        return ThrowRayOnDirection(origin + direction * 0.15f + new Vector3(0, 0.5f, 0), -Vector3.UnitY, length, out hit);
    }

    public bool ThrowHandRayToLedge(Vector3 origin, Vector3 localDirection, float length, out RaycastHit hit) =>
        ThrowRayOnDirection(origin, Transform.TransformDirection(localDirection), length, out hit, ledgeLayer);

    public bool ThrowFootRayToLedge(Vector3 origin, Vector3 localDirection, float length, out RaycastHit hit) =>
        ThrowRayOnDirection(origin, Transform.TransformDirection(localDirection), length, out hit, climbLayer);

    public bool ThrowRayOnDirection(Vector3 origin, Vector3 direction, float length, out RaycastHit hit, int layer)
    {
        Draw(origin, direction, length);
        return Physics.Raycast(origin, direction, length, out hit, layer);
    }

    public bool ThrowRayOnDirection(Vector3 origin, Vector3 direction, float length, out RaycastHit hit)
    {
        Draw(origin, direction, length);
        return Physics.Raycast(origin, direction, length, out hit);
    }

    public bool ThrowRayOnDirection(Vector3 origin, Vector3 direction, float length)
    {
        Draw(origin, direction, length);
        return Physics.Raycast(origin, direction, length);
    }

    /// <summary>
    /// Appends the grab-point sets near the character. A set passes when it lies ahead of the
    /// character's facing (the predicted jump filters by the input direction again).
    /// </summary>
    public void FindAheadPoints(List<HandlePoints> list)
    {
        var n = Physics.OverlapSphere(Transform.Position, 50f, _overlaps);
        var position = Transform.Position;
        var forward = Transform.Forward;
        for (var i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            _overlaps[i] = null!;
            if (c == null) continue;
            if (Vector3.Dot(c.Transform.Position - position, forward) <= 0) continue;
            var set = c.SceneObject.GetComponentInChildren<HandlePoints>();
            if (set != null) list.Add(set);
        }
    }

    internal static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private void Draw(Vector3 origin, Vector3 direction, float length)
    {
        if (showDebug && ParkourDebug.Enabled) DebugDraw.Line(origin, origin + direction * length, Color.FromHex("#FF4040"));
    }
}
