// Drawn UI parts: images (plain, rounded, elliptic, textured, nine-sliced, filled, turned) and texts.
// A graphic with RaycastTarget set takes the pointer: it is what blocks clicks from reaching
// anything drawn below it.
// A textured image can turn about a pivot given as a fraction of its rectangle, which may lie
// outside it (a wheel's sectors all turn about the hub). Layout and pointer hits keep the unturned
// rectangle; plain shapes, nine-slices and radial fills draw unturned.
using System.Numerics;

namespace Skyhop.Engine.UI;

public abstract class UIGraphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour at draw time; controls use it for pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    private protected override void Attach(UIRect rect) => rect.Graphic = this;
    private protected override void Detach(UIRect rect) { if (rect.Graphic == this) rect.Graphic = null; }

    internal protected abstract void Draw(IRenderer2D r, UIRect rect);

    protected static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };

    /// <summary>The canvas point of a layout-space point after the element's scales.</summary>
    protected static Vector2 ToWorld(UIRect rect, Vector2 layoutPoint) => layoutPoint * rect.WorldScale + rect.WorldOffset;
}

public enum ImageShape { Rectangle, Ellipse }
public enum FillMethod { None, Horizontal, Vertical, Radial }

public sealed class UIImage : UIGraphic
{
    public TextureHandle Texture { get; set; }
    /// <summary>Part of the texture in pixels; empty means all of it.</summary>
    public RectF Source { get; set; }
    /// <summary>Nine-slice borders in texture pixels; zero means the texture stretches whole.</summary>
    public Thickness NineSlice { get; set; }
    public float BorderScale { get; set; } = 1;

    public ImageShape Shape { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>When set, a vertical gradient from <see cref="UIGraphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    public FillMethod Fill { get; set; }
    public float FillAmount { get; set; } = 1;
    /// <summary>Horizontal fills grow from the right, vertical ones from the top.</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>Radial fills: start angle (0 = top) and direction.</summary>
    public float FillStartDegrees { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Radial fills of an ellipse: above 0 leaves a hole of this fraction of the radius (a ring).</summary>
    public float RingInner { get; set; }

    /// <summary>Degrees the picture turns, clockwise on screen, about <see cref="RotationPivot"/>.</summary>
    public float Rotation { get; set; }
    /// <summary>The point turned about, as a fraction of the rectangle: (0, 0) top left, (1, 1) bottom right.</summary>
    public Vector2 RotationPivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The canvas point the picture turns about.</summary>
    public Vector2 PivotPoint(UIRect rect)
    {
        var wr = rect.WorldRect;
        return new Vector2(wr.X + wr.Width * RotationPivot.X, wr.Y + wr.Height * RotationPivot.Y);
    }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, 4);

    internal protected override void Draw(IRenderer2D r, UIRect rect)
    {
        var alpha = rect.EffectiveAlpha;
        if (alpha <= 0.001f) return;
        var wr = rect.WorldRect;
        var s = rect.WorldScale.Y;
        var radius = MathF.Min(CornerRadius * s, MathF.Min(wr.Width, wr.Height) / 2);
        var color = Fade(Color * Tint, alpha);
        var amount = Math.Clamp(FillAmount, 0, 1);

        if (ShadowColor.A > 0 && Fill == FillMethod.None)
        {
            var sr = new RectF(wr.X + ShadowOffset.X * s, wr.Y + ShadowOffset.Y * s, wr.Width, wr.Height);
            var shadow = Fade(ShadowColor * Tint, alpha);
            if (Shape == ImageShape.Ellipse) r.FillEllipse(sr, shadow);
            else r.FillRect(sr, shadow, radius);
        }

        if (Fill == FillMethod.Radial)
        {
            if (amount > 0)
                r.FillRadial(wr, FillStartDegrees, (FillClockwise ? 360 : -360) * amount, color,
                    Shape == ImageShape.Ellipse ? RadialShape.Ellipse : RadialShape.Rectangle, Shape == ImageShape.Ellipse ? RingInner : 0);
            return;
        }

        var dest = wr;
        var src = Source.Width > 0 ? Source : new RectF(0, 0, Texture.Width, Texture.Height);
        if (Fill == FillMethod.Horizontal)
        {
            if (amount <= 0) return;
            dest = FillFromEnd ? new RectF(wr.Right - wr.Width * amount, wr.Y, wr.Width * amount, wr.Height) : new RectF(wr.X, wr.Y, wr.Width * amount, wr.Height);
            src = FillFromEnd ? new RectF(src.Right - src.Width * amount, src.Y, src.Width * amount, src.Height) : new RectF(src.X, src.Y, src.Width * amount, src.Height);
            radius = MathF.Min(radius, MathF.Min(dest.Width, dest.Height) / 2);
        }
        else if (Fill == FillMethod.Vertical)
        {
            if (amount <= 0) return;
            dest = FillFromEnd ? new RectF(wr.X, wr.Y, wr.Width, wr.Height * amount) : new RectF(wr.X, wr.Bottom - wr.Height * amount, wr.Width, wr.Height * amount);
            src = FillFromEnd ? new RectF(src.X, src.Y, src.Width, src.Height * amount) : new RectF(src.X, src.Bottom - src.Height * amount, src.Width, src.Height * amount);
            radius = MathF.Min(radius, MathF.Min(dest.Width, dest.Height) / 2);
        }

        if (Texture.IsValid)
        {
            if (NineSlice.Left + NineSlice.Right + NineSlice.Top + NineSlice.Bottom > 0)
                r.DrawNineSlice(Texture, dest, NineSlice, BorderScale * s, color);
            else if (Rotation % 360 != 0) r.DrawTextureRotated(Texture, dest, src, PivotPoint(rect), Rotation, color);
            else r.DrawTexture(Texture, dest, src, color);
        }
        else if (Shape == ImageShape.Ellipse) r.FillEllipse(dest, color);
        else if (GradientBottom is { } bottom) r.FillGradient(dest, color, Fade(bottom * Tint, alpha));
        else r.FillRect(dest, color, radius);

        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            if (Shape == ImageShape.Ellipse) r.FillRadial(dest, 0, 360, Fade(OutlineColor, alpha), RadialShape.Ellipse, 1 - OutlineWidth * 2 / MathF.Max(1, dest.Width));
            else r.StrokeRect(dest, OutlineWidth * s, Fade(OutlineColor, alpha), radius);
        }
    }
}
