// The tracking-consent step the ads start-up waits for: one frame. The platform is asked once and
// its answer kept when it comes; the game shows no prompt of its own, so nothing waits for it.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Platform;

namespace Skyhop.Ads;

public static class ATTHelper
{
    public static ConsentStatus? Status
    {
        get => AdsState.Current.Consent;
        private set => AdsState.Current.Consent = value;
    }

    public static IEnumerator DOCheckATT()
    {
        yield return null;
        if (Status != null || AdsState.Current.ConsentAsked) yield break;
        AdsState.Current.ConsentAsked = true;
        Services.Current.Consent.Request(s =>
        {
            Status = s;
            Log.Info("[ATT] Tracking consent: " + s);
        });
    }
}
