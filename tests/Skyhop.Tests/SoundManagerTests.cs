/*
 * Drives the static SoundManager on a stepped AudioGameHost and checks what is heard and which
 * scene objects stay behind. NewManager builds the component, then a test plays by name or by
 * clip, steps frames and counts objects called "TempAudio - " plus the clip's name, or voices at
 * the device. Frame counts are worked out at 60 frames a second from the clip's own length. A play
 * goes to a temporary object or, once the pool has been set up, to a source in soundObjList.
 */
using Skyhop.Engine;
using Skyhop.Audio;
using Skyhop.Economy;
using Skyhop.Engine.UI;
using Skyhop.Tests.Data;

namespace Skyhop.Tests;

// Writes scratch sounds into the shipped assets folder, which other tests copy whole.
[Collection(Serial.Name)]
public class SoundManagerTests
{
    /// <summary>
    /// The object stays inactive while the component is added and its fields are set, so activation
    /// starts the manager with these values in place. The one step afterwards lets start-up finish
    /// before a test plays anything.
    /// </summary>
    private static SoundManager NewManager(AudioGameHost t, IOnOffSwitch? toggle, bool loadAll = false)
    {
        var obj = new SceneObject("SoundManager");
        obj.SetActive(false);
        var m = obj.AddComponent<SoundManager>();
        m.loadAllSoundsAtStart = loadAll;
        m.soundIntro = "";
        m.soundToggle = toggle;
        obj.SetActive(true);
        t.Step();
        return m;
    }

    [Fact]
    public void TwoPlaysInOneFrameOverlapOnTwoTemporarySourcesEachRemovedAfterTheClip()
    {
        using var t = new AudioGameHost();
        NewManager(t, new TestSwitch(true));
        SoundManager.Play("sfx_crowd_oohs_01");
        SoundManager.Play("sfx_crowd_oohs_01");
        Assert.Equal(2, t.CountObjects("TempAudio - sfx_crowd_oohs_01"));
        Assert.Equal(2, t.Audible("sfx_crowd_oohs_01"));
        // Both voices keep the same volume: a second play in the same frame neither replaces nor
        // quietens the first.
        Assert.All(t.Device.Voices, v => Assert.Equal(0.65f, v.Volume));
        var length = SoundManager.allSounds["sfx_crowd_oohs_01"].Length;
        // The cast drops part of a frame and the 3 leaves a margin. For a 2 second clip this is
        // 117 frames, when both objects must still exist; the 5 further frames reach 122, just
        // past the end at 120.
        t.Step((int)(length * 60) - 3);
        Assert.Equal(2, t.CountObjects("TempAudio - sfx_crowd_oohs_01"));
        t.Step(5);
        Assert.Equal(0, t.CountObjects("TempAudio - sfx_crowd_oohs_01"));
        Assert.Equal(0, t.Audible("sfx_crowd_oohs_01"));
    }

    // The clip plays in real time: slow motion after a death or a paused game must not keep a
    // finished source around, nor a fast one cut it short.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(2f)]
    public void ATemporarySourceGoesAfterTheClipsLengthInRealTimeWhateverTheTimeScale(float timeScale)
    {
        using var t = new AudioGameHost();
        NewManager(t, new TestSwitch(true));
        // TimeScale is static and would carry over into later tests, which is why the finally
        // block sets it back to 1.
        Time.TimeScale = timeScale;
        try
        {
            SoundManager.Play("sfx_crowd_oohs_01");
            SoundManager.Play("sfx_crowd_oohs_01");
            var length = SoundManager.allSounds["sfx_crowd_oohs_01"].Length;
            // Timed in game time, a 2 second clip would last 480 frames at scale 0.25, 60 at scale
            // 2 and forever at 0. The checks at 117 and 122 frames fit none of these.
            t.Step((int)(length * 60) - 3);
            Assert.Equal(2, t.CountObjects("TempAudio - sfx_crowd_oohs_01"));
            t.Step(5);
            Assert.Equal(0, t.CountObjects("TempAudio - sfx_crowd_oohs_01"));
        }
        finally { Time.TimeScale = 1f; }
    }

