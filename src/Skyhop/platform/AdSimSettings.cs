// How the simulated networks behave, read from ads_sim.json in the data folder; every field is
// optional. The fault switches can also be flipped at run time (debug panel, tests).
namespace Skyhop.Platform;

public sealed class AdSimSettings
{
    public const string FileName = "ads_sim.json";

    public int seed = 1;
    public bool offline;
    public double loadDelaySeconds = 0.5;
    public AdFillSettings fill = new();
    public float rewardedSeconds = 10;
    public float interstitialCloseAfterSeconds = 3;
    public float appOpenCloseAfterSeconds = 2;
    public long paidMicros = 1200;
    public string currency = "USD";
    public AdFaults faults = new();
    public RemoteSimSettings remote = new();
}

public sealed class AdFillSettings
{
    public double interstitial = 1, rewarded = 1, banner = 1, rectangle = 1, appOpen = 1;

    public double For(AdFormat f) => f switch
    {
        AdFormat.Interstitial => interstitial,
        AdFormat.Rewarded => rewarded,
        AdFormat.Banner => banner,
        AdFormat.Rectangle => rectangle,
        _ => appOpen,
    };
}

public sealed class AdFaults
{
    /// <summary>Every load fails with "no fill".</summary>
    public bool noFill;
    /// <summary>The ad takes itself down halfway: no reward, no end.</summary>
    public bool closeBeforeReward;
    /// <summary>The reward arrives only after the close.</summary>
    public bool rewardAfterClose;
    /// <summary>Every show fails, with showFailCode (520 is "no internet").</summary>
    public bool showFail;
    public int showFailCode = AdErrorCodes.ShowFailed;
    /// <summary>Loads are taken and never answered.</summary>
    public bool loadNeverAnswers;
    /// <summary>Paid-impression events arrive on a worker thread for every network.</summary>
    public bool paidOnWorker;
    /// <summary>Networks ("IRON", "ADMOD") whose start throws.</summary>
    public List<string> failToStart = new();
}

public sealed class RemoteSimSettings
{
    public RemoteFetchMode mode = RemoteFetchMode.Answer;
    /// <summary>The "server" is a file beside the save: it answers within a few frames unless told to be slow.</summary>
    public double delaySeconds = LocalRemoteConfig.DefaultDelaySeconds;
    public double throttleMinutes = 60;
}

public static class AdSimSettingsFile
{
    /// <summary>Reads ads_sim.json from the data folder; missing gives the defaults, damaged logs one line and gives them too.</summary>
    public static AdSimSettings Load(string? dataDir)
    {
        if (dataDir == null) return new AdSimSettings();
        var path = Path.Combine(dataDir, AdSimSettings.FileName);
        if (!File.Exists(path)) return new AdSimSettings();
        try
        {
            var s = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(path), PlatformJson.Default.AdSimSettings);
            if (s == null) throw new System.Text.Json.JsonException("empty");
            s.fill ??= new AdFillSettings();
            s.faults ??= new AdFaults();
            s.faults.failToStart ??= new List<string>();
            s.remote ??= new RemoteSimSettings();
            return s;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Skyhop.Engine.Core.Log.Warning($"[Services] {AdSimSettings.FileName} is unreadable ({e.Message}); the simulation runs on its defaults.");
            return new AdSimSettings();
        }
    }
}
