// The faces text is measured and drawn with: the Latin face (regular and bold) and one East Asian
// face per script. A character comes from the Latin face when it has it, else from the face of
// the script being shown (so Chinese is drawn with a Chinese face, not a Japanese one), else from
// any East Asian face that has it. Faces are read once per process and shared.
//
// Size means the same em in every face: an East Asian face is drawn larger by its size factor
// (the Latin face's em share over its own), or its ideographs would look a fifth smaller than
// the Latin letters beside them. East Asian bold faces are also lighter than a Latin bold (dense
// characters keep their strokes thin), so bold East Asian text gets a little synthetic weight.
namespace Skyhop.Engine.Fonts;

public sealed class FontSet
{
    private static readonly Dictionary<(string, int), FontFace?> Opened = new();
    private static readonly object Gate = new();

    private readonly Dictionary<FontScript, FontFace> _east = new();
    private readonly Dictionary<FontScript, FontFace> _eastBold = new();
    private readonly Dictionary<FontFace, float> _factors = new();

    public FontFace? Regular { get; private init; }
    public FontFace? Bold { get; private init; }

    /// <summary>The faces of this machine's fonts (see <see cref="SystemFonts"/>).</summary>
    public static FontSet FromSystem(string? cacheDir = null) => Load(SystemFonts.Find(cacheDir));

    public static FontSet Load(FontChoice choice)
    {
        var regular = Open(choice.Regular);
        var set = new FontSet { Regular = regular, Bold = Open(choice.Bold) ?? regular };
        foreach (var (script, r) in choice.EastAsian)
        {
            var face = Open(r);
            if (face == null) continue;
            set._east[script] = face;
            var bold = choice.EastAsianBold.TryGetValue(script, out var b) ? Open(b) ?? face : face;
            set._eastBold[script] = bold;
            set._factors[face] = set.Factor(face, set.Regular);
            set._factors[bold] = set.Factor(bold, set.Bold);
        }
        return set;
    }

    private static FontFace? Open(FontRef? r)
    {
        if (r == null) return null;
        lock (Gate)
        {
            if (!Opened.TryGetValue((r.Path, r.Index), out var face))
                Opened[(r.Path, r.Index)] = face = FontFace.Open(r.Path, r.Index);
            return face;
        }
    }

    private float Factor(FontFace face, FontFace? latin) =>
        latin == null || face == latin ? 1f : Math.Clamp(latin.EmRatio / face.EmRatio, 0.5f, 2f);

    /// <summary>How much larger than the size a face's glyphs are drawn (1 for the Latin faces).</summary>
    public float SizeFactor(FontFace face) => _factors.TryGetValue(face, out var f) ? f : 1f;

    /// <summary>
    /// Extra stroke width, in units of the size, to draw a face's glyphs with when text is bold:
    /// some for an East Asian bold face, more when the script has no bold face; none for Latin.
    /// </summary>
    public float SyntheticBold(FontFace face, bool bold)
    {
        if (!bold || face == Regular || face == Bold || !_factors.ContainsKey(face)) return 0f;
        var em = face.EmRatio * SizeFactor(face);
        return (face.IsBold ? 0.035f : 0.06f) * em;
    }

    public bool HasEastAsian(FontScript script) => _east.ContainsKey(script);

    public FontFace? Latin(bool bold) => bold ? Bold : Regular;

    public FontFace? EastAsian(FontScript script, bool bold) =>
        (bold ? _eastBold : _east).TryGetValue(script, out var f) ? f : null;

    /// <summary>The face a character is drawn with; null when no face has it (it is drawn as "?").</summary>
    public FontFace? FaceFor(int cp, bool bold, FontScript script)
    {
        var main = bold ? Bold : Regular;
        if (main != null && main.Has(cp)) return main;
        var own = EastAsian(script, bold);
        if (own != null && own.Has(cp)) return own;
        foreach (var s in SystemFonts.EastAsianScripts)
        {
            var f = EastAsian(s, bold);
            if (f != null && f.Has(cp)) return f;
        }
        return null;
    }

    /// <summary>Width of one line in units of <paramref name="size"/>; a missing glyph counts as the "?" drawn for it.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool bold, FontScript script)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n' || cp == '\r') continue;
            w += AdvanceOf(cp, bold, script) * size;
        }
        return w;
    }

    /// <summary>Advance of a character in units of the size.</summary>
    public float AdvanceOf(int cp, bool bold, FontScript script)
    {
        var face = FaceFor(cp, bold, script);
        if (face != null) return face.Advance(cp) * SizeFactor(face);
        var main = bold ? Bold : Regular;
        return main != null && main.Has('?') ? main.Advance('?') : 0.5f;
    }

    /// <summary>True when every visible character has a glyph in the Latin face or the script's own face.</summary>
    public bool CanDraw(ReadOnlySpan<char> text, FontScript script)
    {
        var own = EastAsian(script, false);
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 0x20 || (cp <= 0xFFFF && char.IsWhiteSpace((char)cp))) continue;
            if (Regular != null && Regular.Has(cp)) continue;
            if (own != null && own.Has(cp)) continue;
            return false;
        }
        return true;
    }
}
