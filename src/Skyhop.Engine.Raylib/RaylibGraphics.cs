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

    public RaylibGraphics()
    {
        Renderer3D = new RaylibRenderer3D();
        Renderer2D = new RaylibRenderer2D();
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

    internal static Raylib_cs.Color ToRl(Color c) =>
        new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    internal static RectF Viewport() => Screen.ComputeViewport(RL.GetScreenWidth(), RL.GetScreenHeight());
}
