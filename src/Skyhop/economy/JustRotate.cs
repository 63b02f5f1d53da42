// A decoration that keeps turning: the rays behind the wheel.
using Skyhop.Engine;

namespace Skyhop.Economy;

public sealed class JustRotate : Component
{
    public float speed = 55;

    /// <summary>Degrees about the view axis; a view that draws this part reads it.</summary>
    public float Rotation { get; private set; }

    protected override void OnLateUpdate() => Rotation -= speed * Time.DeltaTime;
}
