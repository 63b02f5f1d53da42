// The game's side of the attribution service: switches its debug output off at start and counts
// milestone events. Counts live in the stored settings under each event's name.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Platform;
using Skyhop.Data;

namespace Skyhop.Analytics;

/// <summary>
/// The member names are the contract: ToString() of a member is both the key of its stored count
/// and the event name sent, so renaming one starts its count again at that key's value.
/// </summary>
public enum eventId
{
    ad_banner_show = 0,
    ad_banner_click = 1,
    ad_interstitial_show = 2,
    ad_interstitial_click = 3,
    ad_videorewared_show = 4,
    ad_videorewared_click = 5,
    session = 6,
    level_up = 7,
}

public sealed class AppsflyerHelper : Component
{
    private static readonly HostLocal<AppsflyerHelper?> _instance = new();
    public static AppsflyerHelper? instance { get => _instance.Value; private set => _instance.Value = value; }

    public string TAG = "[AppsflyerHelper] ";
    /// <summary>
    /// Null until LoadEvent runs. Until then SetEvent counts nothing and returns 0, and SaveEvent
    /// writes nothing.
    /// </summary>
    public Dictionary<eventId, int>? eventDic;

    protected override void OnCreate()
    {
        TAG = "[" + Name + "] ";
        instance = this;
    }

    protected override void OnDestroy()
    {
        // A newer component may have taken the slot in its OnCreate, so only the current holder
        // clears it.
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        try { Services.Current.Attribution.SetDebug(false); }
        catch (Exception e) { Skyhop.Engine.Core.Log.Error(TAG + " Init Exception: " + e.Message); }
    }

    /// <summary>
    /// Rebuilds the whole table from the settings, so counts raised with autoSave false and not yet
    /// written by SaveEvent are lost.
    /// </summary>
    public void LoadEvent()
    {
        eventDic = new Dictionary<eventId, int>();
        foreach (var id in Enum.GetValues<eventId>()) eventDic[id] = Settings.GetInt(id.ToString());
    }

    public void SaveEvent()
    {
        if (eventDic == null) return;
        foreach (var (id, count) in eventDic) Settings.SetInt(id.ToString(), count);
        Settings.Save();
    }

    /// <summary>
    /// Returns the raised count. With autoSave only this event's key is written; without it the new
    /// count stays in memory until SaveEvent.
    /// </summary>
    public int SetEvent(eventId id, bool autoSave)
    {
        if (eventDic == null || !eventDic.TryGetValue(id, out var count)) return 0;
        count++;
        eventDic[id] = count;
        if (autoSave)
        {
            Settings.SetInt(id.ToString(), count);
            Settings.Save();
        }
        return count;
    }

    /// <summary>The milestone event name for a count, or null when that count has none.</summary>
    public static string? Milestone(eventId id, int count)
    {
        // Counts up to 10 keep their number and larger ones share "N", which the last line lowers
        // to "n".
        var name = id + "_" + (count <= 10 ? count.ToString(CultureInfo.InvariantCulture) : "N");
        var fullScreen = id is eventId.ad_interstitial_show or eventId.ad_interstitial_click or eventId.ad_videorewared_show or eventId.ad_videorewared_click;
        var banner = id is eventId.ad_banner_show or eventId.ad_banner_click;
        // Full-screen ads report counts 1 to 4, then multiples of 5: 7 gives null, 10 gives
        // "ad_interstitial_show_10" and 15 gives "ad_interstitial_show_n".
        if (fullScreen && count > 4 && count % 5 != 0) return null;
        // Banners report 1 to 9, then multiples of 10: 11 gives null and 20 gives
        // "ad_banner_show_n".
        if (banner && count > 9 && count % 10 != 0) return null;
        return name.ToLowerInvariant();
    }

    public static void Log(eventId id)
    {
        var self = instance;
        if (self == null) return;
        try
        {
            // The count is raised and saved before anything is sent, so a failing send does not
            // undo it.
            var count = self.SetEvent(id, true);
            var name = id.ToString();
            var values = new Dictionary<string, string> { [name] = count.ToString(CultureInfo.InvariantCulture) };
            var attribution = Services.Current.Attribution;
            attribution.SendEvent(name, values);
            Skyhop.Engine.Core.Log.Info(self.TAG + "Log " + name + " " + count);
            // Sessions and level-ups send only the plain event; the ad events go on to a possible
            // second, milestone event with the same values.
            if (id is eventId.session or eventId.level_up) return;
            var milestone = Milestone(id, count);
            if (milestone == null)
            {
                Skyhop.Engine.Core.Log.Info(self.TAG + "Log " + name + " RETURN " + count);
                return;
            }
            attribution.SendEvent(milestone, values);
            Skyhop.Engine.Core.Log.Info(self.TAG + "Log " + milestone);
        }
        catch (Exception e)
        {
            Skyhop.Engine.Core.Log.Error(self.TAG + "Log " + e.Message);
        }
    }

    public static void LogUser(string eventName, UserData? userData)
    {
        var self = instance;
        if (self == null) return;
        Services.Current.Attribution.SendEvent(eventName.ToLowerInvariant(), new Dictionary<string, string>());
        Skyhop.Engine.Core.Log.Info(self.TAG + "LogUser " + eventName);
    }
}
