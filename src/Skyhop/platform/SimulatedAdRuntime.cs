// The one runtime behind the simulated ad networks. It owns the scheduler, reachability, a seeded
// random source for fill, the fault switches and the presenter; each network's client face
// (SimIronClient, SimAdmodClient) translates these into that network's notifications. What it is
// asked for is recorded in ads.jsonl (unit ids only by their last four characters).
using System.Text.Json;
using Skyhop.Engine;

namespace Skyhop.Platform;

/// <summary>
/// Simulates the life of an ad, with the state of each ad unit held in a SimSlot that goes from
/// Loading to Ready to Showing. Load settles fill or error up front and answers after a delay; Show
/// needs a Ready slot and hands an AdPresentation to the presenter, whose reports come back as
/// ShowHandlers calls. Presenter must therefore be set before Show can succeed. Banners take a
/// shorter path that uses only the slot's Generation and the view. The switches in Faults bend
/// these paths at fixed points.
/// </summary>
public sealed class SimulatedAdRuntime
{
    public const string FileName = "ads.jsonl";

    private readonly Random _random;

    public SimulatedAdRuntime(IServiceScheduler scheduler, DesktopReachability reachability, IClock clock, AdSimSettings settings, string? dataDir)
    {
        Scheduler = scheduler;
        Reachability = reachability;
        Clock = clock;
        Settings = settings;
        // The same seed repeats the same fills only for the same sequence of draws. A load that is
        // offline or under noFill draws nothing, so it does not advance the sequence.
        _random = new Random(settings.seed);
        Record = new JsonlRecord(dataDir == null ? null : Path.Combine(dataDir, FileName));
        // Only true is applied; false leaves an override the caller has already set.
        if (settings.offline) reachability.Override = NetworkReachability.NotReachable;
    }

    public IServiceScheduler Scheduler { get; }
    public DesktopReachability Reachability { get; }
    public IClock Clock { get; }
    public AdSimSettings Settings { get; }
    public AdFaults Faults => Settings.faults;
    public JsonlRecord Record { get; }
    public IAdPresenter? Presenter { get; set; }

    /// <summary>The application went to the background or came back (store page, window focus).</summary>
    public event Action<AppState>? AppStateChanged;

    private int _bannerIds;

    internal int NextBannerId() => ++_bannerIds;

    public bool IsOnline => Reachability.Status != NetworkReachability.NotReachable;

    public bool Offline
    {
        get => !IsOnline;
        // Setting false removes the override instead of forcing a state, so Status returns to its
        // local-network default.
        set => Reachability.Override = value ? NetworkReachability.NotReachable : null;
    }

    public bool FailsToStart(string network) => Faults.failToStart.Contains(network, StringComparer.OrdinalIgnoreCase);

    public void RaiseAppState(AppState state) => AppStateChanged?.Invoke(state);

    /// <summary>Starts a load; answers on the main thread (or never, under that fault).</summary>
    internal void Load(SimSlot slot, string unitId, Action<AdError?> done)
    {
        // A request the network dropped is superseded by the next one.
        if (slot.Loading && !slot.Dropped || slot.Ready || slot.Showing) return;
        // Calls turned away above return without invoking done, so a caller must not wait for an
        // answer to them.
        slot.Loading = true;
        slot.Dropped = false;
        var token = ++slot.Generation;
        AdError? error = null;
        // Being offline wins over no fill. With a fill rate of 0.8, a draw of 0.79 fills and 0.80
        // does not; since draws stay below 1, a rate of 1 fills every time.
        if (!IsOnline) error = new AdError(AdErrorCodes.NoInternet, "No internet connection");
        else if (Faults.noFill || _random.NextDouble() >= Settings.fill.For(slot.Format)) error = new AdError(AdErrorCodes.NoFill, "No ads to show");
        Write("load", slot, unitId, error == null ? "fill" : error.Code == AdErrorCodes.NoInternet ? "offline" : "nofill");
        if (Faults.loadNeverAnswers)
        {
            // Loading stays true as if an answer were still due; Dropped is what lets the next
            // Load past the guard.
            slot.Dropped = true;
            // Such a load leaves two records: its fill result first, then "never".
            Write("load", slot, unitId, "never");
            return;
        }
        Scheduler.Post(Settings.loadDelaySeconds, CallbackThread.Main, () =>
        {
            // A Reset or newer load during the delay raises Generation, say from 5 to 6, so the
            // callback holding 5 stops here and done is not called.
            if (token != slot.Generation || !slot.Loading) return;
            slot.Loading = false;
            slot.Ready = error == null;
            if (slot.Ready) slot.LoadedAt = Clock.Now;
            done(error);
        });
    }

