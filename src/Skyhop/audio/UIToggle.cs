// The settings switch: keeps its state in the stored settings under its object's name (1 = on),
// shows one of two objects and a localized status for the state, and announces the sound and
// music switches on the event bus. The switches named "BtnSound" and "BtnMusic" are mute
// switches: on means muted, which is how the stored values are read everywhere.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Audio;

/// <summary>An on/off control a switch drives (a UI toggle widget, or <see cref="ToggleState"/>).</summary>
public interface IToggleControl
{
    bool IsOn { get; set; }
    event Action<bool>? ValueChanged;
}

/// <summary>A text that shows the localized text of a key.</summary>
public interface IKeyedText
{
    string Key { set; }
}

/// <summary>The on/off switch the audio managers consult: on means audible.</summary>
public interface IOnOffSwitch
{
    bool isOn { get; }
    void OnChangedAction(Action<bool> action);
}

/// <summary>A bare on/off control with no look of its own: the switch state when no widget is attached.</summary>
public sealed class ToggleState : Component, IToggleControl
{
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public event Action<bool>? ValueChanged;
}

public class UIToggle : Component, IOnOffSwitch
{
    public const string SoundSwitchName = "BtnSound";
    public const string MusicSwitchName = "BtnMusic";

    private static readonly HostLocal<UIToggle?> _instance = new();
    public static UIToggle? instance { get => _instance.Value; set => _instance.Value = value; }

    public IToggleControl? toggle;
    public IKeyedText? status;
    public string keyOn = "On";
    public string keyOff = "Off";
    public bool autoSaveLoad = true;
    public SceneObject? onObj;
    public SceneObject? objOff;

    public bool isOn
    {
        get => toggle?.IsOn ?? false;
        set { if (toggle != null) toggle.IsOn = value; }
    }

    public void OnChangedAction(Action<bool> action)
    {
        if (toggle != null) toggle.ValueChanged += action;
    }

    protected override void OnCreate()
    {
        instance = this;
        toggle ??= GetComponent<IToggleControl>();
        if (toggle == null)
        {
            Log.Warning($"[UIToggle] {Name} has no on/off control; it stays off.");
            return;
        }
        if (autoSaveLoad) toggle.IsOn = Settings.GetInt(Name, toggle.IsOn ? 1 : 0) == 1;
    }

    protected override void OnStart()
    {
        if (toggle != null) toggle.ValueChanged += OnValueChanged;
        UpdateDisplay();
    }

    protected override void OnDestroy()
    {
        if (toggle != null) toggle.ValueChanged -= OnValueChanged;
        if (instance == this) instance = null;
    }

    public virtual void OnValueChanged(bool isOn)
    {
        if (autoSaveLoad)
        {
            UpdateDisplay();
            Settings.SetInt(Name, isOn ? 1 : 0);
            Settings.Save();
        }
        Log.Info(Name + " " + isOn);
        if (Name == SoundSwitchName) this.PostEvent(EventID.OnSoundChange, Settings.GetInt(Name));
        else if (Name == MusicSwitchName) this.PostEvent(EventID.OnMusicChange, Settings.GetInt(Name));
    }

    private void UpdateDisplay()
    {
        var on = isOn;
        onObj?.SetActive(!on);
        objOff?.SetActive(on);
        if (status != null) status.Key = on ? keyOn : keyOff;
    }
}

/// <summary>A mute switch seen as an on/off switch of the sound itself: audible while the mute is off.</summary>
public sealed class MuteSwitch(UIToggle mute) : IOnOffSwitch
{
    public UIToggle Mute { get; } = mute;

    public bool isOn => !Mute.isOn;

    public void OnChangedAction(Action<bool> action) => Mute.OnChangedAction(muted => action(!muted));
}
