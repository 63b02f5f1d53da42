// Finds the UI faces on this machine without any helper program: a sans-serif face (regular and
// bold) for Latin, Cyrillic and Vietnamese text, and one East Asian face per script (Japanese,
// Korean, Simplified and Traditional Chinese), read from the platform's font folders (Linux's
// fontconfig folders, Windows' and macOS's font folders).
//
// Scanning reads each font's name table once; the choice is kept in memory for the process and
// in a small cache file, valid while no font folder has changed, so a repeat start reads no font
// folder at all beyond listing its directories.
using System.Globalization;
using System.Text.Json;

namespace Skyhop.Engine.Fonts;

/// <summary>
/// Find drives everything here. It reduces the font folders to a stamp, then under one lock tries
/// the answer held in memory, the cache file and finally a scan, and it stores whatever it gets
/// under that stamp for the next call. The scan lists the faces of the font files it finds, chooses
/// by family name, weight and style, and opens a candidate fully only to check that it has a probe
/// character. FontSet loads the chosen files and uses the same script order when it looks for a
/// fallback face. Script names also serve as keys in the cache file, so renaming an enum member
/// makes its saved entries unreadable.
/// </summary>
public enum FontScript { Latin, Japanese, Korean, SimplifiedChinese, TraditionalChinese }

/// <summary>A chosen face: a file and the face's index in it.</summary>
public sealed record FontRef(string Path, int Index, string Family);

/// <summary>The faces found for each role; null where the machine has none.</summary>
public sealed class FontChoice
{
    /// <summary>
    /// Null only when neither the family list nor the looser sans-serif search finds a usable face.
    /// </summary>
    public FontRef? Regular { get; init; }
    /// <summary>
    /// The scan repeats Regular here when that family has no usable bold, so the two can name the
    /// same face.
    /// </summary>
    public FontRef? Bold { get; init; }
    /// <summary>
    /// A script with no covering face has no entry, so look-ups need TryGetValue.
    /// </summary>
    public Dictionary<FontScript, FontRef> EastAsian { get; init; } = new();
    /// <summary>
    /// The scan gives this the same keys as EastAsian, repeating the regular face where no bold
    /// exists.
    /// </summary>
    public Dictionary<FontScript, FontRef> EastAsianBold { get; init; } = new();
}

public static class SystemFonts
{
    public const string CacheFileName = "font-cache.json";
    /// <summary>
    /// A cache file with any other number is ignored. The stamp covers only the folders, so after
    /// an edit to the family lists or the scoring, existing caches keep giving the old choice until
    /// this number changes.
    /// </summary>
    private const int CacheVersion = 1;

    /// <summary>
    /// Order is preference: the first family with a usable face wins. Names must match in full,
    /// ignoring case, so "Noto Sans" does not match "Noto Sans Mono".
    /// </summary>
    private static readonly string[] LatinFamilies =
    {
        "DejaVu Sans", "Noto Sans", "Liberation Sans", "Arial", "Segoe UI", "Helvetica Neue", "Helvetica", "Verdana",
        "Roboto", "Open Sans", "FreeSans", "Ubuntu", "Cantarell", "Arimo", "Tahoma",
    };

    /// <summary>
    /// Each list runs from most to least preferred. Scan indexes this with every member of
    /// EastAsianScripts, so a script added there needs a list here or the scan throws.
    /// </summary>
    private static readonly Dictionary<FontScript, string[]> EastAsianFamilies = new()
    {
        [FontScript.Japanese] = new[]
        {
            "Noto Sans CJK JP", "Noto Sans JP", "Source Han Sans JP", "Source Han Sans", "Hiragino Sans", "Hiragino Kaku Gothic ProN",
            "Hiragino Kaku Gothic Pro", "Yu Gothic UI", "Yu Gothic", "Meiryo UI", "Meiryo", "MS UI Gothic", "MS Gothic", "IPAexGothic",
            "IPAGothic", "TakaoPGothic", "TakaoGothic", "VL PGothic", "VL Gothic", "Droid Sans Japanese",
        },
        [FontScript.Korean] = new[]
        {
            "Noto Sans CJK KR", "Noto Sans KR", "Source Han Sans KR", "Source Han Sans K", "Apple SD Gothic Neo", "Malgun Gothic",
            "NanumGothic", "NanumBarunGothic", "UnDotum", "Baekmuk Gulim",
        },
        [FontScript.SimplifiedChinese] = new[]
        {
            "Noto Sans CJK SC", "Noto Sans SC", "Source Han Sans SC", "Source Han Sans CN", "PingFang SC", "Microsoft YaHei UI",
            "Microsoft YaHei", "DengXian", "SimHei", "Heiti SC", "STHeiti", "WenQuanYi Micro Hei", "WenQuanYi Zen Hei",
        },
        [FontScript.TraditionalChinese] = new[]
        {
            "Noto Sans CJK TC", "Noto Sans TC", "Source Han Sans TC", "Source Han Sans TW", "Noto Sans CJK HK", "PingFang TC",
            "PingFang HK", "Microsoft JhengHei UI", "Microsoft JhengHei", "Heiti TC", "WenQuanYi Micro Hei", "WenQuanYi Zen Hei",
        },
    };