    /// <summary>Shows the slot's ad. Readiness turns false at once, so a second show is refused.</summary>
    internal void Show(SimSlot slot, string placement, ShowHandlers handlers)
    {
        // A refused show leaves the slot untouched, so an ad already on screen keeps its state.
        // The failure is posted, not called from inside Show.
        if (!slot.Ready || slot.Showing)
        {
            Write("show", slot, null, "notready");
            Scheduler.Post(0, CallbackThread.Main, () => handlers.Failed(new AdError(AdErrorCodes.NotReady, "Show called when no ad is ready")));
            return;
        }
        // The ad is used up here, before the failure paths below, so after a failed show the slot
        // needs a new load.
        slot.Ready = false;
        slot.Showing = true;
        if (Faults.showFail)
        {
            var code = Faults.showFailCode;
            Write("show", slot, null, "fail " + code);
            Scheduler.Post(0.1, CallbackThread.Main, () =>
            {
                slot.Showing = false;
                handlers.Failed(new AdError(code, code == AdErrorCodes.NoInternet ? "No internet connection" : "Failed to show the ad"));
            });
            return;
        }
        var presenter = Presenter;
        if (presenter == null)
        {
            Scheduler.Post(0, CallbackThread.Main, () =>
            {
                slot.Showing = false;
                handlers.Failed(new AdError(AdErrorCodes.ShowFailed, "Nothing can draw the ad"));
            });
            return;
        }
        Write("show", slot, null, placement);
        var p = new AdPresentation
        {
            Format = slot.Format,
            Network = slot.Network,
            Placement = placement,
            LengthSeconds = Settings.rewardedSeconds,
            CloseDelaySeconds = slot.Format == AdFormat.AppOpen ? Settings.appOpenCloseAfterSeconds : Settings.interstitialCloseAfterSeconds,
        };
        // Read once per show, so flipping the fault while the ad is up does not change when its
        // reward comes.
        var rewardAfterClose = Faults.rewardAfterClose;
        var pendingReward = false;
        p.Opened = () =>
        {
            handlers.Opened();
            handlers.Impression();
            var micros = Settings.paidMicros;
            // The fault overrides the slot's own thread, so a Paid handler must be ready to run on
            // a worker.
            var thread = Faults.paidOnWorker ? CallbackThread.Worker : slot.PaidThread;
            Scheduler.Post(0.05, thread, () => handlers.Paid(new AdValue(micros, Settings.currency)));
            // Asks for the close halfway through, but no sooner than 0.5 seconds: a 30-second ad
            // gets it at 15, a 0.6-second ad at 0.5. It is only a request; the presenter still has
            // to report the close.
            if (Faults.closeBeforeReward && slot.Format == AdFormat.Rewarded)
                Scheduler.Post(Math.Max(0.5, p.LengthSeconds / 2), CallbackThread.Main, p.RequestClose);
        };
        p.Clicked = () =>
        {
            Write("click", slot, null, placement);
            handlers.Clicked();
        };
        // Only rewarded ads pay out. Under the fault the reward is just noted here, and Closed
        // delivers it later.
        p.ReachedEnd = () =>
        {
            if (slot.Format != AdFormat.Rewarded) return;
            if (rewardAfterClose) pendingReward = true;
            else handlers.Rewarded();
        };
        p.Closed = () =>
        {
            // Cleared before handlers.Closed runs, so that handler can start the next load at
            // once; Load ignores a slot that is still Showing.
            slot.Showing = false;
            Write("close", slot, null, p.HasReachedEnd ? "end" : "early");
            handlers.Closed();
            // Comes 0.2 seconds after the Closed handler, so listeners see the close first and the
            // reward second.
            if (pendingReward) Scheduler.Post(0.2, CallbackThread.Main, handlers.Rewarded);
        };
        presenter.Present(p);
    }

