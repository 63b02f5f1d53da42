// A gentle, endless breathing of an element's scale, in real time, so a call to action stays alive
// while the game is paused.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

public sealed class Pulse : Component
{
    public float amount = 0.06f;
    public float period = 1.1f;

    protected override void OnUpdate()
    {
        var s = 1 + amount * 0.5f * (1 + MathF.Sin(Time.RealTime * MathF.Tau / period));
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    protected override void OnDisable() => Transform.LocalScale = Vector3.One;
}
