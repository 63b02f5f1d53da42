// The executable: parse the command line, pick the backend, start the game, run the loop.
using System.Runtime.InteropServices;
using Skyhop;
using Skyhop.Desktop;
using Skyhop.DevTools.Autoplay;
using Skyhop.DevTools.Scenes;
using Skyhop.Data;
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
            if (options.Scene != null && !DeveloperScenes.All.ContainsKey(options.Scene))
            {
                Console.Error.WriteLine($"skyhop: unknown scene '{options.Scene}' (known: {string.Join(", ", DeveloperScenes.All.Keys)})");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }

            var dataDir = DataFolder.Resolve(options.DataDir);
            if (options.SaveDump) return SaveDumpCommand.Run(dataDir, options.SaveDumpFile);

            // A path that is a file, or a folder we may not create, is a plain error, not a crash.
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"skyhop: cannot use the data folder {dataDir}: {e.Message}");
                return 1;
            }
            // Two games on one folder would each save over the other's progress.
            using var folderLock = DataFolderLock.Acquire(dataDir, out var lockError);
            if (folderLock == null)
            {
                Console.Error.WriteLine($"skyhop: {lockError}");
                return 1;
            }
            Log.OpenFile(Path.Combine(dataDir, "skyhop.log"));
            StartupProfile.Start(dataDir);
            // Opening a window takes the main thread a fifth of a second: the data files, the
            // start-up scene's icons and the fonts are read and drawn on another thread meanwhile.
            var content = DataBootstrap.ReadAhead();
            content.ContinueWith(_ =>
            {
                UI.UIKit.DrawStartupIcons();
                if (!options.Headless) Engine.Fonts.FontSet.FromSystem(dataDir);
            }, TaskScheduler.Default);
            using var stop = new StopSignals();
            try
            {
                IBackend backend;
                try { backend = CreateBackend(options, dataDir); }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine($"skyhop: {e.Message}; --headless runs without one");
                    return 1;
                }
                using var ownedBackend = backend;
                using var host = new GameHost(backend, new HostOptions { CanvasSize = SkyhopGame.CanvasSize, CanvasFit = options.Scene == null ? SkyhopGame.CanvasFit : CanvasFit.Letterbox, MinTextPixels = SkyhopGame.MinTextPixels, DataDir = dataDir });
                stop.Attach(host);
                host.AddSystem(new InputSystem());
                var screenshot = options.ScreenshotPath != null ? new ScreenshotTimer(host, options.ScreenshotPath, options.ScreenshotAt) : null;
                SkyhopGame.Start(host, new GameOptions
                {
                    Level = options.Level,
                    Language = options.Language,
                    DeveloperScene = options.Scene,
                    Bot = options.Autoplay ? LevelBot.Create : null,
                    DeveloperScenes = DeveloperScenes.All,
                    LevelsFrom = options.LevelsFrom,
                    LevelsTo = options.LevelsTo,
                    Seed = options.Seed,
                    Open = options.Open,
                    Stats = options.Stats,
                    BotFallsOnce = options.FallOnce,
                    Figures = options.Figures,
                    Content = content,
                });
                Log.Info($"[Launcher] Running on the {backend.Name} backend ({backend.WindowWidth}x{backend.WindowHeight}).");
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

        /// <summary>The stored setting a player (or a tester) may set to auto, low or high.</summary>
        public const string QualitySetting = "graphics_quality";

        // The default window's size: what software GL was measured to draw at the frame cap.
        private const int LowQualitySceneWidth = 540, LowQualitySceneHeight = 960;

        private static IBackend CreateBackend(CommandLine o, string dataDir)
        {
            if (!o.Headless)
            {
                var window = new Engine.RaylibBackend.RaylibBackend(o.Width, o.Height, quality: Quality(o, dataDir));
                // Low quality is for software GL, which shades pixel by pixel on the CPU: a large
                // window draws its world with no more pixels than the default window has, stretched.
                if (window.Quality == GraphicsQuality.Low) window.SceneResolution = SceneResolution.Budget(LowQualitySceneWidth * LowQualitySceneHeight);
                return window;
            }
            var headless = new HeadlessBackend(1.0 / 60.0, o.Width, o.Height);
            // Nobody sees a headless frame, so the game skips the draw pass altogether.
            if (headless.Graphics is NullGraphicsDevice device) device.DiscardsDrawing = true;
            return headless;
        }

        // The command line over the setting over auto. Read before the host exists: multisampling is
        // chosen when the window opens.
        private static GraphicsQuality Quality(CommandLine o, string dataDir)
        {
            if (o.Quality is { } given) return given;
            var stored = StoredSettings.Peek(dataDir, QualitySetting);
            if (stored == null) return GraphicsQuality.Auto;
            if (GraphicsQualityNames.TryParse(stored, out var q)) return q;
            Log.Warning($"[Launcher] The setting {QualitySetting} '{stored}' is not one of {string.Join(", ", GraphicsQualityNames.All)}; using auto.");
            return GraphicsQuality.Auto;
        }
    }

    /// <summary>
    /// SIGTERM, SIGINT (Ctrl+C) and SIGHUP end the game the normal way: the loop finishes its frame
    /// and the host shuts down and saves. The signal arrives on another thread, so it only sets a
    /// flag that the main thread reads at the end of a frame. A second signal is left to the
    /// runtime's default, so a game that no longer reaches the end of a frame can still be stopped.
    /// </summary>
    internal sealed class StopSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();
        private GameHost? _host;
        private volatile int _signal;

        public StopSignals()
        {
            foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                try { _registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
                catch (PlatformNotSupportedException) { }
            }
        }

        public void Attach(GameHost host)
        {
            _host = host;
            host.FrameEnded += OnFrameEnded;
        }

        private void OnSignal(PosixSignalContext context)
        {
            if (_signal != 0) return;
            _signal = (int)context.Signal;
            context.Cancel = true;
        }

        private void OnFrameEnded()
        {
            if (_signal == 0 || _host == null || _host.QuitRequested) return;
            Log.Info($"[Launcher] Stopping on {(PosixSignal)_signal}.");
            _host.Quit();
        }

        public void Dispose()
        {
            if (_host != null) _host.FrameEnded -= OnFrameEnded;
            foreach (var r in _registrations) r.Dispose();
            _registrations.Clear();
        }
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
            _requested = true;
            // A refused request (no such folder) is final: quit and report instead of retrying forever.
            if (!_host.Backend.Graphics.RequestScreenshot(_path)) _host.Quit();
        }
    }

    /// <summary>
    /// Held for the whole run on a file in the data folder, so a second game on the same folder is
    /// turned away at start instead of saving over the first one's progress. The file stays; the
    /// operating system lets go of the lock when the process ends, however it ends.
    /// </summary>
    internal sealed class DataFolderLock : IDisposable
    {
        public const string FileName = "skyhop.lock";
        private readonly FileStream _stream;

        private DataFolderLock(FileStream stream) => _stream = stream;

        public static DataFolderLock? Acquire(string dataDir, out string? error)
        {
            var path = Path.Combine(dataDir, FileName);
            error = null;
            if (FileChecks.KindOf(path) is var kind and (PathKind.Directory or PathKind.Other))
            {
                error = $"cannot lock the data folder {dataDir}: {path} {FileChecks.Describe(kind)}";
                return null;
            }
            try
            {
                return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e)
            {
                error = $"the data folder {dataDir} is in use by another running game ({e.Message})";
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                error = $"cannot lock the data folder {dataDir}: {e.Message}";
                return null;
            }
        }

        public void Dispose() => _stream.Dispose();
    }

    /// <summary>
    /// The runtime keeps a list of the methods a start compiled in the data folder, and the next
    /// start compiles them again on spare cores while the main thread opens the window and builds
    /// the game. A folder it cannot write to only leaves the start as it was.
    /// </summary>
    internal static class StartupProfile
    {
        public const string FileName = "startup.jitprofile";

        public static void Start(string dataDir)
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
            System.Runtime.ProfileOptimization.StartProfile(FileName);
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
