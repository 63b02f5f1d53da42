using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class AllocationTests
{
    private sealed class Mover : Component
    {
        public float X;
        protected override void OnUpdate() => X += Time.DeltaTime;
        protected override void OnLateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(X, 0, 0);
    }

    [Fact]
    public void SteadyFrameWithComponentsAndTweensAllocatesNothing()
    {
        using var t = new TestHost();
        for (var i = 0; i < 100; i++) new SceneObject($"o{i}").AddComponent<Mover>();
        var value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1000f).SetLoops(-1, LoopType.Yoyo);
        t.Step(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(500);
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
