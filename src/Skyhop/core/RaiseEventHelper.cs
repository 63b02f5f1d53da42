// Kept so scenes can carry the marker; it has no behaviour of its own.
using Skyhop.Engine;

namespace Skyhop.Core;

public sealed class RaiseEventHelper : Component
{
}
