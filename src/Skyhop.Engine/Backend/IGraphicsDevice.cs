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

/// <summary>
/// 2D drawing in canvas units (Y down). Shapes, textures and text are drawn in call order;
/// the clip rectangle (scissor) applies to everything until reset. Measuring text works outside
/// Begin/End and must not depend on the window size, so headless and windowed layouts agree.
/// </summary>
public interface IRenderer2D
{
    void Begin();
    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0);
    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradient(RectF rect, Color top, Color bottom);
    void FillEllipse(RectF rect, Color color);
    /// <summary>
    /// A sector of the shape inscribed in <paramref name="rect"/>: angles in degrees, 0 at the top,
    /// growing clockwise. <paramref name="innerRatio"/> above 0 cuts a ring out of an ellipse.
    /// </summary>
    void FillRadial(RectF rect, float startDegrees, float sweepDegrees, Color color, RadialShape shape = RadialShape.Ellipse, float innerRatio = 0);
    /// <summary>Draws <paramref name="source"/> (texture pixels) of a texture into <paramref name="dest"/>.</summary>
    void DrawTexture(TextureHandle texture, RectF dest, RectF source, Color tint);
    /// <summary>Corners keep their size (border in texture pixels times <paramref name="borderScale"/>), edges and centre stretch.</summary>
    void DrawNineSlice(TextureHandle texture, RectF dest, Thickness border, float borderScale, Color tint);
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontHandle font = default);
    /// <summary>Width and line height of one line of text, in the same units as <paramref name="size"/>.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontHandle font = default);
    void SetClip(RectF clip);
    void ResetClip();
    void End();
}

public enum RadialShape { Ellipse, Rectangle }

/// <summary>A font the backend provides. Every backend knows the regular and the bold UI face.</summary>
public readonly record struct FontHandle(int Id)
{
    public static readonly FontHandle Regular = new(0);
    public static readonly FontHandle Bold = new(1);
}

/// <summary>Edge widths: left, top, right, bottom.</summary>
public readonly record struct Thickness(float Left, float Top, float Right, float Bottom)
{
    public Thickness(float all) : this(all, all, all, all) { }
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

    public static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var btm = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
}
