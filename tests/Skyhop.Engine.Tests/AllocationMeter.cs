// Allocation checks read the per-thread counter around stepped frames. A garbage collection that
// another thread (the test runner's) triggers inside the window can move that counter by the unused
// part of this thread's allocation buffer, so a window is measured with collections held off.
using System.Runtime;

namespace Skyhop.Engine.Tests;

internal static class AllocationMeter
{
    private const long Budget = 32L * 1024 * 1024;

    /// <summary>Holds collections off until disposed; a no-op when the runtime refuses the region.</summary>
    public static IDisposable NoCollections()
    {
        try { return GC.TryStartNoGCRegion(Budget) ? new Region() : new Nothing(); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { return new Nothing(); }
    }

    private sealed class Region : IDisposable
    {
        public void Dispose()
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }
}
