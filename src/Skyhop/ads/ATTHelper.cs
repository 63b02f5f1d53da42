// The tracking-consent step the ads start-up waits for. The platform's prompt is asked once; the
// desktop shows none and answers on the next frame. The start-up never waits more than a second.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Platform;

namespace Skyhop.Ads;

public static class ATTHelper
{
    public const float Timeout = 1f;

    public static ConsentStatus? Status
    {
        get => AdsState.Current.Consent;
        private set => AdsState.Current.Consent = value;
    }

    public static IEnumerator DOCheckATT()
    {
        yield return null;
        if (Status != null) yield break;
        var answered = false;
        Services.Current.Consent.Request(s =>
        {
            Status = s;
            answered = true;
            Log.Info("[ATT] Tracking consent: " + s);
        });
        var waited = 0f;
        while (!answered && waited < Timeout)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
    }
}
