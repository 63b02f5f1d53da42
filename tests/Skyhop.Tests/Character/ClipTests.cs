// The game's own moves sample to sound poses over their whole length, as the engine's stock clips do.
using Skyhop.Character;

namespace Skyhop.Tests.Character;

public class ClipTests
{
    [Fact]
    public void CharacterClipsAllSampleToFinitePoses()
    {
        var pose = new Pose();
        foreach (var clip in CharacterClips.Create().All)
            for (var k = 0; k <= 20; k++)
            {
                clip.Sample(k / 20f, pose, clip.Loop);
                foreach (var q in pose.Rotations) Assert.True(float.IsFinite(q.W) && MathF.Abs(q.Length() - 1) < 1e-3f, clip.Name);
                Assert.True(MathUtil.IsFinite(pose.RootOffset), clip.Name);
            }
    }
}
