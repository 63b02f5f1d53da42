// Every status an ad request or an ad slot can report. The names, lower-cased, reach analytics
// ("loadavaiable" keeps its historical spelling, which dashboards already filter on).
namespace Skyhop.Ads;

public enum AdEvent
{
    /// <summary>A load request was issued.</summary>
    Load = 0,
    /// <summary>An ad finished loading and is ready.</summary>
    LoadAvaiable = 1,
    /// <summary>Loading failed while online.</summary>
    LoadNotAvaiable = 2,
    /// <summary>Loading failed while offline.</summary>
    LoadNoInternet = 3,
    /// <summary>Initial state of a format that has never loaded.</summary>
    Offer = 4,
    /// <summary>A show was requested and passed the checks.</summary>
    Show = 5,
    /// <summary>The ad is being put on screen.</summary>
    ShowStart = 6,
    /// <summary>The network could not show it.</summary>
    ShowFailed = 7,
    /// <summary>Shown to the end: an interstitial impression, or the reward earned. The only outcome that grants anything.</summary>
    ShowSuccess = 8,
    Click = 9,
    Close = 10,
    /// <summary>The user gave up.</summary>
    Cancel = 11,
    /// <summary>Refused because the device is offline.</summary>
    ShowNoInternet = 12,
    /// <summary>Refused because no ad is ready.</summary>
    ShowNotAvailable = 13,
    /// <summary>Refused by pacing, or because the user is ad-free.</summary>
    ShowNotTime = 14,
    Exception = 15,
}
