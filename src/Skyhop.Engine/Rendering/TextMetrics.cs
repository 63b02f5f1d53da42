// Text measures every renderer agrees on, so layout is the same with real fonts and without: the
// line height as a multiple of the font size, which characters are wide East Asian glyphs (a line
// may break between any two of them), and a fixed-advance measure for when no font is loaded.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public static class TextMetrics
{
    /// <summary>Line height per unit of font size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>Advance of a narrow character per unit of font size in the fixed-advance measure; wide ones count 1.</summary>
    public const float FixedAdvance = 0.55f;

    public static bool IsWide(char c) => c >= '\u1100' && (c <= '\u115F' || (c >= '\u2E80' && c <= '\uA4CF') || (c >= '\uAC00' && c <= '\uD7A3') || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFF60'));

    /// <summary>Width and line height of <paramref name="text"/> in a fixed-advance font.</summary>
    public static Vector2 MeasureFixed(ReadOnlySpan<char> text, float size)
    {
        var units = 0f;
        foreach (var c in text) units += IsWide(c) ? 1f : FixedAdvance;
        return new Vector2(units * size, size * LineHeight);
    }
}
