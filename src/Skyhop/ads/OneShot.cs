// Wraps an outcome callback so that it answers once: a second answer (a late network notification,
// an error after the answer) is logged and dropped instead of granting or refusing twice.
using Skyhop.Engine;

namespace Skyhop.Ads;

public static class OneShot
{
    public static Action<AdEvent, AdType>? Wrap(Action<AdEvent, AdType>? callback, string what)
    {
        if (callback == null) return null;
        if (callback.Target is Answer) return callback;
        return new Answer(callback, what).Invoke;
    }

    private sealed class Answer(Action<AdEvent, AdType> callback, string what)
    {
        private bool _answered;

        public void Invoke(AdEvent e, AdType t)
        {
            if (_answered)
            {
                Log.Warning($"[AdsManager] {what} was already answered; {e} dropped");
                return;
            }
            _answered = true;
            callback(e, t);
        }
    }
}
