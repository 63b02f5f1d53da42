// The hidden debug panel: ten taps on a hidden button switch debug mode on (it is stored and
// survives restarts); debug mode shows the developer objects and keeps a short in-game log, newest
// first, that can be shown and shared. Other components listen to OnDebugModeChanged to be more
// verbose while it is on.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.UI;

namespace Skyhop.Diagnostics;

/// <summary>
/// Switching runs through the IsDebugMode setter, whether it comes from the taps, the switch or the
/// stored value at start. Log lines go through the static Log into the shared events list, and the
/// component in instance puts them on screen. The statics work without a live component, but then
/// nothing is stored or shown.
/// </summary>
public sealed class DebugMode : Component
{
    /// <summary>
    /// Takes up an entry of its own in events, so it counts towards eventsDebugShow.
    /// </summary>
    public const string Separator = "--------------------\n";

    public UISwitch? debugModeToggle;
    public UIButton? buttonDebugModeButton;
    public readonly AnimEvent debugModeIsOnEvent = new();
    public readonly AnimEvent debugModeIsOffEvent = new();
    public List<SceneObject> debugGroup = new();
    public UIButton? sendDebugButton;
    public UISwitch? showLogPanelToggle;
    public SceneObject? logPanel;
    public UIText? textLog;
    public int eventsDebugShow = 20;
    /// <summary>
    /// Is not set back within this class, so once it has reached ten each further tap switches
    /// debug mode on at once.
    /// </summary>
    public int showDebugModeCount;

    private static readonly HostLocal<DebugMode?> _instance = new();
    public static DebugMode? instance { get => _instance.Value; set => _instance.Value = value; }
    /// <summary>
    /// A twelve-hour clock: with the invariant culture, 15:04:05 is written as "03:04:05 PM".
    /// </summary>
    private static readonly HostLocal<string> _datePatt = new("hh:mm:ss tt");
    public static string datePatt { get => _datePatt.Value; set => _datePatt.Value = value; }
    /// <summary>
    /// The newest entry is at index 0. The list belongs to no component, and destroying one does
    /// not empty it.
    /// </summary>
    private static readonly HostLocal<List<string>> _events = new(static () => new List<string>());
    public static List<string> events => _events.Value;
    private static readonly HostLocal<bool> _isAuto = new();
    public static bool IsAuto { get => _isAuto.Value; set => _isAuto.Value = value; }
    private static readonly HostLocal<bool> _isDebugMode = new();
    private static bool isDebugMode { get => _isDebugMode.Value; set => _isDebugMode.Value = value; }

    /// <summary>Local time for log lines; tests replace it.</summary>
    private static readonly HostLocal<Func<DateTime>> _now = new(static () => DateTime.Now);
    public static Func<DateTime> Now { get => _now.Value; set => _now.Value = value; }

    private static readonly HostLocal<Action<bool>?> _onDebugModeChanged = new();
    /// <summary>
    /// Written with its own accessors because the delegate is kept in a HostLocal and not in a
    /// plain static field.
    /// </summary>
    public static event Action<bool>? OnDebugModeChanged
    {
        add => _onDebugModeChanged.Value += value;
        remove => _onDebugModeChanged.Value -= value;
    }

