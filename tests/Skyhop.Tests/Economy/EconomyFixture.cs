// A game harness with the real catalogues, the phase machine, the toast and the economy's
// screens, a scripted ad network and a scripted random source, on a data folder that outlives a
// restart (the log capture does too). One per test.
using Skyhop.Ads;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Tests.Data;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Tests.Economy;

/// <summary>
/// Start points static hooks (clock, ads, random source) at this instance, so only the fixture
/// started last is in control; two cannot be used side by side.
/// </summary>
internal sealed class EconomyFixture : IDisposable
{
    private readonly TempFolder _dir;
    /// <summary>
    /// True only when the fixture made the folder itself. A folder passed in is left for the caller
    /// to delete.
    /// </summary>
    private readonly bool _ownsDir;
    public readonly LogCapture Log = new();
    public readonly List<(string Kind, string Placement, string Item)> AdRequests = new();
    public readonly ScriptedRandom Random = new();
    /// <summary>
    /// Holds only the events registered in Start, in the order they were posted.
    /// </summary>
    public readonly List<(EventID Id, object? Payload)> Posted = new();

    /// <summary>What the next rewarded video reports.</summary>
    public AdEvent VideoOutcome = AdEvent.ShowSuccess;

    private GameHarness _game = null!;

    public GameHost Host => _game.Host;
    public UIToast Toast { get; private set; } = null!;
    public DateTime Now = new(2026, 6, 1, 12, 0, 0);

    public EconomyFixture(TempFolder? dir = null, bool screens = true)
    {
        _ownsDir = dir == null;
        _dir = dir ?? new TempFolder();
        Start(screens);
    }

    public string DataDir => _dir.Path;

    /// <summary>
    /// The order matters: the harness comes first because it supplies the host, the hooks are set
    /// before the data is installed so that loading already sees the scripted clock, and the
    /// listeners come last.
    /// </summary>
    public void Start(bool screens = true)
    {
        _game = new GameHarness(stateManager: false, dataDir: _dir.Path);
        // The lambda reads the field on each call, so a test can move time by assigning Now.
        DataSeams.Now = () => Now;
        // Records the request and answers before returning. VideoOutcome is read at that moment,
        // so a test may change it between two requests.
        EconomyAds.VideoRequest = (done, placement, item) =>
        {
            AdRequests.Add(("video", placement, item));
            done?.Invoke(VideoOutcome, AdType.Reward);
        };
        // Interstitials report ShowNotTime, so what follows one has to go on without an ad having
        // been shown.
        EconomyAds.InterRequest = (done, placement, item, _) =>
        {
            AdRequests.Add(("inter", placement, item));
            done?.Invoke(AdEvent.ShowNotTime, AdType.Inter);
        };
        EconomyAds.IsConnected = static () => true;
        EconomyRandom.Source = Random;
        new SceneObject("GameStateManager").AddComponent<GameStateManager>();
        DataBootstrap.Install(Host);
        Engine.UI.UISystem.For(GameHost.Current);
        Toast = UIBuilders.Toast();
        if (screens) EconomyBuilders.Install(Host);
        foreach (EventID id in new[] { EventID.OnShowRewardPopup, EventID.OnClaimReward, EventID.OnX2Coin, EventID.OnClaimGiftBox, EventID.OnSpinDone, EventID.OnReceiverGift, EventID.OnSelectCharacter, EventID.OnEnableMidAirJump })
        {
            var captured = id;
            EventDispatcher.Instance!.RegisterListener(id, p => Posted.Add((captured, p)));
        }
        // Loading takes some frames; a load that has not finished within 10 fails here rather than
        // as a null reference later in the test.
        Assert.True(Host.StepUntil(() => DataManager.gameData != null, 10));
        Step(2);
    }

    /// <summary>Quits this run (every quit handler and the quit save) and starts the game again on the same data.</summary>
    public void Restart(bool screens = true)
    {
        // Disposing first lets the quit save reach the folder before Start reads it again. Log is
        // not cleared, so its lines span both runs.
        _game.Dispose();
        AdRequests.Clear();
        Posted.Clear();
        Start(screens);
    }

    public UserData User => DataManager.UserData!;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>
    /// Converts at 60 frames a second, rounds up and adds one frame so that a timer ending exactly
    /// on the limit has fired: 0.25 s gives 15 + 1 = 16.
    /// </summary>
    public void StepSeconds(float seconds) => Host.StepFrames((int)MathF.Ceiling(seconds * 60) + 1);

    public void StepUntil(Func<bool> condition, int maxFrames = 1200) => Assert.True(Host.StepUntil(condition, maxFrames), "condition not reached");

    /// <summary>
    /// Counts over the fixture's whole life, restarts included, so compare it with an earlier
    /// reading to count new saves.
    /// </summary>
    public int Saves => Log.Lines.Count(l => l.Item2.StartsWith("SaveData in ", StringComparison.Ordinal));

    public string? ToastText => Toast.message?.Text;

    public List<string> Placements(string kind) => AdRequests.Where(r => r.Kind == kind).Select(r => r.Placement).ToList();

    /// <summary>Whether the item's ownership and selection are in the save file on disk.</summary>
    public SaveData? SavedRecord(string id)
    {
        // The path is static, so it points at this folder only for the read and is reset in the
        // finally block. Returns null when there is no save or no list holds the id.
        FileExtend.persistentDataPath = _dir.Path;
        try
        {
            var data = FileExtend.LoadData<GameData>(DataManager.SaveName);
            if (data == null) return null;
            foreach (var list in new[] { data.walls, data.windows, data.floors, data.ceillings, data.carpets, data.chairs, data.tables, data.lamps })
                foreach (var r in list ?? new List<SaveData>())
                    if (r.id == id) return r;
            return null;
        }
        finally { FileExtend.persistentDataPath = null; }
    }

    public GameData? SavedData()
    {
        FileExtend.persistentDataPath = _dir.Path;
        try { return FileExtend.LoadData<GameData>(DataManager.SaveName); }
        finally { FileExtend.persistentDataPath = null; }
    }

    public void Dispose()
    {
        // The game goes first, since quitting still writes to the folder and the log; the nested
        // finally releases both even if quitting throws.
        try { _game.Dispose(); }
        finally
        {
            Log.Dispose();
            if (_ownsDir) _dir.Dispose();
        }
    }
}

/// <summary>A random source that answers from queues (then falls back to the low end).</summary>
internal sealed class ScriptedRandom : Random
{
    /// <summary>
    /// Tests queue answers in the order the code will ask for them; one left over is handed to the
    /// next draw.
    /// </summary>
    public readonly Queue<double> Units = new();
    public readonly Queue<int> Ints = new();

    public override double NextDouble() => Units.Count > 0 ? Units.Dequeue() : 0;

    /// <summary>
    /// Only this overload and NextDouble read the queues.
    /// </summary>
    public override int Next(int minValue, int maxValue)
    {
        if (Ints.Count == 0) return minValue;
        // Keeps the answer inside the range, whose upper bound is exclusive: a queued 8 for
        // Next(0, 3) gives 2. The inner Max covers an empty range, so Next(5, 5) gives 5 instead
        // of making Clamp throw.
        return Math.Clamp(Ints.Dequeue(), minValue, Math.Max(minValue, maxValue - 1));
    }
}
