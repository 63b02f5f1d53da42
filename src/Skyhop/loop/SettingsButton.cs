// A settings switch shown as a pill button whose label is the switch's localized status
// ("Sound: On"). Pressing it flips the switch; the switch stores the state itself.
using System.Numerics;
using Skyhop.Audio;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using UIToggle = Skyhop.Audio.UIToggle;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

public sealed class SettingsButton : Component, IKeyedText
{
    public UIToggle? target;
    public UIText? label;
    public UIImage? face;
    /// <summary>For mute switches (sound, music) the switch's "on" means silent.</summary>
    public bool inverted;
    public string keyOn = "On", keyOff = "Off";

    public string Key { set { if (label != null) label.Text = LocalizedManager.Key(value); } }

    /// <summary>True when the setting the player sees is on (sound audible, vibration on).</summary>
    public bool ShownOn => target != null && target.isOn != inverted;

    public void Flip()
    {
        if (target == null) return;
        target.isOn = !target.isOn;
        Refresh();
    }

    public void Refresh()
    {
        var on = ShownOn;
        Key = on ? keyOn : keyOff;
        if (face != null) face.Color = on ? UIKit.Blue : UIKit.Grey;
    }

    private Action<bool>? _onLanguage;

    protected override void OnEnable()
    {
        _onLanguage ??= _ => Refresh();
        LocalizedManager.onSetLocalized += _onLanguage;
        Refresh();
    }

    protected override void OnDisable() => LocalizedManager.onSetLocalized -= _onLanguage;

    public static SettingsButton Create(UIRect r, UIToggle? target, bool inverted, string keyOn, string keyOff)
    {
        var b = UIKit.Button(r, UIKit.Blue, null, "", 22);
        var s = r.SceneObject.AddComponent<SettingsButton>();
        s.target = target;
        s.inverted = inverted;
        s.keyOn = keyOn;
        s.keyOff = keyOff;
        s.label = ScreenKit.LabelOf(b);
        s.face = r.SceneObject.GetComponent<UIImage>();
        b.OnClick.AddListener(s.Flip);
        target?.OnChangedAction(_ => s.Refresh());
        s.Refresh();
        return s;
    }
}
