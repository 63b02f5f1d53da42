// The real executable on a real data folder: a headless run leaves a save, "save dump" prints it,
// and a damaged save is reported by the dump and set aside by the next start.
using System.Diagnostics;
using System.Text.Json;

namespace Skyhop.EndToEnd;

/// <summary>
/// Runs the built skyhop.dll as a child process on a temporary data folder and checks its exit
/// code, its output and the files it leaves. xUnit makes a new instance for each test case, so each
/// starts with an empty _dir, which Dispose deletes afterwards. Run blocks until the child has
/// ended; the test of two games at once uses SkyhopProcess for the first, because that one has to
/// stay alive meanwhile. Tests that need a save get it from a short headless run, then damage,
/// remove or replace files before asking "save dump" about them.
/// </summary>
public sealed class SaveCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyhop-e2e-").FullName;

    public void Dispose()
    {
        // An IOException during cleanup is swallowed so that it cannot fail a test whose
        // assertions passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Arguments go through ArgumentList one by one, so a path with spaces stays a single argument.
    /// The exit code is returned unchecked, because several tests expect 1.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Without DOTNET_HOST_PATH the name "dotnet" is left for the system to find.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "skyhop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the child runs. A child that fills a pipe nobody reads would
        // block, and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "skyhop did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private string SavePath => Path.Combine(_dir, "GameData.gd");

    [Fact]
    public void A_headless_run_leaves_a_save_that_dumps_with_every_field()
    {
        Assert.Equal(0, Run("--headless", "--frames", "120", "--data-dir", _dir).Code);
        Assert.True(File.Exists(SavePath));

        var (code, output, _) = Run("save", "dump", "--data-dir", _dir);
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        // Compares a sequence, so the order of the sections counts as well as their names.
        Assert.Equal(new[] { "user", "walls", "windows", "floors", "ceillings", "carpets", "chairs", "tables", "lamps" },
            root.EnumerateObject().Select(p => p.Name));
        var user = root.GetProperty("user");
        // An exact count: adding or removing a field of the dumped user object means changing this
        // number.
        Assert.Equal(52, user.EnumerateObject().Count());
        Assert.Equal(1, user.GetProperty("session").GetInt32());
        Assert.Equal(-1, user.GetProperty("selectedLevel").GetInt32());
        Assert.Equal("wall_01", root.GetProperty("walls")[0].GetProperty("id").GetString());
    }

    [Fact]
    public void A_damaged_save_is_reported_and_the_next_start_uses_the_backup()
    {
        // Two runs, so that there is an earlier save for the backup to hold.
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code);
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code);
        var bytes = File.ReadAllBytes(SavePath);
        // Keeps the first half only: a save of 1001 bytes is cut to 500.
        File.WriteAllBytes(SavePath, bytes[..(bytes.Length / 2)]);

        var (code, output, error) = Run("save", "dump", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Empty(output);
        // The split drops the empty piece after the final newline, so Single demands exactly one
        // line of error text.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is damaged: ", line);

        Assert.Equal(1, Run("save", "dump", Path.Combine(_dir, "missing.gd")).Code);

        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code);
        // The suffix after "damaged-" varies, hence the pattern; one start must set aside exactly
        // one file.
        Assert.Single(Directory.GetFiles(_dir, "GameData.gd.damaged-*"));
        // Exit code 0 shows that a readable save is back under the normal name.
        Assert.Equal(0, Run("save", "dump", "--data-dir", _dir).Code);
    }

    // "save dump" on a folder without a save says what the game does with the files that are there.
    [Theory]
    [InlineData("complete temp file and a backup", "the game finishes the interrupted save")]
    [InlineData("torn temp file and a backup", "the game loads the backup")]
    [InlineData("nothing", "the game starts with fresh data")]
    public void Save_dump_without_a_save_tells_what_the_game_loads(string files, string outcome)
    {
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code);
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code);
        // Read before the delete, because the temp file below is made from these bytes.
        var save = File.ReadAllBytes(SavePath);
        File.Delete(SavePath);
        // Two runs have left a backup, which only the "nothing" case removes. Otherwise a temp
        // file is written: the whole save for "complete", or all but its last three bytes for
        // "torn", so 1000 bytes become 997.
        if (files == "nothing") File.Delete(SavePath + ".bak");
        else File.WriteAllBytes(SavePath + ".tmp", files.StartsWith("complete") ? save : save[..^3]);

        var (code, output, error) = Run("save", "dump", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Empty(output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("skyhop: no save at " + SavePath + "; " + outcome, line);
    }

    // A save the game cannot open: the game runs, saves nothing over it, and its quit fails loudly.
    [Fact]
    public void A_game_that_could_not_save_at_quit_exits_1_with_the_reason()
    {
        // A directory under the save's name cannot be opened as a file, which makes the save
        // unreadable without touching permissions.
        Directory.CreateDirectory(SavePath);
        var (code, _, error) = Run("--headless", "--frames", "30", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Contains("The game could not be saved at quit: GameData.gd cannot be read", error);
        Assert.True(Directory.Exists(SavePath));
        // GetFiles does not list directories, so the one made above is not counted; empty means no
        // temp, backup or set-aside file was left either.
        Assert.Empty(Directory.GetFiles(_dir, "GameData.gd*"));

        var (dumpCode, _, dumpError) = Run("save", "dump", "--data-dir", _dir);
        Assert.Equal(1, dumpCode);
        Assert.Contains("cannot be read", dumpError);
        Assert.Contains("saves nothing this run", dumpError);
    }

    // Pipes where the save and the settings belong: the game and the dump finish instead of waiting
    // on them for ever, and leave them as they are.
    [Fact]
    public void Pipes_in_place_of_the_save_and_settings_are_reported_and_skipped()
    {
        // mkfifo is a POSIX command, so on Windows the test ends here and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        foreach (var name in new[] { "GameData.gd", "settings.json" })
        {
            using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { Path.Combine(_dir, name) } })!;
            // The pipe must exist before the game starts, or the game would find an empty folder.
            mkfifo.WaitForExit();
        }
        // Opening a pipe for reading normally blocks until a writer appears. A game stuck there
        // would fail on the time limit in Run.
        var (code, _, error) = Run("--headless", "--frames", "120", "--data-dir", _dir);
        Assert.Equal(1, code); // its progress could not be saved
        Assert.Contains("GameData.gd cannot be read", error);
        Assert.Contains("settings.json' is not a regular file", error);
        var (dumpCode, _, dumpError) = Run("save", "dump", "--data-dir", _dir);
        Assert.Equal(1, dumpCode);
        Assert.Contains("is not a regular file", dumpError);
        // Both names must still be there with length 0; a real save or settings file written in
        // their place would have content.
        Assert.Equal(2, new DirectoryInfo(_dir).GetFiles().Count(f => f.Name is "GameData.gd" or "settings.json" && f.Length == 0));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_turned_away()
    {
        // No --frames here: this game has to keep running until it is signalled.
        using var first = SkyhopProcess.Start(new[] { "--headless", "--verbose", "--data-dir", _dir }, _dir);
        // Waiting for this line makes sure the first game is up before the second one tries the
        // folder.
        Assert.True(first.WaitForLog("[Launcher] Running", 30_000), first.StandardError);

        var (code, _, error) = Run("--headless", "--frames", "30", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Contains($"skyhop: the data folder {_dir} is in use by another running game", error);

        first.SendSignal(SkyhopProcess.SigTerm);
        // The first game must be gone before the folder is used again below.
        Assert.Equal(0, first.WaitForExit(30_000));
        Assert.Equal(0, Run("save", "dump", "--data-dir", _dir).Code);
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code); // free again
    }
}
