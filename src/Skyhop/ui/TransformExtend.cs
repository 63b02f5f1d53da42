// Transform short-hands: one axis of a position, scale or rotation at a time, layers and children.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.UI;

/// <summary>
/// Reads or changes one component of a transform's position, scale or rotation, and handles a
/// subtree or child list in one call. The single-axis setters read the whole vector, replace one
/// component and assign the result back, so the other axes keep their values. Local angles come
/// from the local quaternion: the nested struct decomposes it into degrees, and each angle is then
/// normalised and rounded. Setting the local 2D angle rebuilds the quaternion from those results.
/// Nothing is stored here; the state lives in the transform passed in.
/// </summary>
public static class TransformExtend
{
    public static float GetPosX(this Transform t) => t.Position.X;
    public static float GetPosY(this Transform t) => t.Position.Y;
    public static float GetPosZ(this Transform t) => t.Position.Z;
    public static float GetLocalPosX(this Transform t) => t.LocalPosition.X;
    public static float GetLocalPosY(this Transform t) => t.LocalPosition.Y;
    public static float GetLocalPosZ(this Transform t) => t.LocalPosition.Z;

    public static void SetPosition(this Transform t, Vector3 pos) => t.Position = pos;
    /// <summary>
    /// Leaving out z writes 0, so a two-argument call moves an object from depth 5 to depth 0; SetX
    /// and SetY keep Z.
    /// </summary>
    public static void SetPosition(this Transform t, float x, float y, float z = 0) => t.Position = new Vector3(x, y, z);
    public static void SetX(this Transform t, float x) => t.Position = t.Position with { X = x };
    public static void SetY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void SetZ(this Transform t, float z) => t.Position = t.Position with { Z = z };
    public static void SetLocalPosition(this Transform t, Vector3 pos) => t.LocalPosition = pos;
    public static void SetLocalPosition(this Transform t, float x, float y, float z = 0) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void SetLocalY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void SetLocalZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };
    public static void AddLocalX(this Transform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);
    public static void AddLocalY(this Transform t, float y) => t.LocalPosition += new Vector3(0, y, 0);
    public static void AddLocalZ(this Transform t, float z) => t.LocalPosition += new Vector3(0, 0, z);

    public static float GetScaleX(this Transform t) => t.LocalScale.X;
    public static float GetScaleY(this Transform t) => t.LocalScale.Y;
    public static float GetScaleZ(this Transform t) => t.LocalScale.Z;
    public static void SetScale(this Transform t, float scale) => t.LocalScale = new Vector3(scale, scale, scale);
    public static void SetScale(this Transform t, Vector3 scale) => t.LocalScale = scale;
    /// <summary>
    /// The fallback for z is 1 here, not 0, because a zero scale would flatten the object along
    /// that axis.
    /// </summary>
    public static void SetScale(this Transform t, float x, float y, float z = 1) => t.LocalScale = new Vector3(x, y, z);
    public static void SetScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };
    public static void SetScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };
    public static void SetScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };

    public static Vector3 GetRotation(this Transform t) => t.EulerAngles;

    /// <summary>
    /// Only Z is made signed: 270 becomes -90, while exactly 180 stays 180. X and Y stay unsigned,
    /// so a tilt of -10 about X reads 350.
    /// </summary>
    public static Vector3 GetLocalRotation(this Transform t)
    {
        var e = LocalEuler(t);
        return e.Z > 180 ? e with { Z = e.Z - 360 } : e;
    }

    /// <summary>
    /// Unlike GetLocalRotation, this and the local getter below give the unsigned angle: a Z turn
    /// of -90 reads 270.
    /// </summary>
    public static float GetRotation2D(this Transform t) => Wrap360(t.EulerAngles.Z);
    public static float GetLocalRotation2D(this Transform t) => LocalEuler(t).Z;
    public static void SetRotation(this Transform t, Vector3 euler) => t.EulerAngles = euler;
    public static void SetLocalRotation(this Transform t, Vector3 euler) => t.LocalRotation = MathUtil.Euler(euler.X, euler.Y, euler.Z);
    public static void SetRotation2D(this Transform t, float angle) => t.EulerAngles = t.EulerAngles with { Z = angle };
    /// <summary>
    /// X and Y make a round trip through LocalEuler, so they are written back rounded to a
    /// thousandth of a degree.
    /// </summary>
    public static void SetLocalRotation2D(this Transform t, float angle)
    {
        var e = LocalEuler(t);
        t.LocalRotation = MathUtil.Euler(e.X, e.Y, angle);
    }

    // Local Euler angles as the platform reports them: each in 0..360.
    private static Vector3 LocalEuler(Transform t)
    {
        // The struct yields signed degrees, pitch within -90..90 and the other two within
        // -180..180; wrapping turns -30 into 330.
        var probe = new SceneObjectFreeEuler(t.LocalRotation).Angles;
        return new Vector3(Wrap360(probe.X), Wrap360(probe.Y), Wrap360(probe.Z));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of its input, so -450 gives -90 here and the next line
        // makes it 270.
        a %= 360f;
        if (a < 0) a += 360f;
        // Values this close to a full turn would round up to 360 below, so 359.9997 becomes 0 and
        // the largest result is 359.999.
        if (a >= 359.9995f) a = 0;
        return MathF.Round(a, 3);
    }

    /// <summary>
    /// Sets the object first, then recurses into its children, so the whole subtree ends up on the
    /// layer.
    /// </summary>
    public static void SetLayer(this Transform trans, int layer)
    {
        trans.SceneObject.Layer = layer;
        for (var i = 0; i < trans.ChildCount; i++) trans.GetChild(i).SetLayer(layer);
    }

    public static Transform ClearChild(this Transform transform)
    {
        // Runs from the last child down: if recycling detaches a child, the indexes still to visit
        // do not shift.
        for (var i = transform.ChildCount - 1; i >= 0; i--) UISeams.Recycle(transform.GetChild(i).SceneObject);
        return transform;
    }

    public static Transform RecycleChild(this Transform transform) => ClearChild(transform);

    /// <summary>
    /// Copies the direct children only, in index order, into a new list, so a caller can reparent
    /// or recycle them while looping over it.
    /// </summary>
    public static List<Transform> GetChilds(this Transform transform)
    {
        var list = new List<Transform>(transform.ChildCount);
        for (var i = 0; i < transform.ChildCount; i++) list.Add(transform.GetChild(i));
        return list;
    }

    // Euler angles of a bare rotation, the same decomposition Transform uses.
    private readonly struct SceneObjectFreeEuler(Quaternion q)
    {
        public Vector3 Angles
        {
            get
            {
                var sinp = 2f * (q.W * q.X - q.Y * q.Z);
                // Rounding can push sinp just past 1, where Asin returns NaN, so such values are
                // pinned to a quarter turn with the same sign.
                var pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
                var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
                // For a quarter turn about Z, W and Z are both about 0.7071, so the arguments are
                // about 1 and 0 and roll comes out as 90 degrees.
                var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
                return new Vector3(pitch, yaw, roll) * MathUtil.Rad2Deg;
            }
        }
    }
}
