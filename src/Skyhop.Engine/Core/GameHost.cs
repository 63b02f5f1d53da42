// The engine loop. One frame, in order:
//   1. backend: pump events, measure real time; input device polled; pause/focus changes sent
//   2. time: clamp the real delta, scale it, add it to the physics accumulator
//   3. OnStart of components enabled since the last frame
//   4. physics steps while the accumulator holds a step: OnPhysicsStep, then systems' PhysicsStep
//   5. OnStart of late arrivals, then OnUpdate
//   6. routines resume; tweens advance; systems' Update (animation)
//   7. OnLateUpdate; systems' LateUpdate
//   8. drawing (systems' Render)            -- not counted as update time; skipped when the device discards it
//   9. end-of-frame routines; deferred destroys; scene loads advance; settings flushed
// The headless backend runs the same loop with a fixed frame time as fast as the CPU allows.
using System.Numerics;
using System.Collections;
using System.Diagnostics;

namespace Skyhop.Engine.Core;

public sealed class HostOptions
{
    /// <summary>Save, settings and logs; null keeps settings in memory and writes no log file.</summary>
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public int TargetFrameRate { get; init; } = 60;
    /// <summary>The UI's reference canvas in canvas units (see Screen). Zero: the window's size.</summary>
    public Vector2 CanvasSize { get; init; }
    /// <summary>How the reference canvas meets the window (see Screen).</summary>
    public CanvasFit CanvasFit { get; init; }
    /// <summary>Text is never drawn smaller than this many window pixels; 0 leaves it to the scale.</summary>
    public float MinTextPixels { get; init; }
}

/// <summary>How the reference canvas meets a window of another shape.</summary>
public enum CanvasFit
{
    /// <summary>The whole canvas at the largest scale that fits, bars beside or above it.</summary>
    Letterbox,
    /// <summary>The canvas's short side on the window's short side; the canvas grows along the
    /// window's other side, so the window is filled and a wider or taller one shows more.</summary>
    ShortSide,
    /// <summary>The whole canvas at the largest scale that fits, as Letterbox, and the canvas grows
    /// to the window's shape instead of leaving bars: everything laid out for the reference still
    /// fits in any window, and the window is filled.</summary>
    Expand,
}

public sealed class GameHost : IDisposable
{
    // The running host of this thread of control: each test (or each game) on its own flow sees
    // its own host, so hosts on parallel test threads stay apart. Work started from a host's
    // thread (tasks, continuations) sees that host too. Every frame reads it many times, so each
    // thread mirrors its flow's value in a thread static: the change handler runs whenever the
    // value seen on a thread changes, context switches included, so the mirror never lags.
    private static readonly AsyncLocal<GameHost?> _current = new(static change => t_current = change.CurrentValue);
    [ThreadStatic] private static GameHost? t_current;

    private readonly UpdateList _updaters = new();
    private readonly UpdateList _physicsSteppers = new();
    private readonly UpdateList _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<object> _destroyBatch = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly Stopwatch _updateWatch = new();
    private bool _paused;
    private bool _focused = true;
    private bool _quitRequested;
    private bool _shutDown;
    private bool _loadBuilt;
    private string _loadName = "";
    private bool _loadWarm;
    private long _loadTicks;
    private long _loadBytes;

    public GameHost(IBackend backend, HostOptions? options = null)
    {
        options ??= new HostOptions();
        Backend = backend;
        CanvasSize = options.CanvasSize is { X: > 0, Y: > 0 } canvas ? canvas : new Vector2(backend.WindowWidth, backend.WindowHeight);
        if (!(CanvasSize.X > 0 && CanvasSize.Y > 0)) throw new ArgumentException("The host needs a canvas size or a backend window with a size.", nameof(options));
        // A headless window given no size is the canvas itself.
        if (backend is HeadlessBackend { WindowWidth: <= 0 } headless)
        {
            headless.WindowWidth = (int)CanvasSize.X;
            headless.WindowHeight = (int)CanvasSize.Y;
        }
        CanvasFit = options.CanvasFit;
        MinTextPixels = float.IsFinite(options.MinTextPixels) ? Math.Max(0, options.MinTextPixels) : 0;
        DataDir = options.DataDir;
        AssetsDir = options.AssetsDir != null ? Path.GetFullPath(options.AssetsDir) : null;
        _current.Value = this;
        Time = new TimeState();
        Scenes = new SceneManager();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner();
        Settings = new StoredSettings(DataDir);
        Stats = new FrameStats { Windowed = !backend.IsHeadless };
        Backend.SetTargetFrameRate(options.TargetFrameRate);
    }

