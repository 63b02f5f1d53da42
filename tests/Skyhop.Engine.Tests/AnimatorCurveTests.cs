using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class AnimatorCurveTests
{
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Curves").AddFloat("Grip", 0.7f).AddFloat("Blend").AddFloat("Other", 3f).AddInt("NotAFloat");
        // A one-second one-shot whose grip rises to 1 at half time and lets go by the end.
        c.AddState("Vault", new ClipBuilder("Vault", 1f, false).At(0).Curve("Grip", 0).Curve("NotAFloat", 9).At(0.5f).Curve("Grip", 1).At(1).Curve("Grip", 0).Build());
        c.AddState("Hold", new ClipBuilder("Hold", 1f, true).At(0).Curve("Grip", 1).Build());
        c.AddState("Plain", new ClipBuilder("Plain", 1f, true).At(0).Root(0, 0).Build());
        c.AddBlendState("Mix", "Blend",
            new BlendMotion(0, new ClipBuilder("Loose", 1f, true).At(0).Curve("Grip", 0).Build()),
            new BlendMotion(1, new ClipBuilder("Firm", 1f, true).At(0).Curve("Grip", 1).Build()));
        c.SetDefaultState("Plain");
        return c;
    }

    private static Animator Figure()
    {
        var a = Humanoid.Build("Figure").AddComponent<Animator>();
        a.Controller = Controller();
        return a;
    }

    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0.25f, false, 0.5f)]
    [InlineData(0.5f, false, 1f)]
    [InlineData(1.5f, false, 0f)]   // a one-shot clamps
    [InlineData(0.9f, true, 0.5f)]  // a loop wraps from its last key (0.8) back to its first
    [InlineData(1.25f, true, 0.6875f)]
    public void CurvesJoinTheirKeysLinearly(float t, bool loop, float expected)
    {
        var curve = loop ? new ClipCurve("w", [0f, 0.8f], [1f, 0f]) : new ClipCurve("w", [0f, 0.5f, 1f], [0f, 1f, 0f]);
        Assert.Equal(expected, curve.Evaluate(t, loop), 3);
    }

    [Fact]
    public void APlayingClipDrivesItsFloatsAndLeavesTheOthersToCode()
    {
        using var t = new TestHost();
        var a = Figure();
        t.Step();
        Assert.Equal(0.7f, a.GetFloat("Grip"));      // no clip on screen carries it: the default stays
        a.SetFloat("Grip", 0.2f);
        t.Step();
        Assert.Equal(0.2f, a.GetFloat("Grip"));

        a.Play("Vault");
        a.SetFloat("Other", 5f);
        var peak = 0f;
        for (var i = 0; i < 40; i++)
        {
            a.SetFloat("Grip", 9f); // the clip wins over code while it carries the curve
            t.Step();
            peak = MathF.Max(peak, a.GetFloat("Grip"));
            if (i == 14) Assert.InRange(a.GetFloat("Grip"), 0.45f, 0.55f);
        }
        Assert.InRange(peak, 0.97f, 1f);
        Assert.Equal(5f, a.GetFloat("Other"));
        Assert.Equal(0, a.GetInteger("NotAFloat")); // only floats are driven
    }

    [Fact]
    public void CurvesBlendWithTheirClipsWeights()
    {
        using var t = new TestHost();
        var a = Figure();
        a.SetFloat("Blend", 0.25f);
        a.Play("Mix");
        t.Step();
        Assert.Equal(0.25f, a.GetFloat("Grip"), 3);

        // Fading into a state without the curve fades the value out with it, then leaves it alone.
        a.Play("Hold");
        t.Step();
        Assert.Equal(1f, a.GetFloat("Grip"), 3);
        a.CrossFade("Plain", 0.5f);
        t.Step(15);
        Assert.InRange(a.GetFloat("Grip"), 0.3f, 0.7f);
        t.Step(20);
        Assert.False(a.IsInTransition);
        Assert.InRange(a.GetFloat("Grip"), 0f, 0.05f);
        a.SetFloat("Grip", 0.6f);
        t.Step();
        Assert.Equal(0.6f, a.GetFloat("Grip"));
    }
}
