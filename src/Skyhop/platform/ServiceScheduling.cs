// How outside services deliver their callbacks. Real services answer later and some of them on a
// thread of their own; the desktop stand-ins do the same through one scheduler, so a test decides
// when a callback arrives and on which thread.
namespace Skyhop.Platform;

public enum CallbackThread { Main, Worker }

public interface IServiceScheduler
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of real time, on the given thread. Safe from any thread.</summary>
    void Post(double delaySeconds, CallbackThread thread, Action action);
}

public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}