    [Theory]
    [InlineData(true, 2)]   // switched on: the unknown name is warned about on every call
    [InlineData(false, 0)]  // switched off: nothing happens at all, not even the lookup
    public void UnknownNamesWarnOncePerCallAndASwitchedOffSoundDoesNothing(bool soundOn, int warnings)
    {
        using var t = new AudioGameHost();
        NewManager(t, new TestSwitch(soundOn));
        // Capturing starts only after the manager is up, so start-up messages do not enter the
        // counts.
        using var log = new LogCapture();
        SoundManager.Play("sfx_no_such_sound");
        SoundManager.Play("sfx_no_such_sound");
        SoundManager.Play("sfx_click");
        Assert.Equal(warnings, log.Warnings.Count(w => w.Contains("[sfx_no_such_sound]")));
        // The known sound comes after two misses, so this also shows that a failed lookup does not
        // stop later plays.
        Assert.Equal(soundOn ? 1 : 0, t.CountObjects("TempAudio - sfx_click"));
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("[Assets]"));
    }

    [Fact]
    public void LoadAllSoundsKeepsTheFirstClipOfANameAndReportsAMissingFolder()
    {
        using var t = new AudioGameHost();
        NewManager(t, null);
        using var dup = new ScratchAsset("audio/TestDuplicates/sfx_click", 0.5f);
        SoundManager.LoadAllSounds("");
        var first = SoundManager.allSounds["sfx_click"];
        SoundManager.LoadAllSounds("TestDuplicates");
        Assert.Same(first, SoundManager.allSounds["sfx_click"]);
        // Being the same object would also hold if the half-second clip had got in first; its
        // length, compared to two decimals, rules that out.
        Assert.NotEqual(0.5f, first.Length, 2);

        using var log = new LogCapture();
        SoundManager.LoadAllSounds("NoSuchFolder");
        Assert.Contains("[LoadAllSounds] NoSuchFolder is not correct!?", log.Errors);
    }

    [Fact]
    public void PooledSourcesAreReusedPreferringOneThatHeldTheSameClip()
    {
        using var t = new AudioGameHost();
        var m = NewManager(t, null, loadAll: true);
        m.soundObjTempList = 2;
        // Start-up has already run by the time the size is changed, so the pool is set up again by
        // hand to get its two sources.
        m.InitSoundObjTempList();
        var click = SoundManager.allSounds["sfx_click"];
        var type = SoundManager.allSounds["sfx_type"];
        SoundManager.PlayTemp(type, false, default);
        t.Step(10);
        SoundManager.PlayTemp(click, false, default);
        t.Step(10);
        SoundManager.PlayTemp(type, true, new System.Numerics.Vector3(1, 2, 3));
        Assert.Same(type, SoundManager.soundObjList[0].aSource.Clip);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), SoundManager.soundObjList[0].gameObject.Transform.Position);
        // With the call above, three plays of sfx_type fall in one frame against a pool of two.
        // Two are carried by the pool and the third falls back to the one temporary object counted
        // below.
        SoundManager.PlayTemp(type, false, default);
        SoundManager.PlayTemp(type, false, default);
        Assert.Equal(1, t.CountObjects("TempAudio - sfx_type"));
    }

    [Fact]
    public void SwitchingTheSoundBackOnConfirmsWithAClick()
    {
        using var t = new AudioGameHost();
        // Starts switched off, so that Set(true) is a real change. Switching off again must add no
        // click, and the count stays at 1.
        var toggle = new TestSwitch(false);
        NewManager(t, toggle, loadAll: true);
        toggle.Set(true);
        Assert.Equal(1, t.Started("sfx_click"));
        toggle.Set(false);
        Assert.Equal(1, t.Started("sfx_click"));
        Assert.Equal("[SoundManager] ", SoundManager.TAG);
    }

    // The win screen's coin counter ticks a sound and a new number every frame for its whole count:
    // once the first ticks' sources have played out, their objects carry the later ticks.
    [Fact]
    public void ACoinCountTicksEveryFrameWithoutAllocatingAndItsSourcesGoWhenItEnds()
    {
        // The silent device keeps no record per voice; the sources keep their clocks all the same.
        using var t = new AudioGameHost(silent: true);
        NewManager(t, null, loadAll: true);
        var text = UICanvas.Create("c").Rect.Child("coins").Add<UIText>();
        var number = text.SceneObject.AddComponent(new UITextNumber { text = text });
        number.DOAnimation(1000, 1600, 3f);
        // A warm-up of half a second: the first ticks have to create their sources, and that may
        // allocate.
        t.Step(30);
        long allocated;
        using (AllocationMeter.NoCollections())
        {
            // The counter covers this thread alone, and it is read again before any assertion
            // runs, so the assertions' own allocations stay out of the difference.
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(60);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // The count rises by 600 in 3 seconds. After 30 + 60 frames, or 1.5 seconds, an even count
        // stands at 1300, and the range leaves room around that.
        Assert.InRange(int.Parse(text.Text), 1250, 1450);
        // Some 90 frames of ticking leave at most five objects, which shows that they are being
        // reused.
        Assert.InRange(t.CountObjects("TempAudio - sfx_coin_count"), 1, 5);
        // Brings the total to 210 frames, or 3.5 seconds: past the end of the count, yet early
        // enough for the closing sound to be still playing.
        t.Step(120);
        Assert.Equal("1600", text.Text);
        Assert.Equal(1, t.CountObjects("TempAudio - sfx_coin_complete"));
        t.Step(60);
        Assert.Equal(0, t.CountObjects("TempAudio - sfx_coin_count"));
        Assert.Equal(0, t.CountObjects("TempAudio - sfx_coin_complete"));
    }
}
