// The raylib frame: the canvas fitted into the window (bars only where it is letterboxed), screenshots
// read back from the finished frame, and the textures the renderers draw with.
using System.Numerics;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Skyhop.Engine.RaylibBackend;

internal sealed class RaylibGraphics : IGraphicsDevice
{
    private string? _screenshotPath;
    private Color _clear;
    private bool _cleared;
    private readonly RaylibRenderer2D _renderer2D;

    public RaylibGraphics(GraphicsQuality quality)
    {
        Quality = quality;
        Renderer3D = new RaylibRenderer3D(this, quality);
        Renderer2D = _renderer2D = new RaylibRenderer2D(this);
    }

    /// <summary>Low or High: what the 3D pass spends on shadows.</summary>
    public GraphicsQuality Quality { get; }
    public IRenderer3D Renderer3D { get; }
    public IRenderer2D Renderer2D { get; }

    /// <summary>The scene's pixel budget and the off-screen target it is drawn into when scaled.</summary>
    public SceneTarget Scene { get; } = new();
    private Raylib_cs.RenderTexture2D _sceneTexture;

    /// <summary>
    /// Starts drawing the scene into the off-screen target when the viewport is over the pixel
    /// budget, making or remaking the target as the viewport's size asks; false: draw straight
    /// into the window. Either way the window is cleared first, but for the canvas the sky covers.
    /// </summary>
    internal bool BeginSceneTarget(int viewportWidth, int viewportHeight)
    {
        switch (Scene.Update(viewportWidth, viewportHeight))
        {
            case SceneTargetChange.Create:
            case SceneTargetChange.Recreate:
                ReleaseSceneTexture();
                _sceneTexture = RL.LoadRenderTexture(Scene.Width, Scene.Height);
                if (_sceneTexture.Id == 0)
                {
                    Log.Warning("[Renderer] The scene's off-screen target could not be made; drawing at full size.");
                    Scene.Resolution = SceneResolution.Full;
                    Scene.Forget();
                    break;
                }
                RL.SetTextureFilter(_sceneTexture.Texture, Raylib_cs.TextureFilter.Bilinear);
                break;
            case SceneTargetChange.Release:
                ReleaseSceneTexture();
                break;
        }
        // The scene's sky covers the canvas either way.
        EnsureCleared(canvasCovered: true);
        if (!Scene.Active) return false;
        RL.BeginTextureMode(_sceneTexture);
        return true;
    }

    /// <summary>Ends the scene's off-screen drawing and stretches it, filtered, over the canvas viewport.</summary>
    internal void EndSceneTarget()
    {
        RL.EndTextureMode();
        var vp = ViewportPixels();
        var tex = _sceneTexture.Texture;
        // Opaque, so unblended: blending would read back a window's worth of pixels for nothing.
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first: a negative source height turns them upright.
        RL.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, -tex.Height),
            new Raylib_cs.Rectangle(vp.X, vp.Y, vp.Width, vp.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void ReleaseSceneTexture()
    {
        if (_sceneTexture.Id != 0) RL.UnloadRenderTexture(_sceneTexture);
        _sceneTexture = default;
    }

    /// <summary>The colour of the bars around the canvas when the window is not portrait-shaped.</summary>
    public Color LetterboxColor { get; set; } = Color.Black;

    public void BeginFrame(Color clear)
    {
        RL.BeginDrawing();
        _clear = clear;
        _cleared = false;
    }

    /// <summary>
    /// Clears the window on the frame's first draw into it, not in BeginFrame: a shadow pass drawn
    /// before that then runs on its own, and the window's drawing starts from a clear instead of
    /// reloading a half-drawn frame (software GL pays for each such split of a frame).
    /// </summary>
    internal void EnsureCleared(bool canvasCovered = false)
    {
        if (_cleared) return;
        _cleared = true;
        RL.ClearBackground(ToRl(LetterboxColor));
        // The scene's sky hides the canvas's fill, which would be a window's worth of shading for nothing.
        if (canvasCovered) return;
        var vp = ViewportPixels();
        RL.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, ToRl(_clear));
    }

    public void EndFrame()
    {
        EnsureCleared();
        // Bars go on last so nothing a renderer spilled past the canvas shows in them.
        DrawLetterboxBars();
        if (_screenshotPath != null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            // The batch holds the frame's last draws until EndDrawing; flush it so the read-back sees them.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var ok = image.Width > 0 && RL.ExportImage(image, path);
            RL.UnloadImage(image);
            if (ok) Log.Info($"[Screenshot] Wrote '{path}' ({image.Width}x{image.Height}).");
            else Log.Error($"[Screenshot] Could not write '{path}'.");
        }
        // EndDrawing's first half; the backend's Present does the frame cap and the event poll.
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
    }

    public bool RequestScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir))
        {
            Log.Error($"[Screenshot] The folder of '{full}' does not exist.");
            return false;
        }
        _screenshotPath = full;
        return true;
    }

    private void DrawLetterboxBars()
    {
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        var vp = ViewportPixels();
        var bar = ToRl(LetterboxColor);
        if (vp.X > 0) RL.DrawRectangle(0, 0, vp.X, h, bar);
        if (vp.X + vp.Width < w) RL.DrawRectangle(vp.X + vp.Width, 0, w - vp.X - vp.Width, h, bar);
        if (vp.Y > 0) RL.DrawRectangle(0, 0, w, vp.Y, bar);
        if (vp.Y + vp.Height < h) RL.DrawRectangle(0, vp.Y + vp.Height, w, h - vp.Y - vp.Height, bar);
    }

    /// <summary>The canvas viewport snapped to whole pixels the way the renderers' scissor snaps it.</summary>
    internal static (int X, int Y, int Width, int Height) ViewportPixels()
    {
        var vp = Viewport();
        return ((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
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
        ReleaseSceneTexture();
        Scene.Forget();
        foreach (var tex in _textures.Values) RL.UnloadTexture(tex);
        _textures.Clear();
    }

    internal static Raylib_cs.Color ToRl(Color c) =>
        new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    internal static RectF Viewport() => Screen.ComputeViewport(RL.GetScreenWidth(), RL.GetScreenHeight());
}
