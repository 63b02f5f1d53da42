// Drawing seam. A frame is: BeginFrame, any number of 3D passes and 2D passes, EndFrame.
// 3D draws take world matrices and materials; 2D draws take canvas units (the portrait reference
// canvas, letterboxed into the window by the backend). Everything a backend allocates (meshes,
// textures, fonts) is created once through this interface and referenced by handle.
using System.Numerics;

namespace Skyhop.Engine.Backend;

public interface IGraphicsDevice
{
    IRenderer3D Renderer3D { get; }
    IRenderer2D Renderer2D { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>
    /// True when nothing drawn would ever be seen (a headless run): the host then skips the draw
    /// pass, which saves the culling, ground probes and draw lists that would be thrown away.
    /// </summary>
    bool DiscardsDrawing => false;

    /// <summary>Creates a texture from RGBA8 pixels (row-major, top row first).</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Loads a PNG file; <see cref="TextureHandle.None"/> when it cannot be read.</summary>
    TextureHandle LoadTexture(string fullPath);

    void DestroyTexture(TextureHandle texture);

    /// <summary>Writes a PNG of the current frame to an exact path once the frame is drawn; false on failure.</summary>
    bool RequestScreenshot(string path);
}

/// <summary>
/// The 3D pass. Meshes are uploaded once and drawn by handle; a pass draws opaque geometry first,
/// then transparent geometry and billboards (the caller orders them). Drawing never allocates.
/// </summary>
public interface IRenderer3D
{
    /// <summary>Uploads a mesh; <see cref="MeshHandle.None"/> when the data is empty or invalid.</summary>
    MeshHandle CreateMesh(MeshData data);
    void DestroyMesh(MeshHandle mesh);

    /// <summary>Whether the sun's shadow map works on this device; without it only contact blobs are drawn.</summary>
    bool SupportsShadowMaps { get; }

    /// <summary>
    /// Starts the sun's depth pass: a square of <paramref name="extent"/> world units around <paramref name="focus"/>,
    /// seen along <paramref name="sunDirection"/>, holding what lies within <paramref name="depth"/>/2 of the focus
    /// along the sun either way. The square's sides run along cross(sun, up) and the cross of that with the sun
    /// (up is +Y, or +Z for a sun straight overhead). The next <see cref="Begin"/> pass is shaded with it. Optional each frame.
    /// </summary>
    void BeginShadowPass(Vector3 focus, Vector3 sunDirection, float extent, float depth);
    void DrawShadowCaster(MeshHandle mesh, in Matrix4x4 world);
    void EndShadowPass();

    void Begin(in CameraParams camera, in LightingParams lighting);
    void DrawMesh(MeshHandle mesh, in Matrix4x4 world, in MaterialParams material);

    /// <summary>A camera-facing quad; <see cref="TextureHandle.None"/> draws a soft round dot.</summary>
    void DrawBillboard(Vector3 position, Vector2 size, float rotationRadians, Color color, TextureHandle texture, BlendMode blend);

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
    /// <summary>
    /// As <see cref="DrawTexture"/>, turned by <paramref name="degrees"/> (clockwise on screen) about
    /// <paramref name="pivot"/>, a canvas point that may lie outside <paramref name="dest"/>.
    /// </summary>
    void DrawTextureRotated(TextureHandle texture, RectF dest, RectF source, Vector2 pivot, float degrees, Color tint);
    /// <summary>Corners keep their size (border in texture pixels times <paramref name="borderScale"/>), edges and centre stretch.</summary>
    void DrawNineSlice(TextureHandle texture, RectF dest, Thickness border, float borderScale, Color tint);
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontHandle font = default);
    /// <summary>Width and line height of one line of text, in the same units as <paramref name="size"/>.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontHandle font = default);
    /// <summary>
    /// The language being shown (a code such as "ja-JP" or "zh-Hant"): it picks the East Asian face,
    /// so Japanese, Korean, Simplified and Traditional Chinese each draw with their own.
    /// </summary>
    string TextLanguage { get; set; }
    /// <summary>Whether the fonts can draw every character of the text in that language (false: some would show as "?").</summary>
    bool CanDraw(ReadOnlySpan<char> text, string language);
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

/// <summary>Sun, hemisphere ambient (sky above, ground below), the sky gradient and distance fog.</summary>
public readonly record struct LightingParams(
    Vector3 SunDirection, Color SunColor, Color Ambient, Color GroundAmbient,
    Color SkyTop, Color SkyHorizon, Color FogColor, float FogStart, float FogEnd);

[Flags]
public enum MaterialFlags
{
    None = 0,
    /// <summary>Colour as given: no sun, ambient or rim (effects, shadow blobs).</summary>
    Unlit = 1,
    /// <summary>Alpha-blended, does not write depth; drawn after opaque geometry.</summary>
    Transparent = 2,
    DoubleSided = 4,
    NoFog = 8,
}

public enum BlendMode { Alpha, Additive }

/// <summary>What a draw needs of a material; the engine's <c>Material</c> produces it.</summary>
public readonly record struct MaterialParams(Color Color, Color Emission, TextureHandle Texture, MaterialFlags Flags, float Rim = 0.35f);

/// <summary>A backend mesh; Id 0 is "no mesh".</summary>
public readonly record struct MeshHandle(int Id)
{
    public static readonly MeshHandle None = default;
    public bool IsValid => Id != 0;
}

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, UVs, optional vertex colours, and 16-bit
/// indices (counter-clockwise front faces).
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, Color[]? colors = null)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public bool IsValid
    {
        get
        {
            if (Positions.Length == 0 || Indices.Length == 0 || Indices.Length % 3 != 0) return false;
            if (Normals.Length != Positions.Length || Uvs.Length != Positions.Length) return false;
            if (Colors != null && Colors.Length != Positions.Length) return false;
            foreach (var i in Indices) if (i >= Positions.Length) return false;
            return true;
        }
    }
}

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