    public static bool IsDebugMode
    {
        get => isDebugMode;
        // The value is stored first, so listeners that read IsDebugMode already see the new state.
        // They are told even when no component is alive, but saving needs one, since its Name is
        // the settings key. Setting the same value again repeats the notifications and the save.
        set
        {
            isDebugMode = value;
            UIManager.OnDebugModeChanged(value);
            _onDebugModeChanged.Value?.Invoke(value);
            var d = instance;
            if (d == null || d.IsDestroyed) return;
            if (value) d.debugModeIsOnEvent.Invoke(); else d.debugModeIsOffEvent.Invoke();
            if (d.debugModeToggle != null)
            {
                // The switch's own listener sets IsDebugMode, so a notifying change would enter
                // this setter again.
                d.debugModeToggle.SetIsOnWithoutNotify(value);
                // The switch is hidden while debug mode is off, so it serves to turn the mode off;
                // the taps bring it back.
                d.debugModeToggle.SceneObject.SetActive(value);
            }
            d.DebugChanged(value);
            Settings.SetInt(d.Name, value ? 1 : 0);
            Settings.Save();
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        // The delegate captures no component, so it still works after this one is gone: Log then
        // writes to the engine log alone.
        UISeams.DebugLog = static text => Log(text);
    }

    protected override void OnDestroy()
    {
        // A newer component may have taken over instance already; destroying the older one must
        // not clear it.
        if (instance == this) instance = null;
    }

    // Controls are wired after the component is added, so binding waits for the first frame.
    protected override void OnStart()
    {
        // A missing control only costs its own feature: it is reported and the others are still
        // wired.
        if (showLogPanelToggle != null) showLogPanelToggle.OnValueChanged.AddListener(ShowLogPanel);
        else Skyhop.Engine.Core.Log.Warning("[UILog] showLogPanel is NULL");
        if (sendDebugButton != null) sendDebugButton.OnClick.AddListener(SendDebugMode);
        else Skyhop.Engine.Core.Log.Warning("[UILog] sendDebugButton is NULL");
        if (buttonDebugModeButton != null) buttonDebugModeButton.OnClick.AddListener(ShowDebugMode);
        else Skyhop.Engine.Core.Log.Warning("[UILog] buttonDebugModeButton is NULL");
        if (debugModeToggle != null)
        {
            // Restores the stored state before the switch gets its listener. The full setter runs,
            // so listeners hear of it at start.
            IsDebugMode = Settings.GetInt(Name) == 1;
            // The setter acts on instance, which may be another component; this brings this one's
            // own objects and switch into line.
            DebugChanged(isDebugMode);
            debugModeToggle.SceneObject.SetActive(isDebugMode);
            debugModeToggle.OnValueChanged.AddListener(static v => IsDebugMode = v);
        }
    }

    public void ShowDebugMode()
    {
        showDebugModeCount++;
        // Taps one to nine only count; the tenth gets past this line.
        if (showDebugModeCount < 10) return;
        UIToast.ShowLoading("Debug mode is show!", 3);
        IsDebugMode = true;
    }

    public void DebugChanged(bool isOn)
    {
        foreach (var o in debugGroup) o?.SetActive(isOn);
    }

    public void ShowLogPanel(bool isOn)
    {
        logPanel?.SetActive(isOn);
        // Closing the panel empties the log, so sending it afterwards shares only what was logged
        // since.
        if (!isOn) SetLog(true);
    }

    /// <summary>Shares the log as it stands; the share itself is not written back into the log.</summary>
    public void SendDebugMode() => UIManager.Share("LogData", "LogData", string.Concat(events), "", "image/png", "", logToPanel: false);

    public static void LogError(string log) => Log(log, true);

    public static void Log(string log, bool isError = false)
    {
        var d = instance;
        // Without a live component the line goes to the engine log and is not kept in events.
        if (d == null || d.IsDestroyed)
        {
            if (isError) Skyhop.Engine.Core.Log.Error(log); else Skyhop.Engine.Core.Log.Info(log);
            return;
        }
        try
        {
            // The oldest entry is last and goes first. With the default of 20, a full list drops
            // to 19 and a plain line makes it 20 again.
            if (events.Count >= d.eventsDebugShow) events.RemoveAt(events.Count - 1);
            var time = Now().ToString(datePatt, CultureInfo.InvariantCulture);
            if (isError)
            {
                // Each insert goes to the front, so the block is built from its bottom line up.
                events.Insert(0, Separator);
                events.Insert(0, time + " - [ERROR] - " + log + "\n");
                events.Insert(0, Separator);
                Skyhop.Engine.Core.Log.Error(log);
            }
            else
            {
                events.Insert(0, time + " - " + log + "\n");
                Skyhop.Engine.Core.Log.Info(log);
            }
            d.SetLog(false);
        }
        catch (Exception e)
        {
            // Logging must not bring down its caller, for example when datePatt is not a valid
            // format. The engine log is used directly, as calling Log here could fail the same way
            // again.
            Skyhop.Engine.Core.Log.Error("[UILog] : " + e.Message);
        }
    }

    public void SetLog(bool clear)
    {
        if (clear)
        {
            events.Clear();
            if (textLog != null) textLog.Text = "";
            return;
        }
        // Every entry ends in a line break, so joining them is enough to give one line each.
        if (textLog != null) textLog.Text = string.Concat(events);
    }

    public void SwitchAutoPlay()
    {
        IsAuto = !IsAuto;
        UIToast.ShowNotice("Auto play is turned " + (IsAuto ? "ON" : "OFF") + "!");
    }

    public void Ins_Teleport(int index) => UISeams.PostEvent((int)EventID.OnTeleportDebug, index);

    public void UpdateWinLose() { }
}