    // Faces that cover every script at a pinch, after each script's own list and the others'.
    private static readonly string[] SharedFallbacks = { "Droid Sans Fallback", "Arial Unicode MS" };

    /// <summary>A character each script's face must have.</summary>
    public static int Probe(FontScript script) => script switch
    {
        FontScript.Japanese => 0x3042,           // あ
        FontScript.Korean => 0xD55C,             // 한
        FontScript.SimplifiedChinese => 0x56FD,  // 国
        FontScript.TraditionalChinese => 0x570B, // 國
        _ => 'A',
    };

    /// <summary>
    /// The order counts: after a script's own families, Scan tries the other scripts' families in
    /// this order, and FontSet.FaceFor searches the scripts' faces in it too.
    /// </summary>
    public static readonly FontScript[] EastAsianScripts = { FontScript.Japanese, FontScript.Korean, FontScript.SimplifiedChinese, FontScript.TraditionalChinese };

    /// <summary>
    /// Held through the cache read and the scan as well, so threads that ask at the same time wait
    /// for one scan instead of each running their own.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Holds one answer only: a Find over different folders has a different key and replaces it.
    /// </summary>
    private static (string Key, FontChoice Choice)? _memory;

    /// <summary>How the last <see cref="Find"/> was answered: "memory", "cache" or "scan".</summary>
    public static string LastSource { get; private set; } = "";

    /// <summary>The script whose faces draw a language's East Asian text (a BCP 47-like code).</summary>
    public static FontScript ScriptFor(string? language)
    {
        if (string.IsNullOrEmpty(language)) return FontScript.Latin;
        // The comparisons below are ordinal and in lower case, so "zh-TW" has to become "zh-tw"
        // first.
        var l = language.ToLowerInvariant();
        if (l.StartsWith("ja", StringComparison.Ordinal)) return FontScript.Japanese;
        if (l.StartsWith("ko", StringComparison.Ordinal)) return FontScript.Korean;
        // "zh-Hant-HK" is caught by its script tag and "zh-TW" by its ending; plain "zh" and
        // "zh-CN" match neither and give Simplified.
        if (l.StartsWith("zh", StringComparison.Ordinal))
            return l.Contains("hant", StringComparison.Ordinal) || l.EndsWith("-tw", StringComparison.Ordinal) || l.EndsWith("-hk", StringComparison.Ordinal) || l.EndsWith("-mo", StringComparison.Ordinal)
                ? FontScript.TraditionalChinese : FontScript.SimplifiedChinese;
        return FontScript.Latin;
    }

