// A countdown label: "-mm:ss" until a point in time, a "reached" text after it, "--" when no
// time is set. The point time is kept in the stored settings under the object's name, so a
// countdown survives restarts. A click before the time raises EventIsNotTime, at or after it
// clears the countdown and raises EventIsTime.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Data;

namespace Skyhop.UI;

/// <summary>
/// Holds one target time and turns it into label text and button events. OnCreate restores the time
/// from Settings, OnEnable starts the Countdown routine, and the routine calls UpdateStatus about
/// once a second while the time lies ahead. The setters accept a time only while none is set, so
/// ResetTime, or a click at or after the time, has to clear the old one first. DateTime.MinValue
/// stands for no time throughout, and the clock is read through DateTimeConverter.Now.
/// </summary>
public sealed class UITimeCountDown : Component
{
    private const string OnTimeKey = "countDownStatusOnTime";
    private static readonly WaitSeconds OneSecond = new(1);

    public UIText? countDownStatus;
    public string countDownStatusOnTime = "NOW Action!";
    public bool hideStatusIfNotTime = true;
    public UIButton? button;
    public readonly AnimEvent EventIsNotTime = new();
    public readonly AnimEvent EventIsTime = new();

    private DateTime pointTime = DateTime.MinValue;
    private bool isTime;
    private string status = "";
    private Routine? _routine;

    public event Action<DateTime> OnTime = static _ => { };

    private Action? _click;

    protected override void OnCreate()
    {
        // With no time set yet the default is the text of DateTime.MinValue, which parses back to
        // that minimum, so a missing entry and an unreadable one both leave the countdown unset.
        var stored = Settings.GetString(Name, DateTimeConverter.ToText(pointTime));
        var parsed = DateTimeConverter.ToDateTime(stored);
        if (parsed > DateTime.MinValue)
        {
            pointTime = parsed;
            Log.Info("[UITimeCountDown] " + Name + " " + parsed.ToString(CultureInfo.InvariantCulture));
        }
        UpdateStatus();
    }

    // The scene wires the button after adding the component, so binding waits for the first frame.
    protected override void OnStart()
    {
        if (button == null) return;
        _click ??= Click;
        // This drops listeners added earlier as well, so other code that reacts to the click has
        // to be added later or use the two events.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(_click);
    }

    protected override void OnEnable() => StartCountdown();
    protected override void OnDisable() => StopRoutine(_routine);

    public DateTime PointTime
    {
        get => pointTime;
        set
        {
            // A set time cannot be replaced, even one already past: with 12:00 set, assigning
            // 13:00 does nothing.
            if (value == pointTime || pointTime > DateTime.MinValue) return;
            pointTime = value;
            StopRoutine(_routine);
            // On an inactive object the time is only stored; OnEnable starts the routine later.
            if (IsActiveAndEnabled) StartCountdown();
            Settings.SetString(Name, DateTimeConverter.ToText(value));
            Settings.Save();
        }
    }

    public int TimeInSeconds { set => PointTime = DateTimeConverter.Now().AddSeconds(value); }
    public int TimeInMinutes { set => PointTime = DateTimeConverter.Now().AddMinutes(value); }
    public int TimeInHours { set => PointTime = DateTimeConverter.Now().AddHours(value); }

    public bool IsTime
    {
        get
        {
            // MinValue lies before any clock time, so without the first test an unset countdown
            // would count as reached.
            isTime = pointTime > DateTime.MinValue && pointTime <= DateTimeConverter.Now();
            return isTime;
        }
    }

    public string Status => status;

    /// <summary>
    /// Stored under one key without Name, so unlike the time this text is shared between
    /// countdowns.
    /// </summary>
    public string CountDownStatusOnTime
    {
        get
        {
            var stored = Settings.GetString(OnTimeKey, "NOW Action!");
            if (!string.IsNullOrEmpty(stored) && stored != countDownStatusOnTime) countDownStatusOnTime = stored;
            return countDownStatusOnTime;
        }
        set
        {
            countDownStatusOnTime = value;
            Settings.SetString(OnTimeKey, value);
            Settings.Save();
        }
    }

    public void ResetTime()
    {
        StopRoutine(_routine);
        pointTime = DateTime.MinValue;
        UpdateStatus();
    }

    public void UpdateStatus()
    {
        // An empty status means either reached or unset, and pointTime tells the two apart below.
        // With 90 seconds left the label reads -01:30.
        status = DateTimeConverter.ToCountDown(pointTime);
        if (status.Length > 0)
        {
            if (countDownStatus != null) countDownStatus.Text = "-" + status;
            return;
        }
        StopRoutine(_routine);
        if (pointTime > DateTime.MinValue)
        {
            if (countDownStatus != null) countDownStatus.Text = countDownStatusOnTime;
            OnTime(pointTime);
        }
        else if (countDownStatus != null)
        {
            countDownStatus.Text = "--";
            if (hideStatusIfNotTime) countDownStatus.SceneObject.SetActive(false);
        }
    }

    private void Click()
    {
        if (IsTime)
        {
            StopRoutine(_routine);
            // Cleared before the event is raised, so a handler can assign the next PointTime; the
            // setter would refuse it otherwise.
            pointTime = DateTime.MinValue;
            UpdateStatus();
            EventIsTime.Invoke();
        }
        else EventIsNotTime.Invoke();
    }

    private void StartCountdown()
    {
        if (IsActiveAndEnabled) _routine = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        // Brings back a label that hideStatusIfNotTime had hidden; UpdateStatus hides it again if
        // there is still no time.
        countDownStatus?.SceneObject.SetActive(true);
        UpdateStatus();
        while (pointTime > DateTimeConverter.Now())
        {
            UpdateStatus();
            yield return OneSecond;
        }
    }
}
