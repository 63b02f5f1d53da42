// What the game may learn about the device. The unique identifier is a GUID made once and kept in
// the stored settings; it is an identifier, so it never reaches a log line.
using Skyhop.Engine;

namespace Skyhop.Platform;

public interface IDeviceInfo
{
    string UniqueIdentifier { get; }
    string Model { get; }
    string Platform { get; }
    /// <summary>Answers (id, tracking enabled) later, on the main thread.</summary>
    void RequestAdvertisingIdentifier(Action<string, bool> done);
}

public sealed class DesktopDevice(IServiceScheduler scheduler) : IDeviceInfo
{
    public const string IdKey = "device_unique_id";
    private string? _id;

    public string UniqueIdentifier
    {
        get
        {
            if (_id != null) return _id;
            var stored = GameHost.HasCurrent ? Settings.GetString(IdKey) : "";
            if (string.IsNullOrEmpty(stored))
            {
                stored = Guid.NewGuid().ToString("N");
                if (GameHost.HasCurrent) Settings.SetString(IdKey, stored);
            }
            return _id = stored;
        }
    }

    public string Model => Environment.OSVersion.Platform + " desktop";
    public string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    // The desktop has no advertising identifier.
    public void RequestAdvertisingIdentifier(Action<string, bool> done) => scheduler.Post(0, CallbackThread.Main, () => done("", false));
}
