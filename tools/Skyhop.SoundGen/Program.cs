// Renders every sound of the game into WAV files (16-bit PCM, mono):
//   dotnet run -c Release --project tools/Skyhop.SoundGen -- assets/audio
// The output is the same byte for byte on every run: all noise comes from fixed seeds.
using System.Diagnostics;
using Skyhop.SoundGen;

// Exactly one argument is accepted, and a leading dash is refused so that an option such as --help
// does not become a directory name. Exit code 2 marks wrong usage.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Skyhop.SoundGen OUTPUT_DIR   (e.g. assets/audio)");
    return 2;
}

const int EffectRate = 22050;
const int MusicRate = 32000;
var outDir = Path.GetFullPath(args[0]);
var total = Stopwatch.StartNew();

// Path is relative to the output directory, without extension; its folder part is created on
// demand. Render receives the rate of its row, and the same rate later goes into the WAV header,
// so pitch and length stay right. Two rows with the same path would overwrite each other.
var jobs = new List<(string Path, int Rate, Func<int, float[]> Render)>
{
    ("Sounds/sfx_click", EffectRate, Effects.Click),
    ("Sounds/sfx_intro", EffectRate, Effects.Intro),
    ("Sounds/sfx_type", EffectRate, Effects.Type),
    ("Sounds/sfx_timer_0", EffectRate, r => Effects.WoodBlock(r, 1250f, 11)),
    ("Sounds/sfx_timer_1", EffectRate, r => Effects.WoodBlock(r, 900f, 12)),
    ("Sounds/sfx_timer_-1", EffectRate, Effects.TimeUp),
    ("Sounds/sfx_toast_notification", EffectRate, r => Effects.Chime(r, 0.7f, 0.55f, ("E6", 0f, 0.8f), ("A6", 0.09f, 0.9f))),
    ("Sounds/sfx_toast_error", EffectRate, Effects.Error),
    ("Sounds/sfx_toast_unlock", EffectRate, r => Effects.Chime(r, 1.1f, 0.6f, ("C6", 0f, 0.6f), ("E6", 0.07f, 0.6f), ("G6", 0.14f, 0.7f), ("C7", 0.21f, 0.8f), ("E7", 0.3f, 0.35f))),
    ("Sounds/sfx_coin_count", EffectRate, r => Effects.CoinTick(r, 1900f)),
    ("Sounds/sfx_coin_complete", EffectRate, r => Effects.Chime(r, 0.8f, 0.6f, ("B5", 0f, 0.8f), ("E6", 0.08f, 1f))),
    ("Sounds/sfx_score_count", EffectRate, r => Effects.CoinTick(r, 1500f)),
    ("Sounds/sfx_score_complete", EffectRate, r => Effects.Chime(r, 0.8f, 0.6f, ("G5", 0f, 0.8f), ("C6", 0.08f, 0.8f), ("E6", 0.16f, 1f))),
    ("Sounds/sfx_score_best", EffectRate, r => Effects.Chime(r, 1.3f, 0.65f, ("C6", 0f, 0.7f), ("E6", 0.1f, 0.7f), ("G6", 0.2f, 0.7f), ("C7", 0.3f, 0.9f), ("G6", 0.45f, 0.5f), ("C7", 0.55f, 0.9f))),
    ("Sounds/sfx_crowd_oohs_01", EffectRate, r => Effects.CrowdOoh(r, 101, 1.9f, 1.0f)),
    ("Sounds/sfx_crowd_oohs_02", EffectRate, r => Effects.CrowdOoh(r, 202, 2.2f, 0.94f)),
    ("Sounds/sfx_crowd_oohs_03", EffectRate, r => Effects.CrowdOoh(r, 303, 1.7f, 1.06f)),
    ("Sounds/sfx_crowd_applause_01", EffectRate, r => Effects.Applause(r, 111, 2.8f, 260)),
    ("Sounds/sfx_crowd_applause_02", EffectRate, r => Effects.Applause(r, 222, 3.2f, 340)),
    ("Sounds/sfx_crowd_applause_03", EffectRate, r => Effects.Applause(r, 333, 2.5f, 220)),
    ("Jingles/jingle_win", EffectRate, r => Effects.Jingle(r, 2.0f, 0.12f, (f, s, rr) => Instruments.Marimba(f, s, rr), "C5 E5 G5 C6 . G5 C6 - E6 - - -")),
    ("Jingles/jingle_complete", EffectRate, r => Effects.Jingle(r, 1.4f, 0.1f, (f, s, rr) => Instruments.Bell(f, 1.0f, rr, 0.8f), "G5 C6 E6 G6 - -")),
    ("Jingles/jingle_police_win", EffectRate, r => Effects.Siren(r, rising: true)),
    ("Jingles/jingle_lose", EffectRate, r => Effects.Jingle(r, 2.0f, 0.22f, (f, s, rr) => Instruments.Lead(f, s * 0.9f, rr, 0.8f, 0.5f, 1600f), "G4 F#4 F4 E4 - -")),
    ("Jingles/jingle_police_lose", EffectRate, r => Effects.Siren(r, rising: false)),
    ("Jingles/sfx_change_pose", EffectRate, Effects.ChangePose),
    ("Jingles/sfx_tiktak", EffectRate, Effects.TikTak),
    ("Bgm/11. Bgm Menu", MusicRate, Music.Menu),
    ("Bgm/01. Bgm Gameplay", MusicRate, Music.Gameplay),
};

