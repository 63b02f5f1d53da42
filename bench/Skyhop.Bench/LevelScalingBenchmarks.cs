// One frame of a level in play as the level and the crowd grow: generated courses of 50, 200 and
// 800 platforms (one in eight moving) with 1, 10 or 40 animated figures (the player and a crowd),
// headless (the draw pass skipped, as `--headless` runs) and drawn (the full draw pass into the null
// renderer: culling, contact-blob ground probes, draw lists; everything a real renderer is fed,
// without the GPU's own cost). The level is the real game's: started through the loading screen
// from a level file in a private copy of the assets, the player standing at the start.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyhop.Content;
using Skyhop.Content.Levels;
using Skyhop.Core;
using Skyhop.DevTools.Scenes;
using Skyhop.Engine;

namespace Skyhop.Bench;

[MemoryDiagnoser]
[ShortRunJob]
public class LevelScalingBenchmarks
{
    private GameHost _host = null!;
    private string _root = null!;

    [Params(50, 200, 800)]
    public int Platforms { get; set; }

    [Params(1, 10, 40)]
    public int Figures { get; set; }

    [Params(false, true)]
    public bool Drawn { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "skyhop-bench-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(_root, "assets");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.WriteAllText(Path.Combine(assets, LevelLibrary.PathOf(1) + ".json"),
            System.Text.Json.JsonSerializer.Serialize(Generate(Platforms), LevelLayoutJson.Default.LevelLayout));
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);

        var backend = new HeadlessBackend();
        ((NullGraphicsDevice)backend.Graphics).DiscardsDrawing = !Drawn;
        _host = new GameHost(backend, new HostOptions { CanvasSize = SkyhopGame.CanvasSize, DataDir = data, AssetsDir = assets });
        _host.AddSystem(new InputSystem());
        SkyhopGame.Start(_host, new GameOptions { Level = 1 });
        if (!_host.StepUntil(() => GameStateManager.CurrentState == GameState.Play && LevelScene.Current != null, 1200))
            throw new InvalidOperationException("the generated level never started");
        if (LevelScene.Current!.Platforms.Count != Platforms) throw new InvalidOperationException("the generated level was not the one played");
        if (Figures > 1) SandboxCrowd.Add(Figures - 1, LevelLayout.ToVector(LevelScene.Current.Layout.Spawn) + new Vector3(0, 0, 4f));
        _host.StepFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    /// <summary>A helix of platforms climbing round the start, each a short jump from the last.</summary>
    internal static LevelLayout Generate(int platforms)
    {
        var level = new LevelLayout { Id = 1, Name = $"Bench {platforms}", FloorHalfSize = 150, Spawn = [0, 0, 0] };
        for (var i = 0; i < platforms; i++)
        {
            var turn = i * 0.42f;
            var radius = 9f + (i % 40) * 0.15f;
            var p = new PlatformSpec
            {
                Id = $"p{i:000}",
                Position = [MathF.Cos(turn) * radius, 1f + i * 0.5f, MathF.Sin(turn) * radius],
                Size = [3f, 0.5f, 3f],
                Yaw = i * 24f % 360f,
            };
            if (i % 8 == 7)
            {
                p.Kind = PlatformKind.Moving;
                p.MoveTo = [p.Position[0] + 2.5f, p.Position[1], p.Position[2]];
                p.MovePeriod = 5f;
            }
            level.Platforms.Add(p);
        }
        for (var i = platforms / 4; i < platforms; i += Math.Max(1, platforms / 4))
            level.Checkpoints.Add(new MarkerSpec { Platform = level.Platforms[i - 1].Id });
        level.Target = new MarkerSpec { Platform = level.Platforms[^1].Id };
        return level;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