    /// <summary>
    /// Without a presenter the update is dropped and not kept for a later one.
    /// </summary>
    internal void ShowBanner(BannerView view, bool removed) => Presenter?.UpdateBanner(view, removed);

    /// <summary>Loads a banner; a failure answers on a worker thread when the network does that.</summary>
    internal void LoadBanner(SimSlot slot, BannerView view, string unitId, CallbackThread failureThread, Action<AdError?> done)
    {
        // There is no guard as in Load: a second call supersedes the first, whose done is then not
        // invoked. Loading and Ready are not touched, so nothing has to be undone when the load
        // never answers.
        var token = ++slot.Generation;
        AdError? error = null;
        if (!IsOnline) error = new AdError(AdErrorCodes.NoInternet, "No internet connection");
        else if (Faults.noFill || _random.NextDouble() >= Settings.fill.For(slot.Format)) error = new AdError(AdErrorCodes.NoFill, "No ads to show");
        Write("load", slot, unitId, error == null ? "fill" : "nofill");
        if (Faults.loadNeverAnswers) return;
        // Success answers on the main thread, so view.Loaded is set there; only a failure may
        // arrive on the caller's chosen thread.
        Scheduler.Post(Settings.loadDelaySeconds, error == null ? CallbackThread.Main : failureThread, () =>
        {
            if (token != slot.Generation) return;
            if (error == null) view.Loaded = true;
            done(error);
        });
    }

    /// <summary>
    /// Show, click and close pass a null unitId, which leaves "unit" out of their records.
    /// </summary>
    private void Write(string op, SimSlot slot, string? unitId, string result) =>
        Record.Append(w =>
        {
            w.WriteString("time", Clock.UtcNow.ToString("O"));
            w.WriteString("network", slot.Network);
            w.WriteString("format", slot.Format.ToString());
            w.WriteString("op", op);
            if (unitId != null) w.WriteString("unit", Redact.Tail(unitId));
            w.WriteString("result", result);
        });
}

/// <summary>The runtime's state of one ad unit of one network.</summary>
internal sealed class SimSlot(string network, AdFormat format, CallbackThread paidThread = CallbackThread.Main)
{
    public string Network { get; } = network;
    public AdFormat Format { get; } = format;
    public CallbackThread PaidThread { get; } = paidThread;
    public bool Loading, Ready, Showing;
    /// <summary>The load in flight will never be answered.</summary>
    public bool Dropped;
    /// <summary>
    /// Number of the latest load; a callback acts only if the number it captured still matches.
    /// </summary>
    public int Generation;
    public DateTime LoadedAt;

    /// <summary>Forgets a load in flight and any ready ad (destroy).</summary>
    public void Reset()
    {
        // Counts on instead of returning to zero, because a reused number could let an old
        // callback pass as current.
        Generation++;
        Loading = Ready = Showing = Dropped = false;
    }
}

/// <summary>
/// The empty defaults let the runtime invoke each handler without a null check, so a client sets
/// only those it needs. Failed reports a show that did not reach the presenter; the others follow
/// an ad that did.
/// </summary>
internal sealed class ShowHandlers
{
    public Action Opened = static () => { };
    public Action Impression = static () => { };
    public Action Clicked = static () => { };
    public Action Rewarded = static () => { };
    public Action Closed = static () => { };
    public Action<AdError> Failed = static _ => { };
    public Action<AdValue> Paid = static _ => { };
}
