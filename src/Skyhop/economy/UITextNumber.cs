// A number text that counts to its new value, ticking a sound on each change and another at the end.
using Skyhop.Audio;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Economy;

public sealed class UITextNumber : Component
{
    public UIText? text;
    public string countSound = "sfx_coin_count";
    public string doneSound = "sfx_coin_complete";

    /// <summary>The value the last count ends on.</summary>
    public int Value { get; private set; }

    public void DOAnimation(int startValue, int endValue, float timeAnimation = 0.5f, float delayTime = 0, string fomat = "{0}")
    {
        Value = endValue;
        if (text == null) return;
        if (timeAnimation <= 0 && delayTime <= 0)
        {
            Tweens.Kill(text);
            text.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, fomat, endValue);
            return;
        }
        var tween = TextExtend.DOText(text, startValue, endValue, timeAnimation, delayTime, fomat,
            _ => { if (countSound.Length > 0) SoundManager.Play(countSound); },
            () => { if (doneSound.Length > 0) SoundManager.Play(doneSound); });
        tween.SetRealTime();
    }
}
