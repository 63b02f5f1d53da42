// The attribution service and the platform's tracking-consent prompt as the game uses them.
namespace Skyhop.Platform;

public interface IAttributionService
{
    void SetDebug(bool on);
    void SendEvent(string name, IReadOnlyDictionary<string, string> values);
    void LogAdRevenue(string network, string mediation, double revenue, string currency, IReadOnlyDictionary<string, string> values);
    /// <summary>This install's id, made once and kept.</summary>
    string InstallId { get; }
    /// <summary>The messaging token for uninstall tracking; kept, never logged.</summary>
    void UpdateUninstallToken(string token);
}

public enum ConsentStatus { NotDetermined, Restricted, Denied, Authorized }

public interface ITrackingConsent
{
    /// <summary>Asks once; answers on the main thread.</summary>
    void Request(Action<ConsentStatus> done);
}
