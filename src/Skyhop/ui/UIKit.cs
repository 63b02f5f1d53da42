// The game's look, in code: palette, chunky rounded buttons with a darker lip, cards, switches,
// sliders, and generated icons. Screens build from these so they share one style.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

/// <summary>
/// Builds ready-styled widgets on a UIRect the caller supplies: each builder adds the components,
/// sets their look and returns the one the caller will work with. Composite controls add child
/// rectangles and wire them to their component before giving it a starting value. Icons take a
/// separate path: Icon asks IconPixels for cached bytes, DrawIcon averages many calls to Sample per
/// pixel, and Sample decides the colour at one point using the Capsule, Arc and Star tests. The
/// only state that changes is the pixel cache, which DrawStartupIcons can fill ahead of time.
/// </summary>
public static class UIKit
{
    public static readonly Color Ink = Color.FromHex("#27304A");
    public static readonly Color InkSoft = Color.FromHex("#6B7594");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    public static readonly Color CardShade = Color.FromHex("#DCE3F2");
    public static readonly Color SkyTop = Color.FromHex("#5BC0F8");
    public static readonly Color SkyBottom = Color.FromHex("#B6E7FF");
    public static readonly Color Accent = Color.FromHex("#FFB020");
    public static readonly Color Green = Color.FromHex("#3CCB6A");
    public static readonly Color Blue = Color.FromHex("#3D8BFF");
    public static readonly Color Red = Color.FromHex("#FF5A5F");
    public static readonly Color Purple = Color.FromHex("#9B6BFF");
    public static readonly Color Grey = Color.FromHex("#A9B1C6");
    public static readonly Color Shadow = new(0.09f, 0.12f, 0.25f, 0.22f);

    /// <summary>
    /// Scales the three colour channels by k and keeps alpha, so an opaque face gives an opaque
    /// result. With the default k, a channel of 0.5 becomes 0.36.
    /// </summary>
    public static Color Darker(Color c, float k = 0.72f) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>A rounded card with a soft drop shadow.</summary>
    public static UIImage Panel(UIRect r, Color color, float radius = 24, bool shadow = true)
    {
        var img = r.Add<UIImage>();
        img.Color = color;
        img.CornerRadius = radius;
        if (shadow) { img.ShadowColor = Shadow; img.ShadowOffset = new Vector2(0, 6); }
        return img;
    }

    public static UIText Label(UIRect r, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = true)
    {
        var t = r.Add<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Font = bold ? FontHandle.Bold : FontHandle.Regular;
        return t;
    }

    /// <summary>A label that follows the current language.</summary>
    public static UIText LocalizedLabel(UIRect r, string key, float size, Color color, TextAlign align = TextAlign.Center, TextStyle style = TextStyle.Normal)
    {
        // The label starts empty because its text comes through UILocalizedText. Target and style
        // are assigned before Key, so that whatever setting the key triggers already finds them in
        // place.
        var t = Label(r, "", size, color, align);
        var l = r.SceneObject.AddComponent<UILocalizedText>();
        l.uiText = t;
        l.textStyle = style;
        l.Key = key;
        return t;
    }

    /// <summary>A chunky game button: face colour, a darker lip below, white bold label with a soft shadow.</summary>
    public static UIButton Button(UIRect r, Color face, string? key, string text = "", float fontSize = 28)
    {
        var img = r.Add<UIImage>();
        img.Color = face;
        img.CornerRadius = 22;
        // The lip is the image's own shadow: an opaque darker copy of the face moved by 6, not a
        // second image. Darker keeps alpha, so a translucent face also gets a translucent lip.
        img.ShadowColor = Darker(face, 0.68f);
        img.ShadowOffset = new Vector2(0, 6);
        var b = r.Add<UIButton>();
        var label = r.Child("Label").Stretch(12, 4, 12, 8);
        // A non-null key wins and text is then ignored; text is used only for labels that are not
        // translated.
        var t = key != null ? LocalizedLabel(label, key, fontSize, Color.White) : Label(label, text, fontSize, Color.White);
        // Translations differ in length, so the label fits its size to the button, down to 12, and
        // stays on one line.
        t.BestFit = true;
        t.MinSize = 12;
        t.Wrap = false;
        t.ShadowColor = new Color(0, 0, 0, 0.18f);
        t.ShadowOffset = new Vector2(0, 2);
        return b;
    }