long bytes = 0;
var worst = 0f;
// Jobs run one after another, and an exception ends the run: files already written stay, later
// ones are not rendered.
foreach (var (rel, rate, render) in jobs)
{
    var sw = Stopwatch.StartNew();
    var samples = render(rate);
    // Measured on the float samples before the writer clamps them, so a clipped sound shows up as
    // a positive dBFS figure: a peak of 2.0 prints as 6.0.
    var peak = Dsp.Peak(samples);
    worst = MathF.Max(worst, peak);
    var path = Path.Combine(outDir, rel + ".wav");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var size = WavWriter.Write(path, samples, rate);
    bytes += size;
    // The 1e-9 floor makes a silent sound print -180.0 instead of negative infinity. Invariant
    // formatting keeps the decimal point on every locale.
    Console.WriteLine(FormattableString.Invariant(
        $"{rel,-34} {samples.Length / (float)rate,6:0.00}s  peak {20 * MathF.Log10(MathF.Max(peak, 1e-9f)),6:0.0} dBFS  {size / 1024,6} KiB  {sw.ElapsedMilliseconds,5} ms"));
}
Console.WriteLine(FormattableString.Invariant(
    $"{jobs.Count} files, {bytes / 1048576.0:0.00} MiB, loudest peak {20 * MathF.Log10(worst):0.0} dBFS, {total.ElapsedMilliseconds} ms"));
return 0;

internal static class WavWriter
{
    /// <summary>Writes 16-bit mono PCM; samples beyond full scale are clamped, never wrapped.</summary>
    public static long Write(string path, float[] samples, int rate)
    {
        // Writing beside the target and renaming at the end means a failed write leaves the
        // previous WAV untouched.
        var tmp = path + ".tmp";
        // The block closes the stream before the move, so all data is flushed and the file is no
        // longer held open.
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(fs))
        {
            var dataBytes = samples.Length * 2;
            // The u8 literals write bare bytes; a plain string would get a length prefix and break
            // the header.
            w.Write("RIFF"u8);
            // 36 counts the header bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for
            // the data chunk header. With 22050 samples, dataBytes is 44100 and this field 44136.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            // Bytes per second: 22050 Hz at 2 bytes per mono sample gives 44100. It must change
            // together with the channel count, block size and bit depth around it.
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            // A sample of 1.2 scales to 39320 and is clamped to 32767; casting it to short
            // unclamped would flip its sign.
            foreach (var s in samples)
                w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
        File.Move(tmp, path, overwrite: true);
        return new FileInfo(path).Length;
    }
}
