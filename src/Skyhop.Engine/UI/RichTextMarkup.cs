// The markup a UIText understands: <size=N> (canvas units, or N% of the text's size), <color=...>
// (#RGB, #RRGGBB, #RRGGBBAA or a plain colour name) and <b>. Tags nest; anything that is not one of
// these, or is malformed, stays in the text as written. Parsing runs when the text changes, never
// per frame.
namespace Skyhop.Engine.UI;

/// <summary>The look of one run of characters.</summary>
public readonly record struct TextRunStyle(float Size, bool SizeIsScale, Color Color, bool HasColor, bool Bold)
{
    public static readonly TextRunStyle Plain = new(1, true, default, false, false);

    /// <summary>The run's size for a text drawn at <paramref name="size"/> whose authored size is <paramref name="authored"/>.</summary>
    public float SizeFor(float size, float authored) =>
        SizeIsScale ? size * Size : authored > 0 ? Size * size / authored : Size;
}

public static class RichTextMarkup
{
    /// <summary>
    /// Strips the known tags: <paramref name="plain"/> gets the shown characters, and each run
    /// (start index in the plain text, style) says how they look from there on.
    /// </summary>
    public static string Parse(string text, List<(int Start, TextRunStyle Style)> runs)
    {
        runs.Clear();
        if (text.IndexOf('<') < 0)
        {
            runs.Add((0, TextRunStyle.Plain));
            return text;
        }
        var plain = new System.Text.StringBuilder(text.Length);
        var sizes = new Stack<(float, bool)>();
        var colors = new Stack<Color>();
        var bold = 0;
        var style = TextRunStyle.Plain;
        runs.Add((0, style));
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), sizes, colors, ref bold))
                {
                    var size = sizes.Count > 0 ? sizes.Peek() : (1f, true);
                    var next = new TextRunStyle(size.Item1, size.Item2, colors.Count > 0 ? colors.Peek() : default, colors.Count > 0, bold > 0);
                    if (next != style)
                    {
                        style = next;
                        if (runs[^1].Start == plain.Length) runs[^1] = (plain.Length, style);
                        else runs.Add((plain.Length, style));
                    }
                    i = close + 1;
                    continue;
                }
            }
            plain.Append(c);
            i++;
        }
        return plain.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<(float, bool)> sizes, Stack<Color> colors, ref int bold)
    {
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            bold--;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            sizes.Pop();
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            colors.Pop();
            return true;
        }
        var eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            var percent = value.EndsWith('%');
            if (percent) value = value[..^1];
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
                || !float.IsFinite(v) || v <= 0 || v > 1000)
                return false;
            sizes.Push(percent ? (v / 100f, true) : (v, false));
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColor(value, out var color)) return false;
            colors.Push(color);
            return true;
        }
        return false;
    }

    /// <summary>Reads #RGB, #RRGGBB, #RRGGBBAA or a basic colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (3 or 6 or 8)) return false;
            Span<byte> b = stackalloc byte[4];
            b[3] = 255;
            for (var k = 0; k < (hex.Length == 3 ? 3 : hex.Length / 2); k++)
            {
                int hi, lo;
                if (hex.Length == 3) { hi = Hex(hex[k]); lo = hi; }
                else { hi = Hex(hex[2 * k]); lo = Hex(hex[2 * k + 1]); }
                if (hi < 0 || lo < 0) return false;
                b[k] = (byte)(hi * 16 + lo);
            }
            color = new Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, b[3] / 255f);
            return true;
        }
        string? named = value.ToString().ToLowerInvariant() switch
        {
            "white" => "#FFFFFF", "black" => "#000000", "red" => "#FF0000", "green" => "#00FF00", "blue" => "#0000FF",
            "yellow" => "#FFFF00", "orange" => "#FFA500", "purple" => "#A020F0", "grey" or "gray" => "#808080",
            "cyan" => "#00FFFF", "magenta" => "#FF00FF",
            _ => null,
        };
        return named != null && TryColor(named, out color);
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
