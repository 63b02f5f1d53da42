// The owner of the user interface: the registered screens and pop-ups, the tween hooks every
// UIAnimation uses, the UI rectangle and device orientation, aspect-ratio scaling of chosen parts,
// the store page and version, screenshots, sharing and the feedback mail (links open through
// SystemUrlOpener).
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

/// <summary>
/// Connects the animation system to one running game and watches its window. OnCreate publishes the
/// instance and installs the static UIAnimation hooks; OnStart then empties the screen and pop-up
/// lists and starts the first measurements, and OnLateUpdate compares the viewport on later frames
/// and raises the size and orientation events. Captures run as routines that request a file, wait
/// for it to appear and then load or share it. Static members are held per host, so the lists,
/// events and current screen belong to a game rather than to the process.
/// </summary>
public enum Orientation { Landscape = 0, Portrait = 1, Unknown = 2 }

/// <summary>
/// Size and position are in window pixels. OnLateUpdate compares them by distance, with a tiny
/// tolerance, instead of using the record's exact equality.
/// </summary>
public record struct UIScreenRect(Vector2 size, Vector2 position);

public sealed class UIManager : Component
{
    public const string ProductName = "Skyhop";

    // --- scene settings -----------------------------------------------------------------------

    public UIRect? uiContainer;
    public const int DefaultBundleVersion = 100000;

    public int bundleVersion = DefaultBundleVersion;
    public List<UIText> versionBuildTexts = new();
    public string appIdDROI = "com.velkor.demo";
    public string appIdIOS = "123456789";
    public string email = "";
    public string emailCC = "";
    public UIButton? takeScreenshot;
    public List<SceneObject> androidList = new();
    public List<SceneObject> iOSList = new();
    /// <summary>
    /// Their LocalScale is overwritten with one uniform factor at each remeasure, so a scale of
    /// their own set elsewhere does not survive.
    /// </summary>
    public List<Transform> scaleRatioTransform = new();
    public UIRect? uiRect;

    // --- static values, one set per game ---------------------------------------------------------

    private static readonly HostLocal<UIManager?> _instance = new();
    public static UIManager? instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly HostLocal<string> _shareUrl = new("https://skyhop.example/");
    public static string shareUrl { get => _shareUrl.Value; set => _shareUrl.Value = value; }
    private static readonly HostLocal<List<UIAnimation>> _listScreen = new(static () => new List<UIAnimation>());
    public static List<UIAnimation> listScreen { get => _listScreen.Value; set => _listScreen.Value = value; }
    private static readonly HostLocal<List<UIAnimation>> _listPopup = new(static () => new List<UIAnimation>());
    public static List<UIAnimation> listPopup { get => _listPopup.Value; set => _listPopup.Value = value; }
    private static readonly HostLocal<Vector2> _startAnchoredPosition2D = new(Vector2.Zero);
    /// <summary>
    /// OnCreate copies this to UIAnimation once, so it has to be set before the manager is created
    /// to take effect there.
    /// </summary>
    public static Vector2 startAnchoredPosition2D { get => _startAnchoredPosition2D.Value; set => _startAnchoredPosition2D.Value = value; }
    private static readonly HostLocal<Action?> _onSizeChanged = new();
    public static event Action? OnSizeChanged
    {
        // Subscribers are stored per host and OnDestroy leaves them in place, so a listener that
        // goes away before the game does must remove itself.
        add => _onSizeChanged.Value += value;
        remove => _onSizeChanged.Value -= value;
    }
    private static readonly HostLocal<Action<Orientation>?> _onOrientationChanged = new();
    public static event Action<Orientation>? OnOrientationChanged
    {
        add => _onOrientationChanged.Value += value;
        remove => _onOrientationChanged.Value -= value;
    }

    private static readonly HostLocal<UIAnimation?> _curScreen = new();
    private static UIAnimation? curScreen { get => _curScreen.Value; set => _curScreen.Value = value; }
    private static readonly HostLocal<UIAnimation?> _curPopup = new();
    private static UIAnimation? curPopup { get => _curPopup.Value; set => _curPopup.Value = value; }

