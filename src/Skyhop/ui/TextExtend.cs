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
        var number = new NumberFormat(format);
        var t = Tweens.To(() => value, v => value = v, endValue, duration).From(startValue);
        t.SetDelay(delayTime).SetId(uiText);
        t.OnUpdate(() =>
        {
            var n = (int)MathF.Floor(value);
            if (n == last) return;
            last = n;
            number.Show(uiText, n);
            onChanged?.Invoke(n);
        });
        t.OnComplete(() =>
        {
            number.Show(uiText, endValue);
            onDone?.Invoke();
        });
        return t;
    }

    // A format of one "{0}" between plain text is filled in place, so a count's every tick makes
    // no string; anything richer goes through string.Format.
    private readonly struct NumberFormat
    {
        private readonly string _format;
        private readonly int _slot;

        public NumberFormat(string format)
        {
            _format = format;
            var slot = format.IndexOf("{0}", StringComparison.Ordinal);
            var simple = slot >= 0
                && format.AsSpan(0, slot).IndexOfAny('{', '}') < 0
                && format.AsSpan(slot + 3).IndexOfAny('{', '}') < 0;
            _slot = simple ? slot : -1;
        }

        public void Show(UIText text, int n)
        {
            if (_slot < 0)
            {
                text.Text = string.Format(CultureInfo.InvariantCulture, _format, n);
                return;
            }
            Span<char> buffer = stackalloc char[128];
            var tail = _format.Length - _slot - 3;
            if (_format.Length + 11 > buffer.Length || !n.TryFormat(buffer[_slot..], out var digits, default, CultureInfo.InvariantCulture))
            {
                text.Text = string.Format(CultureInfo.InvariantCulture, _format, n);
                return;
            }
            _format.AsSpan(0, _slot).CopyTo(buffer);
            _format.AsSpan(_slot + 3).CopyTo(buffer[(_slot + digits)..]);
            text.SetText(buffer[..(_slot + digits + tail)]);
        }
    }
}
