// Desktop attribution: events and ad revenue go to attribution.jsonl. The install id is made once
// and kept; the uninstall token is held in memory only and never logged.
using Skyhop.Engine;

namespace Skyhop.Platform;

/// <summary>
/// Copies each event or ad-revenue report, keeps the copy in a bounded in-memory list and appends a
/// record of it through Record. SentEvents reads that list back, and one lock covers both sides
/// because reports and reads may come from different threads. InstallId is created on first read
/// and then served from a field, with the stored settings behind it while a host exists.
/// DesktopConsent is separate: it posts a preset answer to the main thread through the scheduler.
/// </summary>
public sealed class LocalAttribution(IClock clock, string? dataDir) : IAttributionService
{
    public const string FileName = "attribution.jsonl";
    public const string InstallIdKey = "attribution_install_id";

    /// <summary>
    /// Revenue is null for a plain event. For ad revenue, Name is "ad_revenue", and the network,
    /// mediation and currency go only to the record.
    /// </summary>
    public sealed record Sent(string Name, IReadOnlyDictionary<string, string> Values, double? Revenue);

    private readonly Lock _gate = new();
    private readonly List<Sent> _sent = new();
    private string? _installId;

    public JsonlRecord Record { get; } = new(dataDir == null ? null : Path.Combine(dataDir, FileName));
    public bool Debug { get; private set; } = true;
    public string? UninstallToken { get; private set; }

    public IReadOnlyList<Sent> SentEvents
    {
        get { lock (_gate) return _sent.ToArray(); }
    }

    public string InstallId
    {
        get
        {
            // An id made without a host stays in this field, so a host that appears later neither
            // replaces nor stores it.
            if (_installId != null) return _installId;
            var id = GameHost.HasCurrent ? Settings.GetString(InstallIdKey) : "";
            if (string.IsNullOrEmpty(id))
            {
                id = DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];
                if (GameHost.HasCurrent) Settings.SetString(InstallIdKey, id);
            }
            return _installId = id;
        }
    }

    /// <summary>
    /// The caller must hold _gate. A full list loses its oldest quarter in one go, so the costly
    /// shift does not happen on every add.
    /// </summary>
    private void Keep(Sent sent)
    {
        if (_sent.Count >= JsonlRecord.MemoryLimit) _sent.RemoveRange(0, JsonlRecord.MemoryLimit / 4);
        _sent.Add(sent);
    }

    public void SetDebug(bool on) => Debug = on;

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        // The caller may reuse its dictionary afterwards; the kept event and the record both read
        // this copy.
        var copy = new Dictionary<string, string>(values);
        lock (_gate) Keep(new Sent(name, copy, null));
        Record.Append(w =>
        {
            w.WriteString("time", clock.UtcNow.ToString("O"));
            w.WriteString("event", name);
            w.WriteStartObject("values");
            foreach (var (k, v) in copy) w.WriteString(k, v);
            w.WriteEndObject();
        });
    }

    public void LogAdRevenue(string network, string mediation, double revenue, string currency, IReadOnlyDictionary<string, string> values)
    {
        var copy = new Dictionary<string, string>(values);
        lock (_gate) Keep(new Sent("ad_revenue", copy, revenue));
        Record.Append(w =>
        {
            w.WriteString("time", clock.UtcNow.ToString("O"));
            w.WriteString("ad_revenue", network);
            w.WriteString("mediation", mediation);
            w.WriteNumber("revenue", revenue);
            w.WriteString("currency", currency);
            w.WriteStartObject("values");
            foreach (var (k, v) in copy) w.WriteString(k, v);
            w.WriteEndObject();
        });
    }

    public void UpdateUninstallToken(string token) => UninstallToken = token;
}

/// <summary>The desktop shows no tracking prompt; the answer comes on the next frame.</summary>
public sealed class DesktopConsent(IServiceScheduler scheduler) : ITrackingConsent
{
    public ConsentStatus Answer { get; set; } = ConsentStatus.NotDetermined;
    public int Requests { get; private set; }

    public void Request(Action<ConsentStatus> done)
    {
        Requests++;
        // Read now, so changing Answer before the callback runs does not alter this request.
        var answer = Answer;
        scheduler.Post(0, CallbackThread.Main, () => done(answer));
    }
}
