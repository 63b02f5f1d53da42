// Counts a number up or down in a text, for the coin and score counters.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

public static class TextExtend
{
    /// <summary>Counts the integer shown in a text from one value to another; a new count on the same text replaces the old one.</summary>
    public static Tween DOText(UIText uiText, int startValue, int endValue, float timeAnimation = -1, float delayTime = 0.1f,
        string format = "{0}", Action<int>? onChanged = null, Action? onDone = null)
    {
        Tweens.Kill(uiText);
        var duration = timeAnimation == -1 ? Math.Clamp(endValue * 0.01f, 0.25f, 1.5f) : timeAnimation;
        var last = endValue;
        var value = (float)startValue;
        var t = Tweens.To(() => value, v => value = v, endValue, duration).From(startValue);
        t.SetDelay(delayTime).SetId(uiText);
        t.OnUpdate(() =>
        {
            var n = (int)MathF.Floor(value);
            if (n == last) return;
            last = n;
            uiText.Text = string.Format(CultureInfo.InvariantCulture, format, n);
            onChanged?.Invoke(n);
        });
        t.OnComplete(() =>
        {
            uiText.Text = string.Format(CultureInfo.InvariantCulture, format, endValue);
            onDone?.Invoke();
        });
        return t;
    }
}
