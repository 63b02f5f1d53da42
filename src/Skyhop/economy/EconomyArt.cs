// The pictures of the room, the shop, the wheel and the pop-ups, loaded by name from assets/art/
// and kept for the running game. A missing picture is drawn as a tinted rounded rectangle and
// named once in the log, so a screen stays usable while its art is on the way.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Engine.UI;

namespace Skyhop.Economy;

public static class EconomyArt
{
    public const string RoomFolder = "art/room/";
    public const string ThumbFolder = "art/thumbs/";
    public const string UIFolder = "art/ui/";

    private static readonly string[] Png = { ".png" };
    // Textures belong to one host's graphics device: a new host (a restart, a test) loads afresh.
    private static readonly HostLocal<Dictionary<string, TextureHandle>> _loaded = new(static () => new Dictionary<string, TextureHandle>(StringComparer.Ordinal));
    private static readonly HostLocal<TextureHandle> _rounded = new();

    /// <summary>The picture at folder + name; <see cref="TextureHandle.None"/> (logged once) when it is missing.</summary>
    public static TextureHandle Get(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name)) return TextureHandle.None;
        var loaded = _loaded.Value;
        var key = folder + name;
        if (loaded.TryGetValue(key, out var tex)) return tex;
        var full = Assets.Resolve(key, Png);
        tex = full != null ? GameHost.Current.Backend.Graphics.LoadTexture(full) : TextureHandle.None;
        if (!tex.IsValid) Log.Warning("[EconomyArt] missing picture '" + key + "', drawn as a plain shape");
        loaded[key] = tex;
        return tex;
    }

    public static TextureHandle Ui(string name) => Get(UIFolder, name);
    public static TextureHandle Thumb(string? name) => Get(ThumbFolder, name);
    public static TextureHandle Room(string? name) => Get(RoomFolder, name);

    /// <summary>Shows a picture on an image, or the image's own colour as a rounded shape when it is missing.</summary>
    public static bool Apply(UIImage image, TextureHandle texture, Color fallback, float fallbackRadius = 18)
    {
        image.Texture = texture;
        if (texture.IsValid)
        {
            image.Color = Color.White;
            image.CornerRadius = 0;
            return true;
        }
        image.Color = fallback;
        image.CornerRadius = fallbackRadius;
        return false;
    }

    /// <summary>A white rounded square for sprites whose picture is missing (a sprite without texture is a round dot).</summary>
    public static TextureHandle RoundedSquare()
    {
        if (_rounded.Value.IsValid) return _rounded.Value;
        const int size = 64;
        const float radius = 14;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var q = new Vector2(MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius), 0),
                    MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius), 0));
                var a = Math.Clamp(radius - q.Length() + 0.5f, 0, 1);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        _rounded.Value = GameHost.Current.Backend.Graphics.CreateTexture(size, size, px);
        return _rounded.Value;
    }

    /// <summary>A steady, bright tint per name, so two missing pictures still look different.</summary>
    public static Color TintFor(string? name)
    {
        uint h = 2166136261;
        foreach (var ch in name ?? "") h = (h ^ ch) * 16777619;
        var hue = (h % 360) / 360f;
        return FromHsv(hue, 0.45f, 0.95f);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        var i = (int)(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
