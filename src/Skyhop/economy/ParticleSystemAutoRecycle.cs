// Hands a pooled particle effect back to its pool once its last particle has died, so the next
// spawn of the same template reuses it instead of building a new one.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Economy;

public sealed class ParticleSystemAutoRecycle : Component
{
    private ParticleSystem? _system;
    private readonly Action<ParticleSystem> _onStopped;

    public ParticleSystemAutoRecycle() => _onStopped = _ => ObjectPool.Recycle(SceneObject);

    protected override void OnEnable()
    {
        _system = GetComponent<ParticleSystem>();
        if (_system != null) _system.Stopped += _onStopped;
    }

    protected override void OnDisable()
    {
        if (_system != null) _system.Stopped -= _onStopped;
        _system = null;
    }
}
