// The real executable on a real data folder: a headless run leaves a save, "save dump" prints it,
// and a damaged save is reported by the dump and set aside by the next start.
using System.Diagnostics;
using System.Text.Json;

namespace Skyhop.EndToEnd;

public sealed class SaveCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyhop-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "skyhop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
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
        Assert.Equal(new[] { "user", "walls", "windows", "floors", "ceillings", "carpets", "chairs", "tables", "lamps" },
            root.EnumerateObject().Select(p => p.Name));
        var user = root.GetProperty("user");
        Assert.Equal(52, user.EnumerateObject().Count());
        Assert.Equal(1, user.GetProperty("session").GetInt32());
        Assert.Equal(-1, user.GetProperty("selectedLevel").GetInt32());
        Assert.Equal("wall_01", root.GetProperty("walls")[0].GetProperty("id").GetString());
    }

    [Fact]
    public void A_damaged_save_is_reported_and_the_next_start_uses_the_backup()
    {
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code);
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code);
        var bytes = File.ReadAllBytes(SavePath);
        File.WriteAllBytes(SavePath, bytes[..(bytes.Length / 2)]);

        var (code, output, error) = Run("save", "dump", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Empty(output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is damaged: ", line);

        Assert.Equal(1, Run("save", "dump", Path.Combine(_dir, "missing.gd")).Code);

        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", _dir).Code);
        Assert.Single(Directory.GetFiles(_dir, "GameData.gd.damaged-*"));
        Assert.Equal(0, Run("save", "dump", "--data-dir", _dir).Code);
    }
}
