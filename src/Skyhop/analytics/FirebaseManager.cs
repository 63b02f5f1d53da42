// The game's single front to the analytics, remote configuration, messaging and crash-reporting
// services. It starts them in order with time-outs and keeps a status per service, normalises
// every event name and text value before sending, fetches remote values with a cache period and
// reports the outcome as a FirebaseStatus. Everything else in the game sends analytics through
// LogEvent and user properties through SetUser.
//
// The services start once per game: a second DoCheckStatus (the front starts itself, then the
// start-up sequence runs it with the remote defaults) only adds what the first did not do, so no
// handler is subscribed twice. Answers from the services' own threads are handled on the main one.
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Skyhop.Engine;
using Skyhop.Platform;
using Skyhop.Data;

namespace Skyhop.Analytics;

/// <summary>
/// DoCheckStatus has to get the dependency check to Available and analytics to Initialized before
/// LogEvent sends anything; earlier events are dropped with a warning, not queued.
/// DoFetchRemoteData then waits for the defaults that DoCheckStatus registered, and the
/// RemoteGetValue methods read whatever the service holds at that moment. The routines and the
/// service callbacks talk to each other only through the status fields, which the waiting loops
/// poll once a frame.
/// </summary>
public sealed class FirebaseManager : Component
{
    public const int MaxEventNameLength = 32;

    /// <summary>
    /// When false, OnStart leaves the services alone and they start with the first outside call to
    /// DoCheckStatus.
    /// </summary>
    public bool initAtStart = true;
    /// <summary>
    /// Volatile because the dependency check may answer on another thread while the start-up
    /// routine polls this field on the main one.
    /// </summary>
    private volatile int _status = (int)FirebaseStatus.UnAvailable;

    private static readonly HostLocal<FirebaseManager?> _instance = new();
    public static FirebaseManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>
    /// Held apart from the component, so the statuses, the token and the started flags outlast the
    /// front's destruction.
    /// </summary>
    private sealed class State
    {
        public FirebaseStatus AnalyticStatus = FirebaseStatus.Initialing;
        public FirebaseStatus RemoteStatus = FirebaseStatus.Initialing;
        public FirebaseStatus MessageStatus = FirebaseStatus.Initialing;
        public Dictionary<string, object> DefaultRemoteConfig = new();
        public string FirebaseToken = "";
        public PushMessage? FirebaseMessage;
        public bool isDebugMode;
        /// <summary>
        /// CoreStarted, DefaultsRegistered and MessagingStarted are set before their work begins,
        /// so a second routine running in between cannot repeat it. CoreDone is set after the work,
        /// and is what that second routine waits for.
        /// </summary>
        public bool CoreStarted, CoreDone, DefaultsRegistered, MessagingStarted;
    }

    private static readonly HostLocal<State> _state = new(static () => new State());

    private static State S => _state.Value;

    public static FirebaseStatus AnalyticStatus { get => S.AnalyticStatus; private set => S.AnalyticStatus = value; }
    public static FirebaseStatus RemoteStatus { get => S.RemoteStatus; private set => S.RemoteStatus = value; }
    public static FirebaseStatus MessageStatus { get => S.MessageStatus; private set => S.MessageStatus = value; }
    public static IReadOnlyDictionary<string, object> DefaultRemoteConfig => S.DefaultRemoteConfig;
    public static string FirebaseToken => S.FirebaseToken;
    public static PushMessage? FirebaseMessage => S.FirebaseMessage;

    /// <summary>When set, events are not sent and fetches ignore the cache. Nothing in the game sets it.</summary>
    public static bool isDebugMode { get => S.isDebugMode; set => S.isDebugMode = value; }

    /// <summary>The dependency check's status, or Faulted without a front.</summary>
    public static FirebaseStatus Status => instance == null ? FirebaseStatus.Faulted : (FirebaseStatus)instance._status;

    /// <summary>
    /// Every status other than NotReachable counts as connected; no request is made to prove it.
    /// </summary>
    public static bool IsConnected => Services.Current.Reachability.Status != NetworkReachability.NotReachable;

    private static ServiceHub Hub => Services.Current;

