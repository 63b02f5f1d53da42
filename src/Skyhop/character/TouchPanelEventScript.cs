// The full-screen touch panel's process-wide notifications. Each starts with a handler that does
// nothing, so raising never needs a null check and is never empty.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop;

public sealed partial class TouchPanelEventScript : Component
{
    /// <summary>A finger went down on the panel at (screen x, screen y, 0).</summary>
    public static event Action<Vector3> OnPointerDownHandle = static _ => { };

    public static void RaisePointerDown(Vector3 position) => OnPointerDownHandle(position);
}
