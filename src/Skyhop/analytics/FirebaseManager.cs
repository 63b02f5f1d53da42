// The front to the remote configuration (and, later, analytics): starts the service with a
// time-out, fetches remote values with a time-out, reads them back. A service that never answers
// costs the start-up its time-out and nothing more. Completions from worker threads only store a
// status; the routines read it on the main thread and report from there.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Analytics;

public sealed class FirebaseManager : Component
{
    public static FirebaseManager? instance { get; private set; }

    /// <summary>The remote configuration service; tests install their own before the start-up.</summary>
    public static IRemoteConfigService? Service { get; set; }

    public static FirebaseStatus RemoteStatus => (FirebaseStatus)Volatile.Read(ref _remoteStatus);
    public static FirebaseStatus Status => instance == null ? FirebaseStatus.Faulted : (FirebaseStatus)Volatile.Read(ref _status);
    public static Dictionary<string, object> DefaultRemoteConfig { get; private set; } = new();

    private static int _status = (int)FirebaseStatus.Initialing;
    private static int _remoteStatus = (int)FirebaseStatus.Initialing;

    protected override void OnCreate()
    {
        if (instance != null && instance != this) { SceneObject.Destroy(); return; }
        instance = this;
        Volatile.Write(ref _status, (int)FirebaseStatus.Initialing);
        Volatile.Write(ref _remoteStatus, (int)FirebaseStatus.Initialing);
        DefaultRemoteConfig = new Dictionary<string, object>();
        Service ??= new DesktopRemoteConfig(GameHost.Current.DataDir);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Service = null;
    }

    /// <summary>Checks the service and registers the defaults, each step waiting at most <paramref name="timeOut"/> real seconds.</summary>
    public static IEnumerator DoCheckStatus(Dictionary<string, object>? remoteDefaultConfig, float timeOut)
    {
        var service = Service;
        if (instance == null || service == null) { Log.Error("[Firebase] NULL"); yield break; }
        Volatile.Write(ref _status, (int)FirebaseStatus.Checking);
        Log.Info("[Firebase] CheckDependencies: Checking");
        Guard(() => service.CheckDependencies(ok => Volatile.Write(ref _status, (int)(ok ? FirebaseStatus.Available : FirebaseStatus.UnAvailable))));
        for (var t = 0f; Status == FirebaseStatus.Checking && t < timeOut; t += Time.UnscaledDeltaTime) yield return null;
        if (Status != FirebaseStatus.Available)
        {
            Log.Warning("[Firebase] CheckDependencies: " + Status);
            Volatile.Write(ref _remoteStatus, (int)FirebaseStatus.UnAvailable);
            yield break;
        }
        if (remoteDefaultConfig is not { Count: > 0 }) yield break;
        DefaultRemoteConfig = remoteDefaultConfig;
        Volatile.Write(ref _remoteStatus, (int)FirebaseStatus.Initialing);
        Log.Info("[Firebase] RemoteConfig Initialing");
        Guard(() => service.SetDefaults(remoteDefaultConfig, ok => Volatile.Write(ref _remoteStatus, (int)(ok ? FirebaseStatus.Initialized : FirebaseStatus.Faulted))));
        for (var t = 0f; RemoteStatus == FirebaseStatus.Initialing && t < timeOut; t += Time.UnscaledDeltaTime) yield return null;
        if (RemoteStatus == FirebaseStatus.Initialing) Volatile.Write(ref _remoteStatus, (int)FirebaseStatus.TimeOut);
        Log.Info("[Firebase] RemoteConfig " + RemoteStatus);
    }

    /// <summary>
    /// Fetches remote values and reports the outcome to <paramref name="status"/> on the main
    /// thread: Success, Faulted, UnAvailable (the service never started) or TimeOut.
    /// </summary>
    public static IEnumerator DoFetchRemoteData(Action<FirebaseStatus>? status, int cacheExpirationHours, float timeOut)
    {
        var service = Service;
        if (instance == null || service == null || RemoteStatus is not (FirebaseStatus.Initialized or FirebaseStatus.Success or FirebaseStatus.Faulted))
        {
            status?.Invoke(FirebaseStatus.UnAvailable);
            yield break;
        }
        var answer = (int)FirebaseStatus.Fetching;
        Guard(() => service.Fetch(TimeSpan.FromHours(cacheExpirationHours), ok => Volatile.Write(ref answer, (int)(ok ? FirebaseStatus.Success : FirebaseStatus.Faulted))));
        for (var t = 0f; Volatile.Read(ref answer) == (int)FirebaseStatus.Fetching && t < timeOut; t += Time.UnscaledDeltaTime) yield return null;
        var result = (FirebaseStatus)Volatile.Read(ref answer);
        if (result == FirebaseStatus.Fetching) result = FirebaseStatus.TimeOut;
        if (result == FirebaseStatus.Success) Volatile.Write(ref _remoteStatus, (int)FirebaseStatus.Success);
        status?.Invoke(result);
    }

    /// <summary>A remote integer; 0 when the key is unknown or not a number.</summary>
    public static int RemoteGetValueInt(string title)
    {
        if (Service == null || !Service.TryGetValue(title, out var text)) return 0;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;
    }

    public static void SetUser(string title, object? property)
    {
        if (instance == null) { Log.Warning("[Firebase] NULL"); return; }
        if (property == null) return;
        Log.Info("[Firebase] SetUser: " + title + " property: " + Convert.ToString(property, CultureInfo.InvariantCulture));
    }

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error("[Firebase] " + e.Message); }
    }
}