    /// <summary>Opens a checked URL with the system; replaceable so tests see what would open.</summary>
    private static readonly HostLocal<Func<string, bool>> _urlOpener = new(SystemUrlOpener.Open);
    /// <summary>
    /// OpenUrl calls this only after SystemUrlOpener.IsAllowed has accepted the link. A replacement
    /// returns true when it took the link; false is logged as a failure.
    /// </summary>
    public static Func<string, bool> UrlOpener { get => _urlOpener.Value; set => _urlOpener.Value = value; }

    private bool firstPass = true;
    private UIScreenRect? uiScreenRect;
    /// <summary>
    /// Height divided by width, so a tall portrait canvas has a ratio above 1. The starting value
    /// stands until the first measurement.
    /// </summary>
    private float screenRatio = 1.78f;
    /// <summary>
    /// Starting at Unknown makes the first orientation check count as a change, so listeners hear
    /// the initial orientation too.
    /// </summary>
    private Orientation currentOrientation = Orientation.Unknown;
    private bool _supportLandscape;
    /// <summary>
    /// Owned by the manager: a new capture or DelScreenShot destroys the old texture, so a handle
    /// read earlier from SpriteScreenshotInGame must not be kept across either.
    /// </summary>
    private TextureHandle? screenshotTexture;

    public static UIAnimation? CurScreen { get => curScreen; set { if (curScreen != value) curScreen = value; } }
    public static UIAnimation? CurPopup { get => curPopup; set { if (curPopup != value) curPopup = value; } }

    public UIRect? UIContainer { get => uiContainer; set => uiContainer = value; }
    public int BundleVersion => bundleVersion;
    public string AppId => appIdDROI;
    public static string appVersion => typeof(UIManager).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";
    public string appVerstionDetail => "ver " + appVersion + " build " + bundleVersion;
    public string urlAndroid => "https://play.google.com/store/apps/details?id=" + appIdDROI;
    public string urlIOS => "https://apps.apple.com/app/id" + appIdIOS;
    public static string screenshotFileName => ProductName.ToLowerInvariant().Replace(" ", "_") + ".png";
    public static string screenshotPath => Path.Combine(GameHost.Current.DataDir ?? Path.GetTempPath(), screenshotFileName);
    public float ScreenRatio => screenRatio;
    public float scaleRatio => ScaleRatioFor(screenRatio);
    public Orientation CurrentOrientation => currentOrientation;
    public TextureHandle? SpriteScreenshotInGame => screenshotTexture;

    /// <summary>
    /// Picks a step by height over width, with inclusive upper bounds: 4:3 held upright (1.33)
    /// gives 1.12, 1920 by 1080 (1.778) gives 1.0, and 2.0 gives 0.96. Ratios above 2.06 go back to
    /// 1.0. The tests must stay in ascending order, because the first match wins.
    /// </summary>
    public static float ScaleRatioFor(float r) =>
        r <= 1.0f ? 1.22f : r <= 1.34f ? 1.12f : r <= 1.67f ? 1.02f : r <= 1.78f ? 1.0f : r <= 2.0f ? 0.96f : r <= 2.06f ? 0.95f : 1.0f;

