/*
 * Checks that the log file is rotated by size, both while writing and when an oversized file is
 * opened. FileLog points the static Log at a temporary folder with small limits and puts the old
 * settings back on disposal. Tests write numbered lines, close the file so that everything is on
 * disk, and read the numbers back to find lost or reordered lines.
 */
namespace Skyhop.Engine.Tests;

[Collection(Serial.Name)]
public class LogTests
{
    /// <summary>
    /// Makes each numbered line at least 71 characters long. 400 such lines exceed 28,000 bytes,
    /// far more than four files of about 4,000 can hold, so the oldest lines must be discarded.
    /// </summary>
    private static readonly string Filler = new('x', 60);

    /// <summary>
    /// The field initializers save Log's settings before the constructor body overwrites them, so
    /// the order matters. One instance at a time, as the settings are global.
    /// </summary>
    private sealed class FileLog : IDisposable
    {
        private readonly TempDir _dir = new();
        private readonly long _maxBytes = Log.MaxFileBytes;
        private readonly int _kept = Log.KeptFiles;
        private readonly bool _console = Log.ConsoleEnabled;

        public FileLog(long maxBytes, int kept)
        {
            Log.MaxFileBytes = maxBytes;
            Log.KeptFiles = kept;
            Log.ConsoleEnabled = false;
        }

        public string PathOf(string name) => System.IO.Path.Combine(_dir.Path, name);
        public string Current => PathOf("skyhop.log");
        public string Old(int n) => PathOf($"skyhop.log.{n}");
        public void Open() => Log.OpenFile(Current);

        /// <summary>
        /// Takes the five digits that follow "line#", itself five characters long, hence i + 5.
        /// Lines without the marker become -1 and are filtered out.
        /// </summary>
        public List<int> Numbers(string path) => File.ReadAllLines(path)
            .Select(l => l.IndexOf("line#", StringComparison.Ordinal) is var i and >= 0 ? int.Parse(l.AsSpan(i + 5, 5)) : -1)
            .Where(n => n >= 0).ToList();

        public void Dispose()
        {
            // Closed before the folder is disposed, so the log no longer holds a file in it.
            Log.CloseFile();
            Log.MaxFileBytes = _maxBytes;
            Log.KeptFiles = _kept;
            Log.ConsoleEnabled = _console;
            _dir.Dispose();
        }
    }

    [Theory]
    [InlineData(4_000, 3, 400)]
    [InlineData(2_000, 1, 150)]
    public void TheFileRotatesKeepingTheNewestLinesInBoundedFiles(long maxBytes, int kept, int lines)
    {
        using var log = new FileLog(maxBytes, kept);
        log.Open();
        for (var i = 0; i < lines; i++) Log.Info($"line#{i:00000} {Filler}");
        Log.CloseFile();

        var files = new List<string> { log.Current };
        for (var n = 1; n <= kept; n++) files.Add(log.Old(n));
        foreach (var f in files)
        {
            Assert.True(File.Exists(f), f);
            // One line may carry a file past the limit; the current file is empty right after a rotation.
            Assert.InRange(new FileInfo(f).Length, f == log.Current ? 0 : 1, maxBytes + 200);
        }
        Assert.False(File.Exists(log.Old(kept + 1)));
        // Counts the whole folder, so a leftover under an unexpected name is caught too.
        Assert.Equal(kept + 1, Directory.GetFiles(Path.GetDirectoryName(log.Current)!).Length);

        // Oldest first, the kept files hold an unbroken run of lines that ends with the last one written.
        var numbers = Enumerable.Range(0, kept + 1).Reverse().SelectMany(n => log.Numbers(n == 0 ? log.Current : log.Old(n))).ToList();
        // Files were read from the highest suffix down to the current one: with three kept, .3,
        // .2, .1, then skyhop.log.
        Assert.Equal(lines - 1, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void AnOversizedFileFromAnEarlierRunIsRotatedWhenOpened()
    {
        using var log = new FileLog(1_000, 2);
        // 5,001 bytes with the newline, over the limit of 1,000. Opening must move .1 to .2 before
        // the current file takes the name .1, or "older" would be lost.
        File.WriteAllText(log.Current, new string('o', 5_000) + "\n");
        File.WriteAllText(log.Old(1), "older\n");
        log.Open();
        Log.Info("line#00001 fresh");
        Log.CloseFile();
        Assert.Equal([1], log.Numbers(log.Current));
        Assert.Equal(5_001, new FileInfo(log.Old(1)).Length);
        Assert.Equal("older\n", File.ReadAllText(log.Old(2)));
    }
}
