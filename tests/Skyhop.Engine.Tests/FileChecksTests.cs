// What a path names, and files that must never be opened: a named pipe in the place of the
// settings or the log would block the game for ever with no output.
using System.Diagnostics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

[Collection(Serial.Name)]
public class FileChecksTests
{
    internal static void MakePipe(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // Runs what could block on a pipe; a hang fails the test instead of stopping the run.
    internal static void Finishes(Action action)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "blocked on a pipe");
    }

    [Fact]
    public void Kinds_of_paths()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        MakePipe(Path.Combine(dir.Path, "pipe"));
        Assert.Equal(PathKind.File, FileChecks.KindOf(dir.File("file", "x")));
        Assert.Equal(PathKind.Missing, FileChecks.KindOf(Path.Combine(dir.Path, "missing")));
        Assert.Equal(PathKind.Directory, FileChecks.KindOf(dir.Path));
        Assert.Equal(PathKind.Other, FileChecks.KindOf(Path.Combine(dir.Path, "pipe")));
        Assert.Equal(PathKind.Other, FileChecks.KindOf("/dev/null"));
        Assert.True(FileChecks.SyncFolder(dir.Path));
        Assert.False(FileChecks.SyncFolder(Path.Combine(dir.Path, "missing")));
    }

    [Fact]
    public void Settings_in_a_pipe_start_from_defaults_and_leave_the_pipe_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, StoredSettings.FileName);
        MakePipe(path);
        Finishes(() =>
        {
            var s = new StoredSettings(dir.Path);
            Assert.Equal(3, s.GetInt("BtnSound", 3));
            s.SetInt("BtnSound", 1);
            s.Save();
        });
        Assert.Equal(PathKind.Other, FileChecks.KindOf(path));
    }

    [Fact]
    public void A_log_file_that_is_a_pipe_is_not_opened()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "skyhop.log");
        MakePipe(path);
        try
        {
            Finishes(() =>
            {
                Log.OpenFile(path);
                Log.Info("a line that would block");
            });
        }
        finally { Log.CloseFile(); }
    }
}