    /// <summary>The host that owns the running game; there is one at a time.</summary>
    public static GameHost Current => t_current ?? throw new InvalidOperationException("No GameHost is running.");
    public static bool HasCurrent => t_current != null;

    /// <summary>The running host, or null when none runs on this flow.</summary>
    internal static GameHost? CurrentOrNull => t_current;

    /// <summary>
    /// Counts changes that a laid-out view of the scene depends on: objects activated, deactivated,
    /// re-parented, made or destroyed; components added, enabled, disabled or destroyed; the scale
    /// of laid-out transforms; and whatever the UI marks. Equal counts mean nothing of that moved.
    /// </summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Marks a change for <see cref="LayoutVersion"/> in the running host.</summary>
    internal static void TouchLayout()
    {
        if (t_current is { } host) host.LayoutVersion++;
    }

    /// <summary>Sets a field the UI layout reads, marking the layout changed only when the value differs.</summary>
    internal static void SetLayoutField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        TouchLayout();
    }

    /// <summary>The host's own values behind the process-wide-looking statics (see HostLocal).</summary>
    public HostLocals Locals { get; } = HostLocals.ForNewHost();

    public IBackend Backend { get; }
    /// <summary>The UI's reference canvas, in canvas units.</summary>
    public Vector2 CanvasSize { get; }
    public CanvasFit CanvasFit { get; }
    public float MinTextPixels { get; }
    public string? DataDir { get; }
    /// <summary>This host's assets folder when it has its own (tests); Assets.Root reads it.</summary>
    public string? AssetsDir { get; }
    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public StoredSettings Settings { get; }
    public RawInputState RawInput { get; } = new();
    public FrameStats Stats { get; }

    /// <summary>True from the moment the application starts quitting.</summary>
    public bool IsQuitting { get; private set; }
    public bool IsPaused => _paused;
    public bool QuitRequested => _quitRequested || Backend.CloseRequested;

    /// <summary>Raised at the very end of each frame (after drawing): screenshots, stats, test hooks.</summary>
    public event Action? FrameEnded;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Asks the loop to stop after this frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Runs frames until quit is requested or <paramref name="maxFrames"/> have run (negative: no limit), then shuts down.</summary>
    public void Run(long maxFrames = -1)
    {
        while (!QuitRequested && (maxFrames < 0 || Time.FrameCount < maxFrames)) RunFrame();
        Shutdown();
    }

    /// <summary>Steps exactly <paramref name="frames"/> frames (the headless test API).</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void RunFrame()
    {
        // The host being run is the current one, whoever made it and wherever it is stepped from.
        _current.Value = this;
        var real = Backend.BeginFrame();
        Stats.StartClock();
        var allocStart = GC.GetAllocatedBytesForCurrentThread();
        _updateWatch.Restart();
        Routines.BeginFrame();

        Backend.Input.Poll(RawInput);
        CheckApplicationState();

        var t = Time;
        var unscaled = (float)Math.Clamp(real, 0, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = unscaled * t.TimeScale;
        t.RealTime += unscaled;
        t.GameTime += t.DeltaTime;
        t.Accumulator += t.DeltaTime;

        for (var i = 0; i < _systems.Count; i++) _systems[i].CallEarlyUpdate();
        RunPendingStartsAfterLoad();

        var steps = 0;
        while (t.Accumulator >= t.FixedDeltaTime && t.FixedDeltaTime > 0)
        {
            if (steps++ >= t.MaxStepsPerFrame) { t.Accumulator = 0; break; }
            t.Accumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InPhysicsStep = true;
            try
            {
                _physicsSteppers.Run(static c => c.CallOnPhysicsStep());
                for (var i = 0; i < _systems.Count; i++) _systems[i].CallPhysicsStep(t.FixedDeltaTime);
            }
            finally { t.InPhysicsStep = false; }
        }

        RunPendingStarts();
        _updaters.Run(static c => c.CallOnUpdate());
        Routines.Update();
        Tweens.Update(t.DeltaTime, t.UnscaledDeltaTime);
        for (var i = 0; i < _systems.Count; i++) _systems[i].CallUpdate();
        _lateUpdaters.Run(static c => c.CallOnLateUpdate());
        for (var i = 0; i < _systems.Count; i++) _systems[i].CallLateUpdate();

        _updateWatch.Stop();
        var updateTicks = _updateWatch.ElapsedTicks;

        var g = Backend.Graphics;
        var renderStart = Stopwatch.GetTimestamp();
        g.BeginFrame(Color.Black);
        if (!g.DiscardsDrawing)
            for (var i = 0; i < _systems.Count; i++) _systems[i].CallRender(g);
        g.EndFrame();
        var renderTicks = Stopwatch.GetTimestamp() - renderStart;

        _updateWatch.Restart();
        Routines.EndOfFrame();
        ProcessDestroyQueue();
        Scenes.EndOfFrame();
        _loadBuilt = Scenes.TakeBuiltLoad(out _loadName, out _loadWarm, out _loadTicks, out _loadBytes);
        for (var i = 0; i < _systems.Count; i++) _systems[i].CallEndOfFrame();
        Settings.MaybeFlush(t.RealTime);
        _updateWatch.Stop();
        updateTicks += _updateWatch.ElapsedTicks;

        Stats.Record(t.FrameCount, updateTicks, renderTicks, GC.GetAllocatedBytesForCurrentThread() - allocStart);
        t.FrameCount++;
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "[Host] A frame-end handler failed"); }
        Backend.Present();
        if (t.FrameCount == 1) Stats.MarkFirstFrame();
    }

    /// <summary>Quits the application: OnApplicationQuit everywhere, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        IsQuitting = true;
        Broadcast(static c => c.CallOnApplicationQuit());
        for (var i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].CallShutdown(); }
            catch (Exception e) { Log.Exception(e, $"[Host] {_systems[i].GetType().Name} shutdown failed"); }
        }
        Scenes.UnloadAllForQuit();
        Settings.Save();
    }

    public void Dispose()
    {
        // Teardown may run on another flow than the one that made the host (a test's Dispose):
        // the host is current while it shuts down. Afterwards the flow's own other host, if any,
        // is back; else this one stays, finished, so what the game left (its exit code, its last
        // save) can still be read until the next host starts.
        var outer = _current.Value;
        _current.Value = this;
        try { Shutdown(); }
        finally { _current.Value = outer != null && outer != this ? outer : this; }
    }

    /// <summary>Sends pause to every component as the window would when minimised (tests use this).</summary>
    public void SetApplicationPaused(bool paused)
    {
        _current.Value = this;
        if (_paused == paused) return;
        _paused = paused;
        if (paused) Settings.Save();
        BroadcastPause(paused);
    }

    // Kept apart from the early-return checks: a capturing lambda allocates at the top of its scope.
    private void BroadcastPause(bool paused) => Broadcast(c => c.CallOnApplicationPause(paused));
    private void BroadcastFocus(bool focused) => Broadcast(c => c.CallOnApplicationFocus(focused));

    public void SetApplicationFocused(bool focused)
    {
        _current.Value = this;
        if (_focused == focused) return;
        _focused = focused;
        BroadcastFocus(focused);
    }

    /// <summary>All live components of a type in loaded scenes (active ones unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.AllScenesWithPersistent())
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.AllScenesWithPersistent())
            foreach (var root in scene.RootObjects)
                root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in Scenes.AllScenesWithPersistent())
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    // --- internals used by SceneObject ------------------------------------------------------

    internal void Register(Component c)
    {
        // Bit tests, not HasFlag: code not yet optimised boxes the enum for every component made.
        if ((c.Hooks & ComponentHooks.Update) != 0) _updaters.Add(c);
        if ((c.Hooks & ComponentHooks.PhysicsStep) != 0) _physicsSteppers.Add(c);
        if ((c.Hooks & ComponentHooks.LateUpdate) != 0) _lateUpdaters.Add(c);
        if (!c.Started) _pendingStart.Add(c);
    }

    internal void Unregister(Component c)
    {
        _updaters.Remove(c);
        _physicsSteppers.Remove(c);
        _lateUpdaters.Remove(c);
    }

    internal void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, $"[Host] {c} failed"); }
    }

    internal void QueueDestroy(object objOrComponent) => _destroyQueue.Add(objOrComponent);

    // A scene built last frame starts its objects now: that is part of what the load costs.
    private void RunPendingStartsAfterLoad()
    {
        if (!_loadBuilt)
        {
            RunPendingStarts();
            return;
        }
        _loadBuilt = false;
        var ticks = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        RunPendingStarts();
        ticks = _loadTicks + Stopwatch.GetTimestamp() - ticks;
        bytes = _loadBytes + GC.GetAllocatedBytesForCurrentThread() - bytes;
        Stats.RecordLoad(_loadName, _loadWarm, ticks * 1000.0 / Stopwatch.Frequency, bytes);
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                if (c.Started || !c.EnableCalled || c.Destroyed) continue;
                c.Started = true;
                Invoke(c, static x => x.CallOnStart());
            }
            _startBatch.Clear();
        }
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var item in _destroyBatch)
            {
                if (item is SceneObject o) o.DestroyNow();
                else if (item is Component c && !c.Destroyed) c.SceneObject.DestroyComponentNow(c);
            }
            _destroyBatch.Clear();
        }
    }

    private void CheckApplicationState()
    {
        SetApplicationPaused(Backend.IsMinimized);
        SetApplicationFocused(Backend.IsFocused);
    }

    private void Broadcast(Action<Component> hook)
    {
        foreach (var c in FindObjectsOfType<Component>())
            if (c.EnableCalled) Invoke(c, hook);
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && o.ActiveInHierarchy) return o;
        foreach (var child in o.Transform.Children)
        {
            var f = FindIn(child.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>A list iterated once per frame while components come and go: removals leave a hole that
    /// is compacted after the pass; additions during a pass wait for the next pass.</summary>
    private sealed class UpdateList
    {
        private readonly List<Component?> _items = new();
        private bool _running;
        private bool _holes;

        public void Add(Component c) => _items.Add(c);

        public void Remove(Component c)
        {
            var i = _items.IndexOf(c);
            if (i < 0) return;
            if (_running) { _items[i] = null; _holes = true; }
            else _items.RemoveAt(i);
        }

        public void Run(Action<Component> hook)
        {
            _running = true;
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c == null || !c.Started) continue;
                try { hook(c); }
                catch (Exception e) { Log.Exception(e, $"[Host] {c} failed"); }
            }
            _running = false;
            if (_holes)
            {
                _items.RemoveAll(static x => x == null);
                _holes = false;
            }
        }
    }
}