    protected override void OnCreate()
    {
        // A second front destroys its own scene object and leaves the first in place. It never
        // becomes the instance, so its OnDestroy returns early and does not detach the first one's
        // messaging handlers.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void OnStart()
    {
        // Passes no defaults, so this run covers only the dependency check, analytics, messaging
        // and crash reporting. The defaults stay open for a later call that brings them.
        if (instance == this && initAtStart) StartRoutine(DoCheckStatus(null, 2.5f));
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        // The handlers are attached only once messaging has started, so they are detached under
        // the same flag.
        if (S.MessagingStarted)
        {
            Hub.Messaging.TokenReceived -= OnTokenReceived;
            Hub.Messaging.MessageReceived -= OnMessageReceived;
        }
        instance = null;
    }

    // --- start-up --------------------------------------------------------------------------------

    // The waits below are written out in each routine rather than nested: a nested routine hands
    // back a frame late, and the start-up passes through six of them before the home screen.

    /// <summary>Starts the services (once) and registers <paramref name="remoteDefaultConfig"/> when given.</summary>
    public static IEnumerator DoCheckStatus(Dictionary<string, object>? remoteDefaultConfig, float timeOut)
    {
        var self = instance;
        if (self == null)
        {
            Log.Error("[Firebase] NULL");
            yield break;
        }
        // Each wait below has its own clock, so timeOut limits one wait and not the whole routine.
        // A first run with defaults can pass through four of them: at 2.5 seconds each, that is
        // about 10 seconds.
        var s = S;
        if (!s.CoreStarted)
        {
            s.CoreStarted = true;
            // Must be set before the check is started: an answer given inside the call would
            // otherwise be overwritten by Checking and the loop would wait for nothing.
            self._status = (int)FirebaseStatus.Checking;
            Log.Info("[Firebase] CheckDependencies: Checking");
            // Only "available" changes the status. A null or any other result is logged and leaves
            // it at Checking, so the loop below runs to its time-out and the routine then ends at
            // the Available test.
            Hub.Analytics.CheckAndFixDependencies(result =>
            {
                // Any thread: only a status store, read by the waiting routine.
                if (result == null) Log.Error("[Firebase] CheckDependencies: task NULL");
                else if (result != "available") Log.Error("[Firebase] CheckDependencies: " + result);
                else
                {
                    self._status = (int)FirebaseStatus.Available;
                    Log.Info("[Firebase] CheckDependencies: " + result);
                }
            });
            // The condition is tested before the first yield, so an answer given inside the call
            // costs no frame. Unscaled time keeps the time-out running when the game's time scale
            // is zero.
            for (var clock = 0f; Status == FirebaseStatus.Checking && clock < timeOut;)
            {
                clock += Time.UnscaledDeltaTime;
                yield return null;
            }
            // An exception here marks analytics alone as failed. The dependency status stays
            // Available, so the remote defaults and messaging still go ahead.
            if (Status == FirebaseStatus.Available)
            {
                try
                {
                    AnalyticStatus = FirebaseStatus.Initialing;
                    Log.Info("[Firebase] Analytics Initialing");
                    Hub.Analytics.SetCollectionEnabled(true);
                    AnalyticStatus = FirebaseStatus.Initialized;
                    Log.Info("[Firebase] Analytics Initialized");
                }
                catch (Exception e)
                {
                    Log.Error("[Firebase] Analytics Initialized " + e.Message + "\n" + e.StackTrace);
                    AnalyticStatus = FirebaseStatus.UnkownError;
                }
            }
            // Set on failure and time-out too, so that a second routine is released as soon as
            // this one has finished its attempt.
            s.CoreDone = true;
        }
        else
        {
            // Another routine is doing the core start; wait for it rather than start it again, up
            // to this call's own time-out.
            for (var clock = 0f; !s.CoreDone && clock < timeOut;)
            {
                clock += Time.UnscaledDeltaTime;
                yield return null;
            }
        }
        // Without the dependencies neither defaults nor messaging are tried. Their flags stay
        // unset, so a later call can still do both if the status has become Available by then.
        if (Status != FirebaseStatus.Available) yield break;

        // Null or empty defaults do not set the flag, which is how the front's own run leaves this
        // step to the later call. Once one set has been taken, further sets are ignored.
        if (remoteDefaultConfig is { Count: > 0 } && !s.DefaultsRegistered)
        {
            s.DefaultsRegistered = true;
            if (BeginDefaults(remoteDefaultConfig))
            {
                var remote = Hub.RemoteConfig;
                if (!remote.HasDefaultInstance)
                {
                    Log.Info("[Firebase] RemoteConfig DefaultInstance NULL");
                    // Gives the remote service time to create its default instance. When the time
                    // runs out the defaults are handed over all the same, and an exception from
                    // that becomes Faulted.
                    for (var clock = 0f; !remote.HasDefaultInstance && clock < timeOut;)
                    {
                        clock += Time.UnscaledDeltaTime;
                        yield return null;
                    }
                }
                SetDefaults(remote);
                // BeginDefaults set Initialing. The service's answer or a caught exception
                // replaces it, and either one ends this wait.
                for (var clock = 0f; RemoteStatus == FirebaseStatus.Initialing && clock < timeOut;)
                {
                    clock += Time.UnscaledDeltaTime;
                    yield return null;
                }
            }
        }

        if (!s.MessagingStarted)
        {
            s.MessagingStarted = true;
            try
            {
                MessageStatus = FirebaseStatus.Initialing;
                Log.Info("[Firebase] Messaging Initialing");
                // The handlers are attached before permission is asked for, so a token or message
                // raised during the request already has a receiver.
                Hub.Messaging.TokenReceived += OnTokenReceived;
                Hub.Messaging.MessageReceived += OnMessageReceived;
                // The answer is moved to the main thread, and the status it stores there releases
                // the wait at the end of this routine.
                Hub.Messaging.RequestPermission((outcome, error) => MainThread.Run(() =>
                {
                    MessageStatus = LogTaskCompletion(outcome, error, "[Firebase] Messaging RequestPermissionAsync");
                    Log.Info("[Firebase] Messaging Initialized");
                }));
            }
            catch (Exception e)
            {
                MessageStatus = FirebaseStatus.Faulted;
                Log.Error("[Firebase] Messaging Initialized " + e.Message + "\n" + e.StackTrace);
            }
            // Stands outside the try block, so crash reporting is switched on even when messaging
            // failed to start, and under the messaging flag, so it is switched on once.
            Hub.Crash.ReportUncaughtExceptionsAsFatal();
        }
        // Also reached by a routine that skipped the block above, which then waits for the
        // permission request of the other one.
        for (var clock = 0f; MessageStatus == FirebaseStatus.Initialing && clock < timeOut;)
        {
            clock += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    // False when the defaults could not even be kept (the status is Faulted then).
    private static bool BeginDefaults(Dictionary<string, object> defaults)
    {
        try
        {
            // A copy, so entries the caller later adds or removes do not change the defaults held
            // here.
            S.DefaultRemoteConfig = new Dictionary<string, object>(defaults);
            RemoteStatus = FirebaseStatus.Initialing;
            Log.Info("[Firebase] RemoteConfig Initialing");
            return true;
        }
        catch (Exception e)
        {
            RemoteStatus = FirebaseStatus.Faulted;
            Log.Error("[Firebase] RemoteConfig Initialized " + e.Message + "\n" + e.StackTrace);
            return false;
        }
    }

    private static void SetDefaults(IRemoteConfigService remote)
    {
        try
        {
            // The outcome becomes RemoteStatus: Completed is the value DoFetchRemoteData waits for
            // before it fetches. If the call itself throws, the status turns Faulted below, so the
            // start-up does not wait for an answer.
            remote.SetDefaults(S.DefaultRemoteConfig, (outcome, error) => MainThread.Run(() =>
                RemoteStatus = LogTaskCompletion(outcome, error, "[Firebase] RemoteConfig SetDefaultsAsync")));
        }
        catch (Exception e)
        {
            RemoteStatus = FirebaseStatus.Faulted;
            Log.Error("[Firebase] RemoteConfig Initialized " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>
    /// Turns a service's outcome into the status to store and logs it under the operation's name.
    /// Every outcome other than Canceled and Faulted counts as Completed.
    /// </summary>
    private static FirebaseStatus LogTaskCompletion(TaskOutcome outcome, Exception? error, string operation)
    {
        switch (outcome)
        {
            case TaskOutcome.Canceled:
                Log.Info(operation + " Canceled");
                return FirebaseStatus.Canceled;
            case TaskOutcome.Faulted:
                Log.Info(operation + " Encounted an error");
                if (error != null) Log.Info(string.Format(CultureInfo.InvariantCulture, "Error.{0}: ", error.HResult) + error.Message);
                return FirebaseStatus.Faulted;
            default:
                Log.Info(operation + " Completed");
                return FirebaseStatus.Completed;
        }
    }

    // --- remote fetch ------------------------------------------------------------------------------

    /// <summary>Fetches and activates remote values and reports the outcome to <paramref name="status"/> once.</summary>
    public static IEnumerator DoFetchRemoteData(Action<FirebaseStatus>? status, int cacheExpirationHours, float timeOut)
    {
        Log.Info("[Firebase] DoFetchRemoteData");
        if (instance == null)
        {
            Log.Error("[Firebase] NULL");
            status?.Invoke(FirebaseStatus.Faulted);
            yield break;
        }
        var answered = false;
        // Lets only the first outcome through, which keeps the promise that the caller hears once.
        void Report(FirebaseStatus s)
        {
            if (answered) return;
            answered = true;
            status?.Invoke(s);
        }
        LogEvent("DoFetchRemoteData_Checking", null);
        // Waits for the defaults to be registered. If that takes longer than timeOut, the fetch
        // goes ahead without them.
        for (var clock = 0f; RemoteStatus != FirebaseStatus.Completed && clock < timeOut;)
        {
            clock += Time.UnscaledDeltaTime;
            yield return null;
        }
        FirebaseStatus outcome;
        // Tested after the wait, so the connection is judged at the moment the fetch would start.
        if (!IsConnected)
        {
            Log.Error("[Firebase] DoFetchRemoteData NoInternet");
            outcome = FirebaseStatus.NoInternet;
        }
        else
        {
            // Must be set before FetchAsync: both its success branch and the callback below accept
            // an answer only while the status is Fetching. Leaving that state is also what ends
            // the loop.
            RemoteStatus = FirebaseStatus.Fetching;
            LogEvent("DoFetchRemoteData_Fetching", null);
            FetchAsync(s =>
            {
                // An answer that comes after the time-out finds TimeOut here and is not reported.
                // The event below is still logged, with the status that stands at that moment.
                if (RemoteStatus == FirebaseStatus.Fetching)
                {
                    RemoteStatus = s;
                    Report(s);
                }
                LogEvent("DoFetchRemoteData_" + RemoteStatus, null);
            }, cacheExpirationHours);
            var clock = 0f;
            while (RemoteStatus == FirebaseStatus.Fetching && clock < timeOut)
            {
                clock += Time.UnscaledDeltaTime;
                yield return null;
            }
            // Any status other than Fetching means the callback has stored and reported the
            // answer, so the shared ending below is only for no connection and for a time-out.
            if (RemoteStatus != FirebaseStatus.Fetching) yield break;
            Log.Error("[Firebase] DoFetchRemoteData TimeOut " + clock.ToString("0.0", CultureInfo.InvariantCulture));
            outcome = FirebaseStatus.TimeOut;
        }
        RemoteStatus = outcome;
        Report(outcome);
        LogEvent("DoFetchRemoteData_" + outcome, null);
    }

    /// <summary>One fetch without waiting; the answer comes on the main thread.</summary>
    public static void FetchAsync(Action<FirebaseStatus> status, int cacheExpirationHours)
    {
        // The answer's own arguments are ignored; the result is read from the service's Info once
        // the main thread runs the handler.
        var remote = Hub.RemoteConfig;
        var cache = isDebugMode ? TimeSpan.Zero : TimeSpan.FromHours(cacheExpirationHours);
        remote.Fetch(cache, (_, _) => MainThread.Run(() =>
        {
            try
            {
                Log.Info("[Firebase] DoFetchRemoteData Fetch completed successfully!");
                var info = remote.Info;
                switch (info.LastFetchStatus)
                {
                    case LastFetchStatus.Success:
                        // After a time-out a late success stops here: the fetched values are not
                        // activated and the status callback is not called. The failure branches do
                        // call it, and leave it to the callback to judge whether the answer is
                        // still wanted.
                        if (RemoteStatus != FirebaseStatus.Fetching) return;
                        // Fetched values are activated first and Success is reported only from
                        // Activate's answer, so a caller told of Success can read them.
                        remote.Activate(_ => MainThread.Run(() =>
                        {
                            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Firebase] DoFetchRemoteData Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                            foreach (var key in remote.Keys) Log.Info(key + ": " + remote.GetValue(key));
                            status(FirebaseStatus.Success);
                        }));
                        break;
                    // The guarded cases pick out throttling and unknown errors; the plain Failure
                    // case after them takes the remaining reasons. Throttling is reported as
                    // TimeOut, so callers cannot tell it from a fetch that took too long.
                    case LastFetchStatus.Failure when info.FailureReason == FetchFailureReason.Throttled:
                        Log.Error("[Firebase] DoFetchRemoteData LastFetchStatus.Failure: Throttled -> until " + info.ThrottledEndTime);
                        status(FirebaseStatus.TimeOut);
                        break;
                    case LastFetchStatus.Failure when info.FailureReason == FetchFailureReason.Error:
                        Log.Info("[Firebase] DoFetchRemoteData LastFetchStatus.Failure:  Error -> Unknown reason");
                        status(FirebaseStatus.UnkownError);
                        break;
                    case LastFetchStatus.Failure:
                        Log.Info("[Firebase] DoFetchRemoteData LastFetchStatus.Failure: " + info.FailureReason);
                        status(FirebaseStatus.UnAvailable);
                        break;
                    case LastFetchStatus.Pending:
                        Log.Info("[Firebase] DoFetchRemoteData Latest Fetch call still pending.");
                        status(FirebaseStatus.Pending);
                        break;
                    default:
                        Log.Info("[Firebase] DoFetchRemoteData Unkown " + info.LastFetchStatus);
                        status(FirebaseStatus.UnAvailable);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error("[Firebase] DoFetchRemoteData Exception: " + e.Message);
                status(FirebaseStatus.UnkownError);
            }
        }));
    }

    // --- remote values ---------------------------------------------------------------------------

    private static string? Raw(string title)
    {
        // An exception from the service is logged and becomes null, which each reader below turns
        // into its own fallback: empty text, 0, false, -1 or a null array.
        try { return Hub.RemoteConfig.GetValue(title); }
        catch (Exception e)
        {
            Log.Error("[Firebase] RemoteGetValue " + title + ": " + e.Message);
            return null;
        }
    }

    public static string RemoteGetValueString(string title) => Raw(title) ?? "";

    /// <summary>
    /// Parsed as a long and then clamped, so "3000000000" gives 2147483647 rather than 0. Missing
    /// text, "12.5" and numbers beyond a long give 0.
    /// </summary>
    public static int RemoteGetValueInt(string title) =>
        long.TryParse(Raw(title), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : 0;

    /// <summary>
    /// Accepts "true" in any case and exactly "1"; anything else, "yes" or a missing value
    /// included, is false.
    /// </summary>
    public static bool RemoteGetValueBoolean(string title) => Raw(title) is { } t && (t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1");

    /// <summary>
    /// The fixed culture makes the point the decimal sign on every machine: "0.5" gives 0.5, while
    /// "0,5" fails. Missing or unreadable text gives -1, so a real -1 cannot be told from a
    /// failure.
    /// </summary>
    public static float RemoteGetValueFloat(string title) =>
        float.TryParse(Raw(title), NumberStyles.Float, CultureInfo.GetCultureInfo("en-US"), out var f) ? f : -1;

    /// <summary>
    /// Takes a JSON array of strings or, when the text is not one, a comma-separated list: "a,
    /// b,,c" gives "a", "b" and "c". Empty text gives an empty array and a missing value gives
    /// null, so callers must handle both.
    /// </summary>
    public static string[]? RemoteGetValueArray(string title)
    {
        var raw = Raw(title);
        if (raw == null) return null;
        try { return JsonSerializer.Deserialize(raw, AnalyticsJson.Default.StringArray); }
        catch (JsonException) { return raw.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries); }
    }

    // --- events ----------------------------------------------------------------------------------

    /// <summary>The event name as sent: at most 32 characters, lower-cased, "ı" → "i", "." → "_".</summary>
    public static string NormaliseName(string eventName)
    {
        // The cut comes first and counts characters of the raw name: 40 characters keep their
        // first 32. Capitals are only lowered, not split, so "Level.Start" becomes "level_start"
        // but "LevelStart" becomes "levelstart".
        var name = eventName.Length >= MaxEventNameLength ? eventName[..MaxEventNameLength] : eventName;
        return name.ToLowerInvariant().Replace('ı', 'i').Replace('.', '_');
    }

    /// <summary>A text value as sent: without "_" it becomes snake case; with one it keeps its case.</summary>
    public static string NormaliseText(string text)
    {
        // An underscore is taken as a sign that the text is already in its final form:
        // "ShowSuccess" becomes "show_success", while "Ad_Show" stays as it is.
        var t = text.Contains('_') ? text : AnalyticsText.Snake(text);
        return t.Replace('ı', 'i');
    }

    /// <summary>
    /// Drops the event with a warning when there is no front, analytics is not initialised or the
    /// name is empty. Exceptions are caught and logged, so a failed event does not disturb the game
    /// code that sent it.
    /// </summary>
    public static void LogEvent(string eventName, IDictionary<string, object>? dictionary)
    {
        try
        {
            if (instance == null)
            {
                Log.Warning("[Firebase] NULL");
                return;
            }
            if (AnalyticStatus != FirebaseStatus.Initialized)
            {
                Log.Warning("[Firebase] AnalyticStatus: " + AnalyticStatus + " " + eventName);
                return;
            }
            if (string.IsNullOrEmpty(eventName))
            {
                Log.Warning("eventName IsNullOrEmpty");
                return;
            }
            if (isDebugMode) return;
            var name = NormaliseName(eventName);
            List<AnalyticsParam>? parameters = null;
            if (dictionary != null)
            {
                parameters = new List<AnalyticsParam>(dictionary.Count);
                foreach (var (key, value) in dictionary)
                {
                    // One missing value drops only its own parameter, not the event.
                    if (key == null || value == null) continue;
                    var k = key.ToLowerInvariant();
                    // Whole numbers are widened to long and floats to double, so they arrive as
                    // numbers. Only strings pass through NormaliseText; other types are sent as
                    // their invariant text, so the bool true arrives as "True".
                    parameters.Add(value switch
                    {
                        float f => new AnalyticsParam(k, (double)f),
                        double d => new AnalyticsParam(k, d),
                        long l => new AnalyticsParam(k, l),
                        int i => new AnalyticsParam(k, (long)i),
                        string text => new AnalyticsParam(k, NormaliseText(text)),
                        _ => new AnalyticsParam(k, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
                    });
                }
            }
            Hub.Analytics.LogEvent(name, parameters);
            Log.Info("[Firebase] LogEvent: " + name);
        }
        catch (Exception e)
        {
            Log.Error("[Firebase] LogEvent " + eventName + ": " + e.Message);
        }
    }

    /// <summary>
    /// The gate for the senders that bypass LogEvent. It logs why it refuses, so callers just
    /// return.
    /// </summary>
    private static bool CanSend()
    {
        if (instance == null)
        {
            Log.Warning("[Firebase] NULL");
            return false;
        }
        if (AnalyticStatus != FirebaseStatus.Initialized)
        {
            Log.Warning("[Firebase] AnalyticStatus: " + AnalyticStatus);
            return false;
        }
        return true;
    }

    public static void SetUser(string title, object? property)
    {
        try
        {
            // A null property is skipped before the gate, so it leaves no warning and any value
            // set earlier stands.
            if (property == null || !CanSend()) return;
            var value = Convert.ToString(property, CultureInfo.InvariantCulture) ?? "";
            Hub.Analytics.SetUserProperty(title, value);
            Log.Info("[Firebase] SetUser: " + title + " property: " + value);
        }
        catch (Exception e)
        {
            Log.Error("[Firebase] SetUser: " + e.Message);
        }
    }

    /// <summary>The identifier user properties; the identifiers reach analytics, never a log line.</summary>
    public static void SetUserId()
    {
        if (DataManager.UserData == null || !CanSend()) return;
        // The properties below go straight to the analytics service because SetUser writes its
        // value to the log.
        var hub = Hub;
        var userId = hub.Device.UniqueIdentifier;
        var installId = hub.Attribution.InstallId;
        var ironId = hub.Iron.AdvertiserId;
        hub.Analytics.SetUserProperty("user_id", userId);
        hub.Analytics.SetUserProperty("appsflyer_id", installId);
        hub.Analytics.SetUserProperty("ironSource_id", ironId);
        // The advertising identifier arrives through a callback, possibly after this method has
        // returned, so the status is tested again there. The event below does not wait for it.
        hub.Device.RequestAdvertisingIdentifier((id, _) =>
        {
            if (AnalyticStatus == FirebaseStatus.Initialized) Hub.Analytics.SetUserProperty("advertising_id", id);
        });
        hub.Analytics.LogEvent("set_user_property", new List<AnalyticsParam>
        {
            new("user_id", userId), new("appsflyer_id", installId), new("ironsource_id", ironId), new("advertising_id", ""),
        });
        Log.Info("[Firebase] SetUserId user " + Redact.Tail(userId) + " install " + Redact.Tail(installId) + " iron " + Redact.Tail(ironId));
    }

    // --- ready-made events -------------------------------------------------------------------------

    private static void Send(string name, params AnalyticsParam[] parameters)
    {
        if (!CanSend()) return;
        Hub.Analytics.LogEvent(name, parameters);
    }

    public static void LogLevelStart(int index, string name)
    {
        // Each start sends two events, one shared by all levels with the index as a parameter and
        // one named after the level: index 12 gives "level_start" and "level_start_12". The end
        // and false events below follow the same pattern.
        Send("level_start", new("level", (long)index), new("level_name", name));
        Send("level_start_" + index.ToString(CultureInfo.InvariantCulture));
    }

    public static void LogLevelEnd(int index, string name)
    {
        Send("level_end", new("level", (long)index), new("level_name", name));
        Send("level_end_" + index.ToString(CultureInfo.InvariantCulture));
    }

    public static void LogLevelFalse(int index, string name)
    {
        Send("EventLevelFalse", new("level", (long)index), new("level_name", name));
        Send("level_false_" + index.ToString(CultureInfo.InvariantCulture));
    }

    public static void LogLevelUp(int level, string characterId) => Send("level_up", new("character", characterId), new("level", (long)level));
    public static void LogEarnVirtualCurrency(long value, string name) => Send("earn_virtual_currency", new("value", value), new("virtual_currency_name", name));
    public static void LogSpendVirtualCurrency(long value, string name) => Send("spend_virtual_currency", new("value", value), new("virtual_currency_name", name));

    public static void LogTutorial(int step, bool complete, int totalStep)
    {
        // Step 0 of 5, not complete, gives "tutorial_begin" and "tutotial_0_5"; step 5, complete,
        // gives "tutorial_complete" and "tutotial_5_5". Steps in between send only the numbered
        // event.
        if (step == 0 && !complete) Send("tutorial_begin");
        if (complete) Send("tutorial_complete");
        if (instance != null) Hub.Analytics.LogEvent("tutotial_" + step + "_" + totalStep, null);
    }

    public static void LogIAP(string productId, IAPEvent status)
    {
        var u = DataManager.UserData;
        // Goes through LogEvent, so the dots of a product id become underscores and the
        // 32-character limit covers id and status together. Before user data is loaded the totals
        // are sent as 0.
        LogEvent(productId + "_" + status, new Dictionary<string, object>
        {
            ["totalPlay"] = u?.TotalPlay ?? 0L,
            ["totalComplete"] = u?.TotalWin ?? 0,
            ["totalSoftCurrency"] = u?.totalCoin ?? 0,
            ["totalHardCurrency"] = u?.totalStar ?? 0,
        });
    }

    public static void LogATTrackingStatus() { }

    public static void LogStatus()
    {
        Log.Info($"[Firebase] Status {Status} Analytics {AnalyticStatus} Remote {RemoteStatus} Messaging {MessageStatus}");
        // The configuration is written only once it has been loaded; until then just the status
        // line appears.
        if (DataManager.GameConfig is { } c) Log.Info("[Firebase] GameConfig " + JsonSerializer.Serialize(c, ContentJson.Default.GameConfig));
    }

    // --- messaging -------------------------------------------------------------------------------

    // Both arrive on the messaging service's thread.
    private static void OnTokenReceived(string token) => MainThread.Run(() =>
    {
        // The token is kept for readers of FirebaseToken and passed on to the attribution service.
        // The log line says only that one came, without its text.
        S.FirebaseToken = token;
        Hub.Attribution.UpdateUninstallToken(token);
        Log.Info("[Firebase] Messaging token received");
    });

    /// <summary>
    /// Only the latest message is kept; each new one replaces the one before, read or not.
    /// </summary>
    private static void OnMessageReceived(PushMessage message) => MainThread.Run(() => S.FirebaseMessage = message);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(string[]))]
internal sealed partial class AnalyticsJson : System.Text.Json.Serialization.JsonSerializerContext;
