// The ads layer's settings: ratio, retries, banner network and position, and every network's keys
// and unit ids. They are data (assets/config/ads.json), never code; the values shipped are the
// simulated networks' own.
using System.Text.Json;
using System.Text.Json.Serialization;
using Skyhop.Engine;

namespace Skyhop.Ads;

public sealed class AdsSettings
{
    public const string AssetPath = "config/ads";

    public float ratioInterPerReward = 3;
    public int autoRetryMax = 3;
    public AdMediation useBanner = AdMediation.MAX;
    public BannerPos bannerPosition = BannerPos.TOP;
    public string ironAndroidAppKey = "", ironIOSAppKey = "";
    public string maxSdkKey = "", maxAndroidBannerUnitId = "", maxAndroidInterUnitId = "", maxAndroidRewaredUnitId = "", maxAndroidOpenUnitId = "";
    public string maxIOSBannerUnitId = "", maxIOSInterUnitId = "", maxIOSRewaredUnitId = "", maxIOSOpenUnitId = "";
    public string adMobAndroidAppId = "", adMobIOSAppId = "";
    public string admobAndroidBannerUnitId = "", admobAndroidInterUnitId = "", admobAndroidRewaredUnitId = "", admobAndroidBannerRectangleUnitId = "";
    public string admobIOSBannerUnitId = "", admobIOSInterUnitId = "", admobIOSRewaredUnitId = "", admobIOSBannerRectangleUnitId = "";
    public string openAndroidUnitIdTier1 = "", openAndroidUnitIdTier2 = "", openAndroidUnitIdTier3 = "";
    public string openIOSUnitId = "";

    /// <summary>Every key and id the settings hold (the log scan looks for each of them).</summary>
    public IEnumerable<string> Secrets()
    {
        foreach (var v in new[]
        {
            ironAndroidAppKey, ironIOSAppKey, maxSdkKey, maxAndroidBannerUnitId, maxAndroidInterUnitId, maxAndroidRewaredUnitId,
            maxAndroidOpenUnitId, maxIOSBannerUnitId, maxIOSInterUnitId, maxIOSRewaredUnitId, maxIOSOpenUnitId, adMobAndroidAppId,
            adMobIOSAppId, admobAndroidBannerUnitId, admobAndroidInterUnitId, admobAndroidRewaredUnitId, admobAndroidBannerRectangleUnitId,
            admobIOSBannerUnitId, admobIOSInterUnitId, admobIOSRewaredUnitId, admobIOSBannerRectangleUnitId, openAndroidUnitIdTier1,
            openAndroidUnitIdTier2, openAndroidUnitIdTier3, openIOSUnitId,
        })
            if (!string.IsNullOrWhiteSpace(v)) yield return v.Trim();
    }

    /// <summary>Reads the settings file; a missing or damaged one logs and gives the defaults (no keys, no ads).</summary>
    public static AdsSettings Load()
    {
        var s = Assets.LoadJson(AssetPath, AdsJson.Default.AdsSettings);
        if (s != null) return s;
        Log.Error("[AdsManager]AdsSettings NULL --> Please creat from Base SDK/Ads Settings");
        return new AdsSettings();
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdsSettings))]
internal sealed partial class AdsJson : JsonSerializerContext;