    /// <summary>The platform's font folders, the user's own first.</summary>
    public static List<string> DefaultDirectories()
    {
        var dirs = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            // GetFolderPath returns an empty string for a folder the system does not have;
            // combining that would give a path relative to the working directory.
            if (local.Length > 0) dirs.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
            var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            dirs.Add(win.Length > 0 ? win : Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            if (home.Length > 0) dirs.Add(Path.Combine(home, "Library", "Fonts"));
            dirs.Add("/Library/Fonts");
            dirs.Add("/System/Library/Fonts");
            dirs.Add("/System/Library/Fonts/Supplemental");
            dirs.Add("/Network/Library/Fonts");
        }
        else
        {
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An unset XDG_DATA_HOME means ~/.local/share; with no home folder either, the entry
            // is left out.
            if (string.IsNullOrEmpty(dataHome) && home.Length > 0) dataHome = Path.Combine(home, ".local", "share");
            if (!string.IsNullOrEmpty(dataHome)) dirs.Add(Path.Combine(dataHome, "fonts"));
            if (home.Length > 0) dirs.Add(Path.Combine(home, ".fonts"));
            var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
            foreach (var d in (string.IsNullOrEmpty(dataDirs) ? "/usr/local/share:/usr/share" : dataDirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
                dirs.Add(Path.Combine(d, "fonts"));
            // Added even when XDG_DATA_DIRS is set to a list that leaves them out; the pass below
            // drops repeats.
            dirs.Add("/usr/share/fonts");
            dirs.Add("/usr/local/share/fonts");
        }
        // With XDG_DATA_DIRS unset, /usr/share/fonts has been added twice by now, and each copy
        // would be stamped and scanned. Keeping the first occurrence preserves the user-first
        // order, which settles ties in Pick.
        var unique = new List<string>();
        foreach (var d in dirs)
        {
            var full = Path.GetFullPath(d);
            if (!unique.Contains(full)) unique.Add(full);
        }
        return unique;
    }

    /// <summary>
    /// The faces for every role, from memory, the cache file in <paramref name="cacheDir"/> (when
    /// given) or a scan of <paramref name="directories"/> (default: the platform's font folders).
    /// </summary>
    public static FontChoice Find(string? cacheDir = null, IReadOnlyList<string>? directories = null)
    {
        var dirs = directories ?? DefaultDirectories();
        // Taken before the scan, so a folder that changes while the scan runs gives the next Find
        // a different stamp and a fresh look.
        var stamp = Stamp(dirs);
        lock (Gate)
        {
            // Checked before cacheDir is looked at, so an answer from memory neither reads nor
            // writes a cache file.
            if (_memory is { } m && m.Key == stamp)
            {
                LastSource = "memory";
                return m.Choice;
            }
            var cachePath = cacheDir != null ? Path.Combine(cacheDir, CacheFileName) : null;
            var choice = cachePath != null ? ReadCache(cachePath, stamp) : null;
            if (choice != null) LastSource = "cache";
            else
            {
                // A scan that finds nothing is remembered and cached like any other, so it is not
                // repeated until a folder changes.
                choice = Scan(dirs);
                LastSource = "scan";
                if (cachePath != null) WriteCache(cachePath, stamp, choice);
            }
            _memory = (stamp, choice);
            return choice;
        }
    }

    /// <summary>Forgets the process-wide answer (tests that scan folders of their own).</summary>
    public static void ForgetMemory()
    {
        // Cache files stay on disk, so the next Find given a cache folder can still be answered by
        // "cache".
        lock (Gate) _memory = null;
    }

    // Every directory under the font folders with its change time: a font added, removed or
    // replaced changes its directory's time, so the stamp changes and the cache is not used.
    private static string Stamp(IReadOnlyList<string> dirs)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var root in dirs)
        {
            // The root's name goes in even when the folder is missing, so different folder lists
            // give different stamps.
            sb.Append(root).Append('\n');
            if (!Directory.Exists(root)) continue;
            foreach (var d in SafeDirectories(root))
            {
                // The time is read after the path and "=" are appended, so a directory whose time
                // cannot be read still leaves its name in the stamp.
                try { sb.Append(d).Append('=').Append(Directory.GetLastWriteTimeUtc(d).Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n'); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        // Hashing turns a listing of any length into 64 hex digits, short enough to store and
        // compare.
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sb.ToString())));
    }

    private static List<string> SafeDirectories(string root)
    {
        // The enumeration returns only directories below the root, so the root is added by hand;
        // otherwise fonts lying directly in it could change unnoticed.
        var list = new List<string> { root };
        // Skipping reparse points keeps the walk out of symbolic links, which could loop. Setting
        // this also replaces the default skip of hidden and system entries, so hidden font folders
        // are included. Scan uses the same options, so the stamp covers the directories it reads.
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        try { list.AddRange(Directory.EnumerateDirectories(root, "*", options)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // The file system promises no order; unsorted, unchanged folders could give a new stamp
        // and force a scan.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    // --- the scan ------------------------------------------------------------------------------

    private static FontChoice Scan(IReadOnlyList<string> dirs)
    {
        // Filled in folder order, so faces from earlier folders come first and win ties.
        var faces = new List<FontFace>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var root in dirs)
        {
            if (!Directory.Exists(root)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(root, "*", options); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc")) continue;
                // ReadInfo returns an empty list for a file it cannot read, so a broken font adds
                // nothing and does not stop the scan.
                faces.AddRange(FontFace.ReadInfo(file));
            }
        }
        var regular = Pick(faces, LatinFamilies, 'A', bold: false) ?? AnySans(faces, bold: false);
        // Bold is sought only in the regular face's family, so the two match in design. When no
        // regular was found, familyOf is null and the whole list is tried.
        var bold = Pick(faces, LatinFamilies, 'A', bold: true, familyOf: regular) ?? regular;
        var east = new Dictionary<FontScript, FontRef>();
        var eastBold = new Dictionary<FontScript, FontRef>();
        foreach (var script in EastAsianScripts)
        {
            // For Korean the order is the Korean names, then the Japanese, Simplified and
            // Traditional ones, then the shared fallbacks. A face borrowed from another script
            // still has to contain the Korean probe.
            var order = new List<string>(EastAsianFamilies[script]);
            foreach (var other in EastAsianScripts)
                if (other != script) order.AddRange(EastAsianFamilies[other]);
            order.AddRange(SharedFallbacks);
            var r = Pick(faces, order.ToArray(), Probe(script), bold: false) ?? AnyCovering(faces, Probe(script));
            if (r == null) continue;
            east[script] = r;
            // Falling back to the regular face lets FontSet.SyntheticBold see that it is not bold
            // and add the larger extra stroke.
            eastBold[script] = Pick(faces, new[] { r.Family }, Probe(script), bold: true, familyOf: r) ?? r;
        }
        return new FontChoice { Regular = regular, Bold = bold, EastAsian = east, EastAsianBold = eastBold };
    }

    // The first family of the list that is installed with a face of the wanted weight that has the probe.
    private static FontRef? Pick(List<FontFace> faces, string[] families, int probe, bool bold, FontRef? familyOf = null)
    {
        // When familyOf is given, the families argument is ignored.
        foreach (var family in familyOf != null ? new[] { familyOf.Family } : families)
        {
            FontFace? best = null;
            var bestScore = int.MaxValue;
            foreach (var f in faces)
            {
                if (!string.Equals(f.Family, family, StringComparison.OrdinalIgnoreCase) || f.IsItalic) continue;
                if (f.IsBold != bold) continue;
                // One style word outweighs the weight difference. For a regular face, "Regular" at
                // 400 scores 0 and "Medium" at 500 scores 1000 + 100 = 1100; for a bold one,
                // "Bold" at 700 scores 0 and "SemiBold" at 600 scores 1100.
                var score = StylePenalty(f.Style) * 1000 + Math.Abs(f.Weight - (bold ? 700 : 400));
                // Strictly less, so on equal scores the face scanned first stays.
                if (score < bestScore) { best = f; bestScore = score; }
            }
            if (best == null) continue;
            // ReadInfo loads no character map, so the probe needs a full open. Only the family's
            // best face is tried; if it fails, the search moves on to the next family.
            var opened = FontFace.Open(best.Path, best.Index);
            if (opened != null && opened.Has(probe)) return new FontRef(best.Path, best.Index, best.Family);
        }
        return null;
    }

    /// <summary>
    /// Counts the listed words found anywhere in the style name, so "ExtraLight" gives 2,
    /// "SemiBold" 1 and "Regular" 0.
    /// </summary>
    private static int StylePenalty(string style)
    {
        var p = 0;
        foreach (var word in new[] { "Condensed", "Narrow", "Light", "Thin", "Black", "Heavy", "Medium", "Semi", "Extra", "Demi", "Mono", "Display" })
            if (style.Contains(word, StringComparison.OrdinalIgnoreCase)) p++;
        return p;
    }

    /// <summary>
    /// Takes the first upright sans-serif face in scan order with no penalised style word, without
    /// ranking by weight.
    /// </summary>
    private static FontRef? AnySans(List<FontFace> faces, bool bold)
    {
        foreach (var f in faces)
        {
            if (f.IsItalic || f.IsBold != bold || !f.Family.Contains("Sans", StringComparison.OrdinalIgnoreCase)
                || f.Family.Contains("Mono", StringComparison.OrdinalIgnoreCase) || StylePenalty(f.Style) > 0) continue;
            var opened = FontFace.Open(f.Path, f.Index);
            // Asking for a Cyrillic letter (U+0416) as well as "A" rejects faces that cover Latin
            // only.
            if (opened != null && opened.Has('A') && opened.Has(0x0416)) return new FontRef(f.Path, f.Index, f.Family);
        }
        return null;
    }

    /// <summary>
    /// Last resort when no listed family has the probe: it opens upright, non-bold faces of any
    /// family in scan order until one has it, which can mean opening many files.
    /// </summary>
    private static FontRef? AnyCovering(List<FontFace> faces, int probe)
    {
        foreach (var f in faces)
        {
            if (f.IsItalic || f.IsBold) continue;
            var opened = FontFace.Open(f.Path, f.Index);
            if (opened != null && opened.Has(probe)) return new FontRef(f.Path, f.Index, f.Family);
        }
        return null;
    }

    // --- the cache file ------------------------------------------------------------------------

    private sealed record CachedFace(string Path, int Index, string Family, long Length, long Ticks);

    /// <summary>
    /// All or nothing: one mismatch rejects the whole file and Find scans again.
    /// </summary>
    private static FontChoice? ReadCache(string path, string stamp)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || v.GetInt32() != CacheVersion) return null;
            // A different stamp is the ordinary sign of changed folders, so it returns without a
            // warning.
            if (!root.TryGetProperty("stamp", out var s) || s.ValueKind != JsonValueKind.String || s.GetString() != stamp) return null;
            if (!root.TryGetProperty("faces", out var facesEl) || facesEl.ValueKind != JsonValueKind.Object) return null;
            var faces = new Dictionary<string, FontRef>();
            foreach (var p in facesEl.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object) return null;
                // GetProperty throws when a field is missing; the handler below turns that into a
                // warning and a null.
                var file = e.GetProperty("path").GetString() ?? "";
                var info = new FileInfo(file);
                // A face replaced in place keeps its folder's time: check the file itself too.
                if (!info.Exists || info.Length != e.GetProperty("length").GetInt64() || info.LastWriteTimeUtc.Ticks != e.GetProperty("ticks").GetInt64()) return null;
                faces[p.Name] = new FontRef(file, e.GetProperty("index").GetInt32(), e.GetProperty("family").GetString() ?? "");
            }
            var east = new Dictionary<FontScript, FontRef>();
            var eastBold = new Dictionary<FontScript, FontRef>();
            foreach (var script in EastAsianScripts)
            {
                // The keys must match those WriteCache builds, such as "Japanese" and
                // "Japanese-bold". A missing key means the scan found no face for that role.
                if (faces.TryGetValue(script.ToString(), out var r)) east[script] = r;
                if (faces.TryGetValue(script + "-bold", out var b)) eastBold[script] = b;
            }
            return new FontChoice { Regular = faces.GetValueOrDefault("latin"), Bold = faces.GetValueOrDefault("latin-bold"), EastAsian = east, EastAsianBold = eastBold };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning($"[Fonts] Ignoring the font cache '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A failed write is only logged: the choice is still returned, and the next start without a
    /// valid cache scans again.
    /// </summary>
    private static void WriteCache(string path, string stamp, FontChoice choice)
    {
        try
        {
            var faces = new Dictionary<string, FontRef>();
            if (choice.Regular != null) faces["latin"] = choice.Regular;
            if (choice.Bold != null) faces["latin-bold"] = choice.Bold;
            foreach (var (k, r) in choice.EastAsian) faces[k.ToString()] = r;
            foreach (var (k, r) in choice.EastAsianBold) faces[k + "-bold"] = r;
            using var ms = new MemoryStream();
            // The writer must be disposed before ms.ToArray below, since that flushes its last
            // buffered bytes into the stream.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", CacheVersion);
                w.WriteString("stamp", stamp);
                w.WriteStartObject("faces");
                foreach (var (k, r) in faces)
                {
                    var info = new FileInfo(r.Path);
                    w.WriteStartObject(k);
                    w.WriteString("path", r.Path);
                    w.WriteNumber("index", r.Index);
                    w.WriteString("family", r.Family);
                    // The -1 marks a font file that has vanished since the scan; ReadCache
                    // compares real lengths, which are never negative.
                    w.WriteNumber("length", info.Exists ? info.Length : -1);
                    w.WriteNumber("ticks", info.Exists ? info.LastWriteTimeUtc.Ticks : -1);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside the target and then renamed over it, so an interrupted write leaves
            // the earlier cache in place rather than a half-written one.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, ms.ToArray());
            // Without overwrite, the move would throw as soon as an older cache file exists.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Fonts] Cannot write the font cache '{path}': {e.Message}");
        }
    }
}