    /// <summary>An on/off switch: a pill with a sliding white knob.</summary>
    public static UISwitch Switch(UIRect r, bool isOn)
    {
        var bg = r.Add<UIImage>();
        bg.CornerRadius = 100;
        // The knob is a circle 8 units smaller than the switch's height, so r needs its size
        // before this call: a height of 48 gives a knob of 40.
        var knob = r.Child("Knob").At(new Vector2(0.27f, 0.5f), new Vector2(r.SizeDelta.Y - 8, r.SizeDelta.Y - 8), pivot: new Vector2(0.5f, 0.5f));
        var k = knob.Add<UIImage>();
        k.Shape = ImageShape.Ellipse;
        k.Color = Color.White;
        k.ShadowColor = Shadow;
        k.ShadowOffset = new Vector2(0, 2);
        // The knob takes no pointer hits itself, so a press on it reaches the switch underneath.
        k.RaycastTarget = false;
        var toggle = r.Add<UISwitch>();
        toggle.Knob = knob;
        toggle.PressedScale = 1;
        // Runs after Knob is assigned, so the starting state has a knob to act on, and it raises
        // no change event while the screen is being built.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A slider: a grey track, a coloured fill and a round handle.</summary>
    public static UISlider Slider(UIRect r, Color fill, float value)
    {
        var track = r.Add<UIImage>();
        track.Color = CardShade;
        track.CornerRadius = 100;
        var fillRect = r.Child("Fill");
        // Anchored to the left edge over the full height, with its right anchor halfway as a
        // starting layout. The slider receives this rectangle as FillRect below.
        fillRect.Set(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var f = fillRect.Add<UIImage>();
        f.Color = fill;
        f.CornerRadius = 100;
        f.RaycastTarget = false;
        // The handle is 18 units larger than the track's height, so it overhangs by 9 above and
        // below: a track of 14 gets a handle of 32. As with the switch, r must be sized first.
        var handle = r.Child("Handle").At(new Vector2(0.5f, 0.5f), new Vector2(r.SizeDelta.Y + 18, r.SizeDelta.Y + 18), pivot: new Vector2(0.5f, 0.5f));
        var h = handle.Add<UIImage>();
        h.Shape = ImageShape.Ellipse;
        h.Color = Color.White;
        h.OutlineColor = fill;
        h.OutlineWidth = 4;
        h.ShadowColor = Shadow;
        h.ShadowOffset = new Vector2(0, 3);
        h.RaycastTarget = false;
        // Fill and handle are connected before the value is set, and the value is set without
        // notifying, so building a settings screen does not look like a user's change.
        var s = r.Add<UISlider>();
        s.FillRect = fillRect;
        s.Handle = handle;
        s.SetValueWithoutNotify(value);
        return s;
    }

    // --- generated textures ---------------------------------------------------------------------

    public enum IconKind { Info, Error, Star, Tip, Coin, Frame }

    /// <summary>A square icon drawn with 4x4 supersampling into a texture.</summary>
    public static TextureHandle Icon(IconKind kind, int size = 96) =>
        GameHost.Current.Backend.Graphics.CreateTexture(size, size, IconPixels(kind, size));

    // An icon's pixels depend on nothing but its kind and size, and drawing one takes a few tens
    // of milliseconds: each is drawn once per process, by whoever asks first (the others wait).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(IconKind, int), Lazy<byte[]>> DrawnIcons = new();

    /// <summary>The icons the start-up scene shows (the toast's, the ad overlay's and the result screen's).</summary>
    private static readonly (IconKind Kind, int Size)[] StartupIcons =
    {
        (IconKind.Info, 96), (IconKind.Error, 96), (IconKind.Star, 96), (IconKind.Tip, 96), (IconKind.Star, 128), (IconKind.Coin, 64),
    };

    /// <summary>Draws the start-up scene's icons (on another thread, so that building the scene finds them done).</summary>
    public static void DrawStartupIcons()
    {
        // The returned bytes are dropped on purpose; the gain is the filled cache. No graphics
        // backend is touched here, which is what lets it run away from the thread that creates
        // textures.
        foreach (var (kind, size) in StartupIcons) IconPixels(kind, size);
    }

    /// <summary>
    /// Two threads may both build a Lazy for the same key, but GetOrAdd returns the one that was
    /// stored, and its Value runs DrawIcon once while others block. The array is shared by later
    /// callers, so it must not be modified.
    /// </summary>
    private static byte[] IconPixels(IconKind kind, int size) =>
        DrawnIcons.GetOrAdd((kind, size), static k => new Lazy<byte[]>(() => DrawIcon(k.Item1, k.Item2))).Value;

    private static byte[] DrawIcon(IconKind kind, int size)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, row by row: size 96 needs
        // 36,864 bytes.
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var acc = Vector4.Zero;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // Samples sit at the centres of a 4x4 grid inside the pixel, scaled to
                        // 0..1 so that shapes do not depend on size. For x = 0 and size 96 the
                        // first sample is at 0.125 / 96.
                        var p = new Vector2((x + (sx + 0.5f) / 4f) / size, (y + (sy + 0.5f) / 4f) / size);
                        var c = Sample(kind, p);
                        // Colour is weighted by alpha before summing, so clear samples add no
                        // colour of their own.
                        acc += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                acc /= 16f;
                var i = (y * size + x) * 4;
                var a = acc.W;
                // Dividing by the average alpha undoes that weighting. If 8 of 16 samples are
                // opaque blue and 8 clear, the pixel is full blue at alpha 0.5 rather than a
                // darkened blue. A fully clear pixel skips the division by zero.
                px[i] = Color.ToByte(a > 0 ? acc.X / a : 0);
                px[i + 1] = Color.ToByte(a > 0 ? acc.Y / a : 0);
                px[i + 2] = Color.ToByte(a > 0 ? acc.Z / a : 0);
                px[i + 3] = Color.ToByte(a);
            }
        return px;
    }

