// The vibration switch: a settings switch that buzzes once when it is turned on. The desktop has
// no motor, so the buzz is a log line (and a counter the tests read).
using Skyhop.Audio;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

public sealed class UIVibrate : UIToggle
{
    public const string SwitchName = "BtnVibrate";

    private static readonly HostLocal<UIVibrate?> _lastLocal = new();
    private static UIVibrate? _last { get => _lastLocal.Value; set => _lastLocal.Value = value; }

    /// <summary>Times the device was asked to vibrate in this run.</summary>
    public static int Vibrations { get => _vibrations.Value; private set => _vibrations.Value = value; }
    private static readonly HostLocal<int> _vibrations = new();

    public UIVibrate()
    {
        keyOn = "On";
        keyOff = "Off";
        autoSaveLoad = true;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _last = this;
        Vibrations = 0;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_last == this) _last = null;
    }

    public override void OnValueChanged(bool isOn)
    {
        base.OnValueChanged(isOn);
        if (isOn) Buzz();
    }

    /// <summary>Vibrates when the most recent vibration switch is on.</summary>
    public static void Vibrate()
    {
        if (_last is { isOn: true }) Buzz();
    }

    private static void Buzz()
    {
        Vibrations++;
        Log.Info("[UIVibrate] vibrate");
    }
}
