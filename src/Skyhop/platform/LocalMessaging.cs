// Desktop messaging: the permission request and the registration token both answer on a worker
// thread, as a real push service's do. The token is made once and kept in the stored settings.
using Skyhop.Engine;

namespace Skyhop.Platform;

public sealed class LocalMessaging(IServiceScheduler scheduler) : IMessagingService
{
    public const string TokenKey = "messaging_token";

    public event Action<string>? TokenReceived;

    /// <summary>How many handlers listen for the token (a front that subscribed twice would handle it twice).</summary>
    public int TokenListeners => TokenReceived?.GetInvocationList().Length ?? 0;
    public event Action<PushMessage>? MessageReceived;

    public TaskOutcome PermissionAnswer { get; set; } = TaskOutcome.Completed;
    public bool PermissionAnswers { get; set; } = true;

    public void RequestPermission(Action<TaskOutcome, Exception?> done)
    {
        if (!PermissionAnswers) return;
        var answer = PermissionAnswer;
        scheduler.Post(0.1, CallbackThread.Worker, () => done(answer, answer == TaskOutcome.Faulted ? new InvalidOperationException("permission refused") : null));
        var token = Token();
        scheduler.Post(0.2, CallbackThread.Worker, () => TokenReceived?.Invoke(token));
    }

    /// <summary>Delivers a push message (debug tools, tests).</summary>
    public void Deliver(PushMessage message) => scheduler.Post(0, CallbackThread.Worker, () => MessageReceived?.Invoke(message));

    private static string Token()
    {
        var t = GameHost.HasCurrent ? Settings.GetString(TokenKey) : "";
        if (!string.IsNullOrEmpty(t)) return t;
        t = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
        if (GameHost.HasCurrent) Settings.SetString(TokenKey, t);
        return t;
    }
}
