// Notification of every ad status, for tools that want to watch the ads layer.
namespace Skyhop.Ads;

public delegate void AdsDelegate(AdType adType, AdEvent adEvent, string placementName, string itemName);
