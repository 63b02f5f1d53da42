// Frame, 3D and 2D drawing on raylib. The portrait canvas is letterboxed: 3D is drawn into the
// canvas viewport and 2D is drawn in canvas units scaled to it, so the UI is crisp at any size.
using System.Numerics;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Skyhop.Engine.RaylibBackend;

internal sealed class RaylibGraphics : IGraphicsDevice
{
    private string? _screenshotPath;
    private readonly RaylibRenderer2D _renderer2D;

    public RaylibGraphics()
    {
        Renderer3D = new RaylibRenderer3D();
        Renderer2D = _renderer2D = new RaylibRenderer2D(this);
    }

    public IRenderer3D Renderer3D { get; }
    public IRenderer2D Renderer2D { get; }

    public void BeginFrame(Color clear)
    {
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clear));
    }

    public void EndFrame()
    {
        if (_screenshotPath != null)
        {
            var image = RL.LoadImageFromScreen();
            var ok = RL.ExportImage(image, _screenshotPath);
            RL.UnloadImage(image);
            if (!ok) Log.Error($"[Screenshot] Could not write '{_screenshotPath}'.");
            _screenshotPath = null;
        }
        RL.EndDrawing();
    }

    public bool RequestScreenshot(string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        return true;
    }

    private readonly Dictionary<int, Raylib_cs.Texture2D> _textures = new();

    public unsafe TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return TextureHandle.None;
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(image);
            return Register(tex);
        }
    }

    public TextureHandle LoadTexture(string fullPath)
    {
        if (!File.Exists(fullPath)) return TextureHandle.None;
        var tex = RL.LoadTexture(fullPath);
        return tex.Id == 0 ? TextureHandle.None : Register(tex);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (_textures.Remove(texture.Id, out var tex)) RL.UnloadTexture(tex);
    }

    internal bool TryGetTexture(TextureHandle handle, out Raylib_cs.Texture2D texture) => _textures.TryGetValue(handle.Id, out texture);

    private TextureHandle Register(Raylib_cs.Texture2D tex)
    {
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        _textures[(int)tex.Id] = tex;
        return new TextureHandle((int)tex.Id, tex.Width, tex.Height);
    }

    /// <summary>Frees fonts and textures; called before the window closes.</summary>
    internal void Release()
    {
        _renderer2D.Dispose();
        foreach (var tex in _textures.Values) RL.UnloadTexture(tex);
        _textures.Clear();
    }

    internal static Raylib_cs.Color ToRl(Color c) =>
        new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    internal static RectF Viewport() => Screen.ComputeViewport(RL.GetScreenWidth(), RL.GetScreenHeight());
}

internal sealed class RaylibRenderer3D : IRenderer3D
{
    private LightingParams _light;

    public void Begin(in CameraParams camera, in LightingParams lighting)
    {
        _light = lighting;
        var vp = RaylibGraphics.Viewport();
        RL.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
        RL.DrawRectangleGradientV((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height,
            RaylibGraphics.ToRl(Color.FromHex("#5AB4F0")), RaylibGraphics.ToRl(lighting.FogColor));
        Rlgl.Viewport((int)vp.X, RL.GetScreenHeight() - (int)(vp.Y + vp.Height), (int)vp.Width, (int)vp.Height);
        var cam = new Raylib_cs.Camera3D(camera.Position, camera.Target, camera.Up, camera.FieldOfViewDegrees, Raylib_cs.CameraProjection.Perspective);
        RL.BeginMode3D(cam);
        // BeginMode3D sets the projection from the window aspect; the canvas aspect is what we draw into.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var aspect = vp.Width / vp.Height;
        var top = camera.NearClip * MathF.Tan(camera.FieldOfViewDegrees * 0.5f * MathUtil.Deg2Rad);
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, camera.NearClip, camera.FarClip);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
    }

    public void DrawBox(in Matrix4x4 world, Color color) => DrawShape(world, color, sphere: false);
    public void DrawSphere(in Matrix4x4 world, Color color) => DrawShape(world, color, sphere: true);

    public void DrawLine(Vector3 from, Vector3 to, Color color) => RL.DrawLine3D(from, to, RaylibGraphics.ToRl(color));

    public void End()
    {
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.EndScissorMode();
    }

    private void DrawShape(in Matrix4x4 world, Color color, bool sphere)
    {
        // Flat shading by the face-averaged light: enough to read the shapes until the lit renderer lands.
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world));
        var lambert = MathF.Max(0, Vector3.Dot(up, -_light.SunDirection));
        var shade = _light.Ambient * color + color * (0.55f * lambert + 0.2f);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(world));
        if (sphere) RL.DrawSphere(Vector3.Zero, 1f, RaylibGraphics.ToRl(shade with { A = color.A }));
        else
        {
            RL.DrawCube(Vector3.Zero, 1, 1, 1, RaylibGraphics.ToRl(shade with { A = color.A }));
            RL.DrawCubeWires(Vector3.Zero, 1, 1, 1, RaylibGraphics.ToRl(color * 0.7f));
        }
        Rlgl.PopMatrix();
    }
}
