// The command line of the executable. Parsing is strict: an unknown option or a bad value is an
// error (exit 2) with one line and the usage, because scripts and tests depend on these options.
using System.Globalization;
using Skyhop.Data;

namespace Skyhop.Desktop;

/// <summary>
/// Turns the argument list into one object that the launcher reads. Parse recognises two forms:
/// "save dump" with its own short list of arguments, and the game's options, read in a loop that
/// passes values to the small checking helpers at the end of the class. The helpers report a bad
/// value by throwing FormatException, which Parse turns into its error text. Rules that tie two
/// options together are checked after the loop, so the order of options on the line does not
/// matter.
/// </summary>
public sealed class CommandLine
{
    public const string Usage = """
        usage: skyhop [options]
                 skyhop save dump [FILE]

          --headless                 run with no window and no sound, fixed frame time
          --frames N                 quit after N frames
          --data-dir DIR             keep the save, settings and logs in DIR
          --level N                  start straight into level N
          --lang CODE                use one of the twelve language codes (e.g. ja-JP)
          --size WxH                 window size in pixels (default 540x960)
          --scene NAME               open a developer scene instead of the game: sandbox, gallery,
                                     roster, input, showcase, home, ads, parkour
                                     (with --autoplay, parkour runs its scripted route)
          --figures N                in the sandbox, N animated figures in all (the player and
                                     N-1 more), to measure the cost of animation
          --autoplay --levels A-B    the bot plays levels A..B through the whole loop (home,
                                     Play, level, result screen); the levels before A are unlocked
          --open SCREEN              once the home screen is up, open home, shop, wheel, levels,
                                     pause, gameover or win, or shop:N for the shop's
                                     tab N (developer shortcut)
          --screenshot FILE --at S   write a PNG of the window at S seconds, then quit
          --quality Q                graphics quality: auto (picked from the renderer: software GL
                                     gets low), low or high; overrides the "graphics_quality" setting
          --stats                    print frame statistics at exit (in a window also fps and
                                     render_ms_p50)
          --seed N                   seed for the run's random numbers (default 1)
          --verbose                  print information lines of the log, too
          --help                     this text
        """;

