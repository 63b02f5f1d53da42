// The executable: parse the command line, pick the backend, start the game, run the loop.
using Skyhop;
using Skyhop.Desktop;
using Skyhop.Engine;

return Launcher.Run(args);

namespace Skyhop.Desktop
{
    public static class Launcher
    {
        public static int Run(string[] args)
        {
            var options = CommandLine.Parse(args, out var error);
            if (options == null)
            {
                Console.Error.WriteLine($"skyhop: {error}");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }
            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.Verbose) Log.ConsoleLevel = LogLevel.Info;
            if (options.Scene != null && !SkyhopGame.IsKnownScene(options.Scene))
            {
                Console.Error.WriteLine($"skyhop: unknown scene '{options.Scene}' (known: {string.Join(", ", SkyhopGame.SceneNames)})");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }

            var dataDir = DataFolder.Resolve(options.DataDir);
            if (options.SaveDump) return SaveDumpCommand.Run(dataDir, options.SaveDumpFile);

            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, "skyhop.log"));
            try
            {
                using var backend = CreateBackend(options);
                using var host = new GameHost(backend, new HostOptions { DataDir = dataDir });
                var screenshot = options.ScreenshotPath != null ? new ScreenshotTimer(host, options.ScreenshotPath, options.ScreenshotAt) : null;
                SkyhopGame.Start(host, new GameOptions
                {
                    Level = options.Level,
                    Language = options.Language,
                    DeveloperScene = options.Scene,
                    Autoplay = options.Autoplay,
                    LevelsFrom = options.LevelsFrom,
                    LevelsTo = options.LevelsTo,
                    Seed = options.Seed,
                });
                host.Run(options.Frames);
                if (options.Stats) Console.WriteLine(host.Stats.FormatLine());
                if (screenshot is { Written: false })
                {
                    Console.Error.WriteLine("skyhop: the screenshot was not written");
                    return 1;
                }
                return SkyhopGame.ExitCode;
            }
            finally
            {
                Log.CloseFile();
            }
        }

        private static IBackend CreateBackend(CommandLine o) =>
            o.Headless ? new HeadlessBackend(1.0 / 60.0, o.Width, o.Height) : new Engine.RaylibBackend.RaylibBackend(o.Width, o.Height);
    }

    /// <summary>Asks for a screenshot at a game moment and quits once it is written.</summary>
    internal sealed class ScreenshotTimer
    {
        private readonly GameHost _host;
        private readonly string _path;
        private readonly double _at;
        private bool _requested;

        public ScreenshotTimer(GameHost host, string path, double at)
        {
            _host = host;
            _path = Path.GetFullPath(path);
            _at = at;
            host.FrameEnded += OnFrameEnded;
        }

        public bool Written { get; private set; }

        private void OnFrameEnded()
        {
            if (_requested)
            {
                Written = File.Exists(_path);
                _host.Quit();
                return;
            }
            if (_host.Time.RealTime < _at) return;
            if (_host.Backend.IsHeadless)
            {
                Log.Warning("[Screenshot] There is no window to capture with --headless.");
                _host.Quit();
                _requested = true;
                return;
            }
            if (File.Exists(_path)) File.Delete(_path);
            _requested = _host.Backend.Graphics.RequestScreenshot(_path);
        }
    }

    internal static class DataFolder
    {
        public static string Resolve(string? given)
        {
            if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "skyhop");
        }
    }
}
