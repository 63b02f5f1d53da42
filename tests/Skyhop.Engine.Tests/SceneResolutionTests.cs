// The scene's pixel budget: which size a viewport's scene is drawn at, and when a backend makes,
// remakes or frees the off-screen target as the window is resized or the budget changes.
namespace Skyhop.Engine.Tests;

public class SceneResolutionTests
{
    private const int Budget = 540 * 960;

    [Theory]
    // viewport, scene size
    [InlineData(540, 960, 540, 960)]     // at the budget: drawn as it is
    [InlineData(360, 640, 360, 640)]     // under it
    [InlineData(1080, 1920, 540, 960)]   // four times over: half on each side
    [InlineData(1920, 1080, 960, 540)]   // landscape keeps its shape too
    [InlineData(700, 1300, 528, 981)]    // never over the budget, rounding down
    [InlineData(4000, 200, 3219, 160)]   // a strip: both sides shrink by the same factor
    [InlineData(0, 0, 1, 1)]             // a minimised window still gets a valid size
    public void AViewportOverTheBudgetIsScaledEvenlyWithinIt(int w, int h, int sw, int sh)
    {
        var r = SceneResolution.Budget(Budget);
        Assert.Equal((sw, sh), r.SizeFor(w, h));
        Assert.True((long)sw * sh <= Math.Max(Budget, Math.Max(1, w) * Math.Max(1, h)));
        Assert.Equal((sw, sh) != (Math.Max(1, w), Math.Max(1, h)), r.IsScaled(w, h));
    }

    [Fact]
    public void FullAndANonPositiveBudgetNeverScale()
    {
        Assert.Equal((4000, 4000), SceneResolution.Full.SizeFor(4000, 4000));
        Assert.False(SceneResolution.Budget(-5).IsScaled(4000, 4000));
        Assert.Equal(0, SceneResolution.Budget(-5).MaxPixels);
    }

    [Fact]
    public void TheTargetIsMadeOnceRemadeOnResizeAndFreedWhenTheViewportFits()
    {
        var t = new SceneTarget { Resolution = SceneResolution.Budget(Budget) };
        // (viewport, what the backend is told, the target's size after)
        (int W, int H, SceneTargetChange Change, int TW, int TH)[] frames =
        [
            (540, 960, SceneTargetChange.None, 0, 0),          // fits: straight into the window
            (1080, 1920, SceneTargetChange.Create, 540, 960),
            (1080, 1920, SceneTargetChange.None, 540, 960),    // steady frames keep it
            (1081, 1920, SceneTargetChange.Recreate, 540, 959),
            (1920, 1080, SceneTargetChange.Recreate, 960, 540),
            (540, 960, SceneTargetChange.Release, 0, 0),
            (540, 960, SceneTargetChange.None, 0, 0),
            (2160, 3840, SceneTargetChange.Create, 540, 960),
        ];
        foreach (var f in frames)
        {
            Assert.Equal(f.Change, t.Update(f.W, f.H));
            Assert.Equal(f.TW != 0, t.Active);
            Assert.Equal((f.TW, f.TH), (t.Width, t.Height));
        }

        // Lifting the budget frees it; a target the backend lost is made again.
        t.Resolution = SceneResolution.Full;
        Assert.Equal(SceneTargetChange.Release, t.Update(2160, 3840));
        t.Resolution = SceneResolution.Budget(Budget);
        Assert.Equal(SceneTargetChange.Create, t.Update(2160, 3840));
        t.Forget();
        Assert.False(t.Active);
        Assert.Equal(SceneTargetChange.Create, t.Update(2160, 3840));
    }
}