    /// <summary>
    /// Gives one hard-edged colour for a point in the unit square, with y growing downward; smooth
    /// edges come only from the averaging in DrawIcon.
    /// </summary>
    private static Color Sample(IconKind kind, Vector2 p)
    {
        var c = new Vector2(0.5f, 0.5f);
        var d = Vector2.Distance(p, c);
        switch (kind)
        {
            case IconKind.Info:
            case IconKind.Error:
            case IconKind.Tip:
            {
                var face = kind == IconKind.Info ? Blue : kind == IconKind.Error ? Red : Accent;
                if (d > 0.48f) return Color.Clear;
                var rim = d > 0.43f;
                // Error has a long bar above its dot, an exclamation mark; Info has the bar below
                // its dot, an "i"; Tip has a short stem under the hook from Arc, a question mark.
                var bar = kind == IconKind.Error ? Capsule(p, new Vector2(0.5f, 0.24f), new Vector2(0.5f, 0.56f), 0.065f)
                    : kind == IconKind.Info ? Capsule(p, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.76f), 0.065f)
                    : Capsule(p, new Vector2(0.5f, 0.58f), new Vector2(0.5f, 0.66f), 0.06f) || Arc(p);
                var dot = kind == IconKind.Info ? Vector2.Distance(p, new Vector2(0.5f, 0.27f)) < 0.075f : Vector2.Distance(p, new Vector2(0.5f, 0.74f)) < 0.075f;
                if (bar || dot) return Color.White;
                return rim ? Darker(face, 0.85f) : face;
            }
            case IconKind.Star:
            {
                // A smaller star inside the larger one gives the light fill, and what lies between
                // them becomes the darker outline.
                if (Star(p, 0.47f, 0.2f)) return Star(p, 0.36f, 0.155f) ? Color.FromHex("#FFD23F") : Color.FromHex("#F29E0C");
                return Color.Clear;
            }
            case IconKind.Coin:
            {
                if (d > 0.47f) return Color.Clear;
                if (d > 0.38f) return Color.FromHex("#E89B0C");
                return Star(p, 0.22f, 0.1f) ? Color.FromHex("#FFF1B0") : Color.FromHex("#FFC53A");
            }
            default:
            {
                // A rounded frame for nine-slicing: 24 px corners on 96.
                var q = new Vector2(MathF.Max(MathF.Abs(p.X - 0.5f) - 0.25f, 0), MathF.Max(MathF.Abs(p.Y - 0.5f) - 0.25f, 0));
                // Distance from the central square that reaches 0.25 each way, so corners come out
                // round and the outer edge lies 0.49 from the centre. At p = (0.95, 0.5) the
                // distance is 0.2, which falls in the border band from 0.17 to 0.24.
                var dist = q.Length();
                if (dist > 0.24f) return Color.Clear;
                return dist > 0.17f ? Color.FromHex("#FFB020") : Color.FromHex("#FFF6DF");
            }
        }
    }

    private static bool Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        // Finds the nearest point on the segment from a to b; clamping t to 0..1 is what rounds
        // the ends. The points must differ, because the squared length is the divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) < r;
    }

    // The hook of a question mark.
    private static bool Arc(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.38f);
        var d = Vector2.Distance(p, c);
        if (d < 0.1f || d > 0.19f) return false;
        // Cuts the lower-left quarter out of the ring. The remaining three quarters end at the
        // bottom centre, where the stem drawn in Sample begins.
        return !(p.Y > 0.38f && p.X < 0.5f);
    }

    private static bool Star(Vector2 p, float outer, float inner)
    {
        var v = p - new Vector2(0.5f, 0.53f);
        // The angle is measured from straight up, which puts a tip at the top of the star.
        var ang = MathF.Atan2(v.X, -v.Y);
        var seg = MathF.PI / 5;
        // Folds the angle into one 72-degree point. The remainder keeps its sign in C#, hence the
        // added turn and second remainder: -30 degrees becomes 42.
        var a = ((ang % (2 * seg)) + 2 * seg) % (2 * seg);
        // Runs from 1 at a tip to 0 at a notch. Squaring it below bends the sides inward: with
        // radii 0.47 and 0.2, t = 0.5 gives a limit of 0.2675.
        var t = MathF.Abs(a - seg) / seg;
        // Tips at the segment ends, notches in the middle.
        return v.Length() < inner + (outer - inner) * t * t;
    }
}