    // --- lifecycle ------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        instance = this;
        uiContainer ??= GetComponent<UIRect>();
        UIAnimation.startAnchoredPosition2D = startAnchoredPosition2D;
        // Animations start their routines through the manager, so hiding the object being animated
        // does not decide whether the routine runs.
        UIAnimation.RoutineRunner = RunRoutine;
        // The hooks read listScreen and listPopup when they are called, not now, so they keep
        // working after OnStart swaps in new lists.
        UIAnimation.CheckScreenExist = static n => AnyShowing(listScreen, n);
        UIAnimation.CheckPopupExist = static n => AnyShowing(listPopup, n);
        // An element shown again is not listed twice, but it still becomes the current screen.
        UIAnimation.AddNewScreen = static e => { if (!listScreen.Contains(e)) listScreen.Add(e); CurScreen = e; };
        UIAnimation.AddNewPopup = static e => { if (!listPopup.Contains(e)) listPopup.Add(e); CurPopup = e; };
        UIAnimation.SlideAnim = UIAnimation.DefaultSlide;
        UIAnimation.FadeCanvasAnim = UIAnimation.DefaultFade;
        UIAnimation.FadeImageAnim = UIAnimation.DefaultImageFade;
        UIAnimation.PlaySound = static name => Log.Warning("Play sound '" + name + "'");
    }

    protected override void OnStart()
    {
        // Starts from empty lists, so an element registered between OnCreate and this point is no
        // longer counted as showing.
        listScreen = new List<UIAnimation>();
        listPopup = new List<UIAnimation>();
        GameHost.Current.Backend.SetTargetFrameRate(60);
        // Desktop: neither phone platform's objects are hidden and the placeholder page stays.
        foreach (var t in versionBuildTexts) if (t != null) t.Text = appVerstionDetail;
        if (takeScreenshot != null)
        {
            // Uses the stored debug flag, so a change made before the manager existed still
            // decides whether the button is visible.
            takeScreenshot.SceneObject.SetActive(debugModeOn);
            // Clearing first leaves a single click handler, so one press takes one screenshot.
            takeScreenshot.OnClick.RemoveAllListeners();
            takeScreenshot.OnClick.AddListener(TakeScreenshotAndShare);
        }
        StartRoutine(ScreenSizeRoutine());
        StartRoutine(OrientationRoutine());
    }

    protected override void OnDestroy()
    {
        // A newer manager may have replaced this one in OnCreate. Only the current one may reset
        // the hooks and lists, or the newer one would lose its own.
        if (instance != this) return;
        instance = null;
        // The hooks are static and some refer to this object, so they must be released when it
        // goes.
        UIAnimation.ResetHooks();
        listScreen = new List<UIAnimation>();
        listPopup = new List<UIAnimation>();
        curScreen = curPopup = null;
    }

    private static readonly HostLocal<bool> _debugModeOn = new();
    private static bool debugModeOn { get => _debugModeOn.Value; set => _debugModeOn.Value = value; }

    /// <summary>The debug mode changed (the debug panel calls this): turning it on shows the screenshot button.</summary>
    public static void OnDebugModeChanged(bool isOn)
    {
        // The flag is stored even when there is no manager, and OnStart picks it up. Turning it
        // off does not hide a button already shown.
        debugModeOn = isOn;
        if (isOn && instance is { IsDestroyed: false, takeScreenshot: { } button }) button.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Runs on this component while it is active; otherwise the game's own routine runner takes
    /// over, so work such as a capture can still start when the manager's object is disabled.
    /// </summary>
    private Routine RunRoutine(IEnumerator routine) =>
        IsActiveAndEnabled ? StartRoutine(routine) : GameHost.Current.Routines.Start(null, routine);

    /// <summary>Starts a routine on the UI manager's object (it keeps running while screens are hidden).</summary>
    public static Routine? StartRoutineOnManager(IEnumerator routine) => instance?.RunRoutine(routine);

    /// <summary>
    /// A null routine is accepted, which matches StartRoutineOnManager returning null when there is
    /// no manager.
    /// </summary>
    public static void StopRoutineOnManager(Routine? routine) => routine?.Stop();

    private static bool AnyShowing(List<UIAnimation> list, UIAnimation.NavigationType n)
    {
        // Only elements whose status is IsAnimationShow count; one that is registered but hidden
        // does not make its navigation type exist.
        for (var i = 0; i < list.Count; i++)
            if (list[i].navigation == n && list[i].Status == UIAnimStatus.IsAnimationShow) return true;
        return false;
    }

    // --- screen size and orientation ----------------------------------------------------------

    private IEnumerator ScreenSizeRoutine()
    {
        for (var round = 0; round < 1000 && firstPass; round++)
        {
            // Measures after the frame has finished instead of during start-up. One pass clears
            // firstPass and ends the loop; the round limit only bounds it.
            yield return Wait.EndOfFrame;
            UpdateUIScreenRect();
            firstPass = false;
        }
    }

    private IEnumerator OrientationRoutine()
    {
        // When the window already has a usable size this only logs. The manager's own orientation
        // is then set by OnLateUpdate, whose first run finds a change.
        if (DeviceOrientation() != Orientation.Unknown)
        {
            Log.Info("DeviceOrientation_" + DeviceOrientation());
            yield break;
        }
        for (var i = 0; i < 1000 && currentOrientation == Orientation.Unknown; i++)
        {
            CheckDeviceOrientation();
            yield return null;
        }
    }

    // The UI rectangle in window pixels: the letterboxed canvas.
    private static UIScreenRect Measure()
    {
        var vp = Screen.Viewport;
        return new UIScreenRect(new Vector2(vp.Width, vp.Height), new Vector2(vp.X, vp.Y));
    }

    public void UpdateUIScreenRect()
    {
        var m = Measure();
        uiScreenRect = m;
        // A viewport with no width would divide by zero, so the ratio falls back to the starting
        // one.
        screenRatio = m.size.X > 0 ? m.size.Y / m.size.X : 1.78f;
        var k = scaleRatio;
        foreach (var t in scaleRatioTransform)
            if (t != null) t.LocalScale = new Vector3(k, k, k);
    }

    protected override void OnLateUpdate()
    {
        var m = Measure();
        // The limit is on squared distance, about 0.00001 pixel, so rounding noise is not a resize
        // while a moved viewport of the same size is. Before any measurement uiScreenRect is null
        // and the update goes ahead.
        if (uiScreenRect is { } cur && Vector2.DistanceSquared(cur.size, m.size) < 9.9999994e-11f && Vector2.DistanceSquared(cur.position, m.position) < 9.9999994e-11f) return;
        // Rectangle, scales and orientation are updated before the event, so OnSizeChanged
        // listeners read current values. When both change, OnOrientationChanged is raised first.
        UpdateUIScreenRect();
        CheckDeviceOrientation();
        _onSizeChanged.Value?.Invoke();
    }

    /// <summary>A desktop window is "held" portrait when it is taller than wide.</summary>
    public static Orientation DeviceOrientation()
    {
        if (!GameHost.HasCurrent) return Orientation.Unknown;
        var b = GameHost.Current.Backend;
        // A window without a usable size, for example one not laid out yet, has no orientation.
        if (b.WindowWidth <= 0 || b.WindowHeight <= 0) return Orientation.Unknown;
        // A square window counts as portrait.
        return b.WindowHeight >= b.WindowWidth ? Orientation.Portrait : Orientation.Landscape;
    }

    public void CheckDeviceOrientation()
    {
        var d = DeviceOrientation();
        // Anything but Portrait is treated as landscape, Unknown included, so currentOrientation
        // leaves Unknown at the first check.
        if (d == Orientation.Portrait) { if (currentOrientation != Orientation.Portrait) ChangeOrientation(Orientation.Portrait); }
        else if (currentOrientation != Orientation.Landscape) ChangeOrientation(Orientation.Landscape);
    }

    public void ChangeOrientation(Orientation v)
    {
        Log.Info("OnOrientationChanged: " + currentOrientation + " " + v);
        if (v == currentOrientation) return;
        // Stored before the event, so a listener that reads CurrentOrientation, or triggers
        // another check, sees the new value.
        currentOrientation = v;
        _onOrientationChanged.Value?.Invoke(v);
    }

    public void SupportLandScape(UISwitch toggle)
    {
        // The switch state is only recorded for LandscapeSupported. The check and the notice below
        // both report the window's real shape, not this setting.
        _supportLandscape = toggle.IsOn;
        CheckDeviceOrientation();
        UIToast.ShowNotice("Support LandScape: " + DeviceOrientation());
    }

    public bool LandscapeSupported => _supportLandscape;

    // --- screens --------------------------------------------------------------------------------

    public static void ResetAllUIAnimaion(Action? actionOnDone)
    {
        // Works on copies, because hiding an element may lead to code that changes the lists
        // during the loop. Pop-ups go before the screens beneath them, and the callback runs as
        // soon as the Hide calls return.
        foreach (var p in listPopup.ToArray()) p.Hide();
        foreach (var s in listScreen.ToArray()) s.Hide();
        actionOnDone?.Invoke();
    }

    public Vector2 GetPosition(UIRect rect, UIAnimation.MovePosition position)
    {
        // A rectangle without a parent is measured against the main container. With neither there
        // is no edge to work from, so the error is logged and zero returned.
        var parent = rect.ParentRect ?? uiContainer;
        if (parent == null)
        {
            Log.Error("[UIAnimaion] GetPosition: " + rect.Name + " has no parent rectangle");
            return Vector2.Zero;
        }
        return UIAnimation.EdgePosition(rect, parent, position);
    }

    // --- links and mail -------------------------------------------------------------------------

    /// <summary>Opens a web or mail link in the system's handler; anything but http, https and mailto is refused.</summary>
    public static bool OpenUrl(string url)
    {
        // Exceptions from the check or the opener become a warning and false, so callers such as
        // Feedback need no handling of their own.
        try
        {
            if (!SystemUrlOpener.IsAllowed(url, out var reason))
            {
                Log.Warning("Unable to open URL: " + reason);
                return false;
            }
            if (UrlOpener(url)) return true;
            Log.Warning("Unable to open URL: no handler accepted it");
            return false;
        }
        catch (Exception e)
        {
            Log.Warning("Unable to open URL: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// UrlEncode writes a space as "+", which mail programs may show literally, so it is turned
    /// into %20. A real plus is already %2B by then: "a b+c" becomes "a%20b%2Bc".
    /// </summary>
    public static string escapeURL(string url) => System.Net.WebUtility.UrlEncode(url).Replace("+", "%20");

    public void Feedback(string data)
    {
        var s = escapeURL("Feedback from " + ProductName);
        // Memory in megabytes as the garbage collector sees it, which can be a container's limit
        // rather than the machine's full memory.
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        var backend = GameHost.Current.Backend.Name;
        var b = escapeURL("Please enter your message here\n\n\n\n\n" + data + "!!! Please DO NOT modify this: \n" + appVerstionDetail
            + "\nDevice Model: " + RuntimeInformation.OSDescription + "\nSystem Memory: " + memory
            + "\nGraphics Memory: n/a\nGraphics Name: " + backend + "\nGraphics Vendor: n/a\nGraphics Version: n/a");
        // Subject and body are escaped, but the addresses go in as they are and must already be
        // valid in a mailto link. With a copy address the query starts at cc, so subject follows
        // with "&" instead of "?".
        var url = "mailto:" + email + (string.IsNullOrEmpty(emailCC) ? "?subject=" + s + "&body=" + b : "?cc=" + emailCC + "&subject=" + s + "&body=" + b);
        OpenUrl(url);
    }

    // --- screenshots and sharing ----------------------------------------------------------------

    public void TakeScreenshotAndShare() => TakeScreenShot(0, true, ok => { if (ok) ShareScreenshotInGame("Screenshot", ""); }, false);

    public void TakeScreenShot(float delayTime, bool save, Action<bool>? onDone, bool destroyOnDone) =>
        RunRoutine(TakeRoutine(delayTime, save, onDone, destroyOnDone));

    /// <summary>
    /// Ends by calling onDone once, with false when the backend refuses or no file appears. True
    /// means the file was written; the texture can still be null if it did not load or
    /// destroyOnDone was set.
    /// </summary>
    private IEnumerator TakeRoutine(float delay, bool save, Action<bool>? onDone, bool destroyOnDone)
    {
        // Waits in real seconds, so a paused or slowed game clock does not stretch the delay.
        if (delay > 0) yield return new WaitRealSeconds(delay);
        yield return Wait.EndOfFrame;
        var g = GameHost.Current.Backend.Graphics;
        // A capture that is not kept goes to a temporary file named after the process, so two
        // running games do not overwrite each other's.
        var path = save ? screenshotPath : Path.Combine(Path.GetTempPath(), "skyhop-capture-" + Environment.ProcessId + ".png");
        if (!g.RequestScreenshot(path))
        {
            Log.Warning("[UIManager] This backend cannot capture the screen.");
            onDone?.Invoke(false);
            yield break;
        }
        // An earlier capture at the same path would pass for this one before the frame is written.
        TryDelete(path);
        // The capture is written when the next frame has been drawn.
        for (var i = 0; i < 3 && !File.Exists(path); i++) yield return Wait.EndOfFrame;
        if (!File.Exists(path))
        {
            Log.Error("[UIManager] The screenshot was not written: " + path);
            onDone?.Invoke(false);
            yield break;
        }
        // The previous texture is released before its handle is replaced, otherwise nothing would
        // refer to it any more.
        if (screenshotTexture is { } old) g.DestroyTexture(old);
        var tex = g.LoadTexture(path);
        screenshotTexture = tex.IsValid ? tex : null;
        // The pixels are already in the texture, so the temporary file can go.
        if (!save) TryDelete(path);
        else UISeams.DebugLog("DOSaveScreenShot: " + path);
        if (destroyOnDone && screenshotTexture is { } t) { g.DestroyTexture(t); screenshotTexture = null; }
        onDone?.Invoke(true);
    }

    public void SaveScreenShot(Action<bool>? onDone, bool destroyOnDone) => TakeScreenShot(0, true, onDone, destroyOnDone);

    /// <summary>
    /// Loads a fresh texture from the saved file on each call and does not keep it, so the receiver
    /// has to destroy it. The callback gets null when there is no file or it cannot be loaded.
    /// </summary>
    public void GetScreenShot(Action<TextureHandle?> onSprite)
    {
        UISeams.DebugLog(" GetScreenShot");
        var tex = File.Exists(screenshotPath) ? GameHost.Current.Backend.Graphics.LoadTexture(screenshotPath) : TextureHandle.None;
        onSprite(tex.IsValid ? tex : null);
    }

    /// <summary>
    /// Removes both the saved file and the texture in memory; calling it with neither present does
    /// nothing.
    /// </summary>
    public void DelScreenShot()
    {
        TryDelete(screenshotPath);
        if (screenshotTexture is { } t) GameHost.Current.Backend.Graphics.DestroyTexture(t);
        screenshotTexture = null;
    }

    public void ShareScreenshotInGame(string subject, string shareDescription)
    {
        // A saved file is shared as it stands, even from an earlier capture. Call DelScreenShot
        // first when a new picture is wanted.
        if (File.Exists(screenshotPath)) Share("Screenshot", subject, shareDescription, screenshotPath, "image/png", "");
        else TakeAndShareScreenshot(subject, shareDescription);
    }

    public void TakeAndShareScreenshot(string subject, string description) => RunRoutine(TakeAndShareRoutine(subject, description));

    private IEnumerator TakeAndShareRoutine(string subject, string description)
    {
        var path = screenshotPath;
        // Requested first and deleted second: the new picture is written only after a later frame,
        // so this removes the old file and the loop below waits for the new one.
        if (GameHost.Current.Backend.Graphics.RequestScreenshot(path)) TryDelete(path);
        var waited = 0.0;
        // Polls every 0.1 s. Ten steps add up to slightly less than 1.0 in floating point, so an
        // eleventh wait happens, about 1.1 s in all. If there is still no file, nothing is shared.
        while (!File.Exists(path) && waited <= 1.0)
        {
            yield return new WaitRealSeconds(0.1f);
            waited += 0.1;
        }
        if (File.Exists(path)) Share("Screenshot", subject, description, path, "image/png", "");
    }

    /// <summary>
    /// The shareUrl parameter hides the static property of the same name, so the game's link is
    /// sent only when the caller passes it.
    /// </summary>
    public static void Share(string title, string shareSubject, string shareMessage, string filePath, string fileType, string shareUrl) =>
        Share(title, shareSubject, shareMessage, filePath, fileType, shareUrl, logToPanel: true);

    /// <summary>Sharing the in-game log itself must not write that log back into it.</summary>
    internal static void Share(string title, string shareSubject, string shareMessage, string filePath, string fileType, string shareUrl, bool logToPanel)
    {
        // A share with no message (the screenshot button) still says what went out.
        if (logToPanel) UISeams.DebugLog(shareMessage.Length > 0 ? shareMessage : "Share " + title + (filePath.Length > 0 ? ": " + filePath : ""));
        else Log.Info("[UIManager] Sharing " + title + " (" + shareMessage.Length + " characters)");
        // Reached on both logging paths; logToPanel changes only where the share is recorded, not
        // what is sent.
        UISeams.ShareSheet(title, shareSubject, shareMessage, filePath, fileType, shareUrl);
    }

    public static void CallSocialShareAdvanced(string subject, string message, TextureHandle? img, string url) { }

    private static void TryDelete(string path)
    {
        // A missing file is no error. A locked or protected one gives a warning and stays on disk,
        // while other kinds of exception reach the caller.
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[UIManager] Cannot delete " + path + ": " + e.Message); }
    }
}
