// A perspective camera on a scene object: it looks along the object's forward (-Z). Canvas
// coordinates are the reference canvas (Screen, Y down) that the 3D view fills.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public sealed class Camera : Component
{
    internal int RegistryIndex = -1;
    private float _fov = 60f;
    private float _near = 0.1f;
    private float _far = 500f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView { get => _fov; set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fov; }

    public float NearClip { get => _near; set { if (float.IsFinite(value) && value > 0) _near = value; } }
    public float FarClip { get => _far; set { if (float.IsFinite(value) && value > _near) _far = value; } }

    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Width over height of the view (the canvas).</summary>
    public float Aspect => Screen.CanvasWidth / Screen.CanvasHeight;

    /// <summary>The camera that draws the world: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => GameHost.HasCurrent ? RenderSystem.For(GameHost.Current).MainCamera : null;

    public CameraParams ToParams()
    {
        var p = Transform.Position;
        var r = Transform.Rotation;
        return new CameraParams(p, p + Vector3.Transform(-Vector3.UnitZ, r), Vector3.Transform(Vector3.UnitY, r), _fov, _near, _far);
    }

    /// <summary>The ray from the camera through a canvas point.</summary>
    public Ray ScreenPointToRay(Vector2 canvasPoint)
    {
        Basis(out var pos, out var right, out var up, out var forward);
        var (tx, ty) = Tangents();
        var nx = canvasPoint.X / Screen.CanvasWidth * 2f - 1f;
        var ny = 1f - canvasPoint.Y / Screen.CanvasHeight * 2f;
        var dir = Vector3.Normalize(forward + right * (nx * tx) + up * (ny * ty));
        return new Ray(pos, dir);
    }

    /// <summary>Canvas X and Y of a world point, and in Z its depth along the view (negative: behind the camera).</summary>
    public Vector3 WorldToCanvasPoint(Vector3 world)
    {
        Basis(out var pos, out var right, out var up, out var forward);
        var (tx, ty) = Tangents();
        var d = world - pos;
        var z = Vector3.Dot(d, forward);
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var nx = Vector3.Dot(d, right) / (safeZ * tx);
        var ny = Vector3.Dot(d, up) / (safeZ * ty);
        return new Vector3((nx + 1f) * 0.5f * Screen.CanvasWidth, (1f - ny) * 0.5f * Screen.CanvasHeight, z);
    }

    /// <summary>The world point at a canvas position (X, Y) and a view depth (Z); the inverse of <see cref="WorldToCanvasPoint"/>.</summary>
    public Vector3 CanvasToWorldPoint(Vector3 canvasAndDepth)
    {
        var ray = ScreenPointToRay(new Vector2(canvasAndDepth.X, canvasAndDepth.Y));
        Basis(out _, out _, out _, out var forward);
        var cos = Vector3.Dot(ray.Direction, forward);
        return ray.GetPoint(canvasAndDepth.Z / cos);
    }

    /// <summary>Whether a sphere may be seen (inside or touching the view frustum).</summary>
    public bool IsVisible(Vector3 center, float radius)
    {
        Basis(out var pos, out var right, out var up, out var forward);
        var (tx, ty) = Tangents();
        return SphereInFrustum(center - pos, radius, right, up, forward, tx, ty, _near, _far);
    }

    internal void GetCullData(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 forward, out float tx, out float ty)
    {
        Basis(out pos, out right, out up, out forward);
        (tx, ty) = Tangents();
    }

    internal static bool SphereInFrustum(Vector3 d, float r, Vector3 right, Vector3 up, Vector3 forward, float tx, float ty, float near, float far)
    {
        var z = Vector3.Dot(d, forward);
        if (z < near - r || z > far + r) return false;
        var x = MathF.Abs(Vector3.Dot(d, right));
        var y = MathF.Abs(Vector3.Dot(d, up));
        // Distance to a side plane through the eye is (x - z t) / sqrt(1 + t^2).
        if (x - z * tx > r * MathF.Sqrt(1 + tx * tx)) return false;
        if (y - z * ty > r * MathF.Sqrt(1 + ty * ty)) return false;
        return true;
    }

    private (float tx, float ty) Tangents()
    {
        var ty = MathF.Tan(_fov * 0.5f * MathUtil.Deg2Rad);
        return (ty * Aspect, ty);
    }

    private void Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        pos = Transform.Position;
        var r = Transform.Rotation;
        right = Vector3.Transform(Vector3.UnitX, r);
        up = Vector3.Transform(Vector3.UnitY, r);
        forward = Vector3.Transform(-Vector3.UnitZ, r);
    }

    protected override void OnEnable() => RenderSystem.For(GameHost.Current).Add(this);
    protected override void OnDisable() => RenderSystem.For(GameHost.Current).Remove(this);
}
