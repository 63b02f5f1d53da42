// A persisted slider: its value lives in the stored settings under the widget's object name and its
// status text shows the value (x scale, formatted) followed by a name, upper-cased when asked.
using System.Globalization;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Ties a slider to a stored setting and to a text that shows its value. OnStart loads the stored
/// value, then starts listening, and reports the value once through onValue; after that OnChanged
/// refreshes the text, notifies and saves on each move. Fields such as onValue and scaleValue
/// should be set between Create and OnStart so that this first report uses them.
/// </summary>
public sealed class SettingsSlider : Component
{
    public UISlider? slider;
    public UIText? valueText;
    public UIText? nameText;
    public float scaleValue = 100;
    public string valueFormat = "#0";
    public string valueName = "%";
    public bool toUpper = true;
    public bool autoUpdateStatus = true;
    public bool autoSaveLoad = true;
    public Action<float>? onValue;

    /// <summary>
    /// The object's name is the storage key, so renaming the object points the slider at another
    /// setting.
    /// </summary>
    private string SettingKey => Name;

    public float Value
    {
        get => slider?.Value ?? 0;
        set { if (slider != null) slider.Value = value; }
    }

    protected override void OnStart()
    {
        if (slider == null) return;
        if (autoSaveLoad)
        {
            // The slider's present value serves as the default. A stored value that isn't finite
            // is skipped, and one out of range is clamped. Setting it without notification, before
            // the listener is added, keeps loading from writing the setting back.
            var v = Settings.GetFloat(SettingKey, slider.Value);
            if (float.IsFinite(v)) slider.SetValueWithoutNotify(Math.Clamp(v, slider.MinValue, slider.MaxValue));
        }
        slider.OnValueChanged.AddListener(OnChanged);
        onValue?.Invoke(slider.Value);
        if (autoUpdateStatus) UpdateStatus();
    }

    private void OnChanged(float v)
    {
        if (autoUpdateStatus) UpdateStatus();
        onValue?.Invoke(v);
        if (!autoSaveLoad) return;
        // Each change is saved at once, after onValue has run.
        Settings.SetFloat(SettingKey, v);
        Settings.Save();
    }

    public void UpdateStatus()
    {
        if (valueText == null) return;
        // A value of 0.5 with scale 100 and format "#0" gives "50%". Upper-casing covers valueName
        // too.
        var text = (Value * scaleValue).ToString(valueFormat, CultureInfo.InvariantCulture) + valueName;
        valueText.Text = toUpper ? text.ToUpperInvariant() : text;
    }

    public static SettingsSlider Create(UIRect r, string settingName, string labelKey)
    {
        r.SceneObject.Name = settingName;
        var name = UIKit.LocalizedLabel(r.Child("Name").Place(0, 0, 250, 34), labelKey, 26, UIKit.Ink, TextAlign.Left);
        ScreenKit.Fit(name, 26);
        var value = UIKit.Label(r.Child("Value").Place(250, 0, 118, 34), "", 24, UIKit.InkSoft, TextAlign.Right);
        value.Wrap = false;
        var track = r.Child("Track").Place(12, 46, 344, 20);
        var s = UIKit.Slider(track, UIKit.Blue, 1);
        var widget = r.SceneObject.AddComponent<SettingsSlider>();
        widget.slider = s;
        widget.valueText = value;
        widget.nameText = name;
        return widget;
    }
}
