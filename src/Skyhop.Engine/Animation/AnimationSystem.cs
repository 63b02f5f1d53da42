// Runs every enabled animator once per frame, after the components' updates.

namespace Skyhop.Engine.Animation;

/// <summary>Advances every enabled animator once per frame, after the components' updates.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly Registry<Animator> _animators = new();

    public static AnimationSystem For(GameHost host) => host.GetSystem<AnimationSystem>() ?? host.AddSystem(new AnimationSystem());

    public int Count => _animators.Count;

    internal void Add(Animator a) => _animators.Add(a, ref a.RegistryIndex);
    internal void Remove(Animator a) => _animators.Remove(a, ref a.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        // Index loop: an event may disable an animator (shrinking the list) mid-pass.
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            try { a.Evaluate(a.UseUnscaledTime ? unscaled : dt); }
            catch (Exception e) { Log.Exception(e, $"[Animator] '{a.Name}' failed"); }
        }
    }
}
