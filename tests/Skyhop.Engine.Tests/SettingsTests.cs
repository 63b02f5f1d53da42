/*
 * Checks that stored settings survive restarts, failed writes and damaged files. Each test works
 * in its own scratch folder and imitates a restart by opening a second store on the same folder,
 * so a value counts as saved only if it can be read back from disk. Saving goes through a
 * temporary file beside the real one, and several tests interfere with that file on purpose. The
 * last test goes through the host, which decides when to save.
 */
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class SettingsTests
{
    [Fact]
    public void ValuesSurviveARestartAndDeleteAllIsStoredToo()
    {
        using var dir = new TempDir();
        var s = new StoredSettings(dir.Path);
        s.SetInt("BtnSound", 1);
        s.SetInt("negative", -42);
        s.SetString("name", "Zoë \"quoted\" 日本");
        s.Save();

        var again = new StoredSettings(dir.Path);
        Assert.Equal((1, -42, "Zoë \"quoted\" 日本"), (again.GetInt("BtnSound"), again.GetInt("negative"), again.GetString("name")));
        Assert.Equal(7, again.GetInt("missing", 7));
        // The key exists but holds a number, so asking for a string gives the fallback rather than
        // "1".
        Assert.Equal("fallback", again.GetString("BtnSound", "fallback"));
        Assert.False(File.Exists(Path.Combine(dir.Path, StoredSettings.FileName + ".tmp")));

        again.DeleteAll();
        // Deleting changes only the store in memory until it is saved, as setting a value does.
        again.Save();
        Assert.False(new StoredSettings(dir.Path).HasKey("BtnSound"));
    }

    [Fact]
    public void AStaleTemporaryFileDoesNotBreakLoadingOrSaving()
    {
        using var dir = new TempDir();
        var s = new StoredSettings(dir.Path);
        s.SetInt("level", 3);
        s.Save();
        // A crash between writing the temporary file and the replace leaves half a file behind.
        dir.File(StoredSettings.FileName + ".tmp", "{ \"level\": 9, \"tru");

        var loaded = new StoredSettings(dir.Path);
        // The leftover file says 9 and the real one 3. Getting 3 shows that the temporary file is
        // not read when loading.
        Assert.Equal(3, loaded.GetInt("level"));
        loaded.SetInt("level", 4);
        loaded.Save();
        Assert.Equal(4, new StoredSettings(dir.Path).GetInt("level"));
    }

    [Fact]
    public void AChangeWhoseWriteFailedIsWrittenByTheNextSave()
    {
        using var dir = new TempDir();
        var s = new StoredSettings(dir.Path);
        s.SetInt("coins", 10);
        // A folder where the temporary file goes makes the write fail, as a full or locked disk would.
        var blocker = Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, StoredSettings.FileName + ".tmp"));
        s.Save();
        Assert.False(new StoredSettings(dir.Path).HasKey("coins"));

        blocker.Delete();
        // No value is set between the two saves, so the store must still treat the change as
        // unsaved after the failed write. The first save also has to return without throwing.
        s.Save();
        Assert.Equal(10, new StoredSettings(dir.Path).GetInt("coins"));
    }

    [Theory]
    [InlineData("{ \"level\": 3, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("\0\0\0\0")]
    [InlineData("")]
    public void ADamagedFileFallsBackToDefaultsAndIsKeptAside(string content)
    {
        using var dir = new TempDir();
        var path = dir.File(StoredSettings.FileName, content);
        var warnings = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            var s = new StoredSettings(dir.Path);
            Assert.Equal(5, s.GetInt("level", 5));
            s.SetInt("level", 6);
            s.Save();
            // The save replaced the damaged file with a valid one, so this second load adds no
            // warning and the count below stays at one.
            Assert.Equal(6, new StoredSettings(dir.Path).GetInt("level"));
        }
        finally { Log.MessageLogged -= OnLog; }
        // For the text null only the fallback and the later save are checked, not a warning or a
        // copy.
        if (content != "null")
        {
            Assert.Single(warnings);
            Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        }
    }

    [Fact]
    public void TheHostWritesChangesSoonAndOnPause()
    {
        using var dir = new TempDir();
        var backend = new HeadlessBackend();
        // The inner block matters: leaving it disposes the host, and the last value, set just
        // before, must be on disk by then without a further frame.
        using (var host = new GameHost(backend, new HostOptions { DataDir = dir.Path, CanvasSize = TestHost.Canvas }))
        {
            Settings.SetInt("coins", 10);
            host.StepFrames(30);
            Assert.Equal(10, new StoredSettings(dir.Path).GetInt("coins"));
            Settings.SetInt("coins", 11);
            host.SetApplicationPaused(true);
            Assert.Equal(11, new StoredSettings(dir.Path).GetInt("coins"));
            Settings.SetString("quit", "yes");
        }
        Assert.Equal("yes", new StoredSettings(dir.Path).GetString("quit"));
    }
}