    public bool Headless { get; private set; }
    /// <summary>
    /// -1 means not given. PositiveLong rejects anything below 1, so no typed value can be mistaken
    /// for it.
    /// </summary>
    public long Frames { get; private set; } = -1;
    public string? DataDir { get; private set; }
    public int? Level { get; private set; }
    public string? Language { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? Scene { get; private set; }
    public string? Open { get; private set; }
    public bool Autoplay { get; private set; }
    public int LevelsFrom { get; private set; } = 1;
    public int LevelsTo { get; private set; } = 1;
    /// <summary>
    /// Tells a typed "--levels 1-1" from the defaults, which hold the same numbers.
    /// </summary>
    public bool LevelsGiven { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Negative means not given; Seconds accepts 0 and up, so the checks at the end of Parse can
    /// rely on the sign.
    /// </summary>
    public double ScreenshotAt { get; private set; } = -1;
    public bool Stats { get; private set; }
    /// <summary>Null when not given: the stored setting decides.</summary>
    public GraphicsQuality? Quality { get; private set; }
    public bool Help { get; private set; }
    public bool Verbose { get; private set; }
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// 0 when not given, since a typed value is at least 1.
    /// </summary>
    public int Figures { get; private set; }
    public bool SaveDump { get; private set; }
    public string? SaveDumpFile { get; private set; }

    /// <summary>Parses; on failure returns null and sets <paramref name="error"/> to a one-line reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        // Both words must come first. "save" alone falls through to the loop and is reported as an
        // unknown option.
        if (args.Count >= 2 && args[0] == "save" && args[1] == "dump")
        {
            o.SaveDump = true;
            for (var i = 2; i < args.Count; i++)
            {
                if (args[i] == "--data-dir" && i + 1 < args.Count) o.DataDir = args[++i];
                else if (o.SaveDumpFile == null && !args[i].StartsWith("--")) o.SaveDumpFile = args[i];
                else { error = $"unexpected argument '{args[i]}' for save dump"; return null; }
            }
            return o;
        }
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: for
            // "--frames 10 --stats" it returns args[1], and the loop goes on at args[2].
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"option {a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = PositiveLong(Next(), a); break;
                    case "--data-dir": o.DataDir = NonEmpty(Next(), a); break;
                    case "--level": o.Level = PositiveInt(Next(), a); break;
                    case "--open":
                        o.Open = Next();
                        // Checked here, so a mistyped screen stops the start before any window
                        // opens.
                        if (!Skyhop.Content.ScreenOpener.IsKnown(o.Open)) throw new FormatException($"--open needs one of {string.Join(", ", Skyhop.Content.ScreenOpener.Screens)}, not '{o.Open}'");
                        break;
                    case "--lang": o.Language = NonEmpty(Next(), a); break;
                    case "--size": (o.Width, o.Height) = Size(Next()); break;
                    // Just tested for being blank here; the launcher compares the name with the
                    // known scenes and exits with 2 if it is missing there.
                    case "--scene": o.Scene = NonEmpty(Next(), a); break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--levels": (o.LevelsFrom, o.LevelsTo) = Range(Next()); o.LevelsGiven = true; break;
                    case "--screenshot": o.ScreenshotPath = NonEmpty(Next(), a); break;
                    case "--at": o.ScreenshotAt = Seconds(Next()); break;
                    case "--stats": o.Stats = true; break;
                    case "--quality":
                        var q = Next();
                        o.Quality = GraphicsQualityNames.TryParse(q, out var quality) ? quality
                            : throw new FormatException($"--quality needs one of {string.Join(", ", GraphicsQualityNames.All)}, not '{q}'");
                        break;
                    case "--seed": o.Seed = PositiveInt(Next(), a); break;
                    // A large number is lowered without an error, so 5000 becomes 200, but one too
                    // big for an int is still refused because PositiveInt runs first.
                    case "--figures": o.Figures = Math.Min(PositiveInt(Next(), a), MaxFigures); break;
                    case "--verbose": o.Verbose = true; break;
                    // Does not stop the parsing: a bad option after --help is still an error, and
                    // the launcher then prints that error instead.
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // A screenshot without a time is taken at one second.
        if (o.ScreenshotPath != null && o.ScreenshotAt < 0) o.ScreenshotAt = 1;
        if (o.ScreenshotAt >= 0 && o.ScreenshotPath == null) { error = "--at needs --screenshot FILE"; return null; }
        if (o.LevelsGiven && !o.Autoplay) { error = "--levels needs --autoplay"; return null; }
        // The comparison is exact, so "Sandbox" does not count as the sandbox scene.
        if (o.Figures > 0 && o.Scene != "sandbox") { error = "--figures needs --scene sandbox"; return null; }
        return o;
    }

    /// <summary>More than this many figures would only measure memory.</summary>
    public const int MaxFigures = 200;

    /// <summary>
    /// NumberStyles.None allows digits alone: "+5", "-5", " 5" and "1,000" all fail to parse. "0"
    /// parses and is then refused by the test for v &gt; 0.
    /// </summary>
    private static long PositiveLong(string s, string option) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v
            : throw new FormatException($"{option} needs a positive whole number, not '{s}'");

    // Checked, not cast: a cast would quietly wrap a huge number into another level or seed.
    private static int PositiveInt(string s, string option) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v
            : throw new FormatException($"{option} needs a positive whole number up to {int.MaxValue}, not '{s}'");

    /// <summary>
    /// Blank text is refused; anything else is returned unchanged, with no trimming.
    /// </summary>
    private static string NonEmpty(string s, string option) =>
        string.IsNullOrWhiteSpace(s) ? throw new FormatException($"{option} needs a value") : s;

    /// <summary>
    /// Reads a dot as the decimal point whatever the system's language, and takes exponents: "1.5"
    /// and "2e1" (20) pass. NaN fails the v &gt;= 0 test and infinity fails IsFinite.
    /// </summary>
    private static double Seconds(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v) ? v
            : throw new FormatException($"--at needs a number of seconds, not '{s}'");

    private static (int, int) Size(string s)
    {
        // Lowercased first, so "1280X720" works too. Both sides must lie between 64 and 16384,
        // ends included.
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"--size needs WxH (e.g. 540x960), not '{s}'");
    }

    private static (int, int) Range(string s)
    {
        var parts = s.Split('-');
        // A single number is a range of one level: "5" gives (5, 5).
        if (parts.Length == 1 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var one) && one > 0) return (one, one);
        // "3-7" and "4-4" pass; "7-3" fails because the end may not come before the start. "-3"
        // splits into an empty part and "3", and the empty part does not parse.
        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var a) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var b)
            && a > 0 && b >= a)
            return (a, b);
        throw new FormatException($"--levels needs A-B (e.g. 1-15), not '{s}'");
    }
}