/// <summary>
/// Per-frame update and draw cost and allocation, for the --stats line. In a window it also gives
/// the frame rate, counted on the wall clock from the end of the warm-up.
/// </summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 120;
    private readonly List<double> _updateMs = new(1 << 16);
    private readonly List<double> _renderMs = new(1 << 16);
    private long _allocAfterWarmup;
    private long _framesAfterWarmup;
    private long _wallStart, _wallLast;

    private readonly Stopwatch _wall = new();
    private double[] _sorted = [];

    public long Frames { get; private set; }

    /// <summary>Whether the frames are shown in a window: only then do the wall-clock figures mean anything.</summary>
    public bool Windowed { get; init; }

    /// <summary>Wall seconds since the first frame began.</summary>
    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    /// <summary>Simulated seconds per wall second: frames at the fixed 1/60 s over the wall time they took.</summary>
    public double RealtimeFactor => RealtimeX(Frames, WallSeconds);

    /// <summary>Simulated seconds (frames at 1/60 s) per wall second.</summary>
    public static double RealtimeX(long frames, double wallSeconds) => wallSeconds > 0 ? frames / 60.0 / wallSeconds : 0;

    internal void StartClock()
    {
        if (!_wall.IsRunning) _wall.Start();
    }

    /// <summary>
    /// True while the game is loading (a start-up, a scene being replaced behind a loading screen):
    /// such frames build things by design and are kept out of the steady figures.
    /// </summary>
    public Func<bool>? IsLoading { get; set; }

    /// <summary>Frames kept out of the steady figures because the game was loading.</summary>
    public long LoadingFrames { get; private set; }

    internal void Record(long frame, long updateTicks, long renderTicks, long allocatedBytes)
    {
        Frames = frame + 1;
        if (frame < WarmupFrames) return;
        // Loading frames count for the frame rate: the player waits through them too.
        _wallLast = Stopwatch.GetTimestamp();
        if (frame == WarmupFrames) _wallStart = _wallLast;
        if (IsLoading?.Invoke() == true)
        {
            LoadingFrames++;
            return;
        }
        if (_updateMs.Count < _updateMs.Capacity) _updateMs.Add(updateTicks * 1000.0 / Stopwatch.Frequency);
        if (_renderMs.Count < _renderMs.Capacity) _renderMs.Add(renderTicks * 1000.0 / Stopwatch.Frequency);
        _allocAfterWarmup += allocatedBytes;
        _framesAfterWarmup++;
    }

    public double AllocBytesPerFrame => _framesAfterWarmup == 0 ? 0 : (double)_allocAfterWarmup / _framesAfterWarmup;

    /// <summary>Frames per wall second after the warm-up (frame rate of the finished frames); 0 before two such frames.</summary>
    public double FramesPerSecond
    {
        get
        {
            var frames = Frames - 1 - WarmupFrames;
            var seconds = (double)(_wallLast - _wallStart) / Stopwatch.Frequency;
            return frames > 0 && seconds > 0 ? frames / seconds : 0;
        }
    }

    /// <summary>Scene loads of a scene loaded before in this run (its code and shared data are warm).</summary>
    public int WarmLoads { get; private set; }
    /// <summary>The most managed bytes one warm load allocated (unload of the old scene, build, first starts).</summary>
    public long LoadAllocBytesMax { get; private set; }
    /// <summary>The longest warm load, in milliseconds of wall time.</summary>
    public double LoadMsMax { get; private set; }
    /// <summary>The first load of each scene, JIT and shared data included.</summary>
    public double ColdLoadMsMax { get; private set; }

    /// <summary>
    /// Milliseconds from the process's launch to the first frame in which the game took input
    /// (the game says when; null until it does).
    /// </summary>
    public double? InteractiveMs { get; private set; }

    /// <summary>Milliseconds from the process's launch to the end of the first frame (it is on screen).</summary>
    public double? FirstFrameMs { get; private set; }

    internal void MarkFirstFrame() => FirstFrameMs ??= SinceLaunchMs();

    private readonly List<(string Name, double Ms)> _marks = new();

    /// <summary>
    /// Milliseconds from launch to a moment the game names (a step of its start-up), printed as
    /// NAME_ms= after first_frame_ms in the order first marked; a name marked again keeps its first.
    /// </summary>
    public void Mark(string name)
    {
        if (MarkMs(name) == null) _marks.Add((name, SinceLaunchMs()));
    }

    public double? MarkMs(string name)
    {
        foreach (var (n, ms) in _marks)
            if (n == name) return ms;
        return null;
    }

    /// <summary>Marks this frame as the first that takes input; later calls keep the first.</summary>
    public void MarkInteractive()
    {
        if (InteractiveMs != null) return;
        InteractiveMs = SinceLaunchMs();
    }

    // Read once, when the host is made: asking the system later would allocate in a played frame.
    private readonly DateTime _launchedUtc = LaunchTimeUtc();

    /// <summary>Wall milliseconds since the process started (the operating system's start time).</summary>
    public double SinceLaunchMs() => (DateTime.UtcNow - _launchedUtc).TotalMilliseconds;

    private static DateTime LaunchTimeUtc()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    internal void RecordLoad(string scene, bool warm, double ms, long bytes)
    {
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Stats] Load of '{scene}' ({(warm ? "warm" : "cold")}): {ms:0.00} ms, {bytes} bytes."));
        if (!warm)
        {
            ColdLoadMsMax = Math.Max(ColdLoadMsMax, ms);
            return;
        }
        WarmLoads++;
        LoadAllocBytesMax = Math.Max(LoadAllocBytesMax, bytes);
        LoadMsMax = Math.Max(LoadMsMax, ms);
    }

    /// <summary>Steady frames recorded so far: a mark to take percentiles from (one level of a run, say).</summary>
    public int SampleCount => _updateMs.Count;

    public double Percentile(double p) => Percentile(p, 0);

    /// <summary>The update time in ms at percentile <paramref name="p"/> over the steady frames recorded since the mark <paramref name="from"/>.</summary>
    public double Percentile(double p, int from) => Percentile(_updateMs, p, from);

    /// <summary>The p-th percentile of the steady frames' drawing time (through the buffer swap, not the frame cap's wait).</summary>
    public double RenderPercentile(double p) => Percentile(_renderMs, p, 0);

    private double Percentile(List<double> values, double p, int from)
    {
        from = Math.Clamp(from, 0, values.Count);
        var n = values.Count - from;
        if (n == 0) return 0;
        if (_sorted.Length < n) _sorted = new double[Math.Max(n, _sorted.Length * 2)];
        values.CopyTo(from, _sorted, 0, n);
        Array.Sort(_sorted, 0, n);
        var idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * n) - 1, 0, n - 1);
        return _sorted[idx];
    }

    private string MarksText()
    {
        var text = "";
        foreach (var (name, ms) in _marks) text += string.Create(System.Globalization.CultureInfo.InvariantCulture, $" {name}_ms={ms:0}");
        return text;
    }

    public string FormatLine()
    {
        var line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"stats frames={Frames} update_ms_p50={Percentile(50):0.000} update_ms_p99={Percentile(99):0.000} alloc_bytes_per_frame={AllocBytesPerFrame:0} load_alloc_bytes_max={LoadAllocBytesMax} load_ms_max={LoadMsMax:0.00} realtime_x={RealtimeFactor:0.0} warm_loads={WarmLoads} first_frame_ms={FirstFrameMs ?? 0:0}{MarksText()}{(InteractiveMs is { } i ? $" interactive_ms={i:0}" : "")}");
        if (!Windowed) return line;
        return line + string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $" fps={FramesPerSecond:0.0} render_ms_p50={RenderPercentile(50):0.000}");
    }
}
