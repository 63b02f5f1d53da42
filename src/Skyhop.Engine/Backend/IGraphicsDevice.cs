// Drawing seam. A frame is: BeginFrame, any number of 3D passes and 2D passes, EndFrame.
// 3D draws take world matrices and materials; 2D draws take canvas units (the portrait reference
// canvas, letterboxed into the window by the backend). Everything a backend allocates (meshes,
// textures, fonts) is created once through this interface and referenced by handle.
using System.Numerics;

namespace Skyhop.Engine;

public interface IGraphicsDevice
{
    IRenderer3D Renderer3D { get; }
    IRenderer2D Renderer2D { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>Creates a texture from RGBA8 pixels (row-major, top row first).</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Loads a PNG file; <see cref="TextureHandle.None"/> when it cannot be read.</summary>
    TextureHandle LoadTexture(string fullPath);

    void DestroyTexture(TextureHandle texture);

    /// <summary>Writes a PNG of the current frame to an exact path once the frame is drawn; false on failure.</summary>
    bool RequestScreenshot(string path);
}

public interface IRenderer3D
{
    void Begin(in CameraParams camera, in LightingParams lighting);
    void DrawBox(in Matrix4x4 world, Color color);
    void DrawSphere(in Matrix4x4 world, Color color);
    void DrawLine(Vector3 from, Vector3 to, Color color);
    void End();
}

public interface IRenderer2D
{
    void Begin();
    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color);
    Vector2 MeasureText(ReadOnlySpan<char> text, float size);
    void End();
}

public readonly record struct CameraParams(
    Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfViewDegrees, float NearClip, float FarClip);

public readonly record struct LightingParams(
    Vector3 SunDirection, Color SunColor, Color Ambient, Color FogColor, float FogStart, float FogEnd);

/// <summary>A backend texture; Id 0 is "no texture". Width and height are in pixels.</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public static readonly TextureHandle None = default;
    public bool IsValid => Id != 0;
}

/// <summary>An axis-aligned rectangle; in canvas units Y grows downward.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}
