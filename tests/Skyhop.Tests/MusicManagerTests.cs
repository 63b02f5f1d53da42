/*
 * Drives the static MusicManager frame by frame through an AudioGameHost and reads the results
 * from the AudioSource it controls. A test creates the host, lets NewChannel build the source and
 * manager on one object, calls MusicManager, then steps frames and checks volume, position and
 * callbacks. The host must exist before NewChannel runs. Frame counts stand for time at 60 frames
 * a second, so t.Step(30) is half a second. Latency and the OnClipChanged event are static and
 * outlive a host, so tests set or undo them themselves.
 */
using Skyhop.Engine;
using Skyhop.Audio;
using Skyhop.Core;
using Skyhop.Tests.Data;

namespace Skyhop.Tests;

// Writes scratch sounds into the shipped assets folder, which other tests copy whole.
[Collection(Serial.Name)]
public class MusicManagerTests
{
    /// <summary>
    /// The object is inactive while it is put together, so the manager first becomes active with
    /// its AudioSource and switch already in place. The step then gives it one frame to start.
    /// Latency is reset here because it is static; a test that needs another value must set it
    /// after this call.
    /// </summary>
    private static AudioSource NewChannel(AudioGameHost t, IOnOffSwitch? toggle)
    {
        MusicManager.latency = 0;
        var obj = new SceneObject("MusicManager");
        obj.SetActive(false);
        var src = obj.AddComponent<AudioSource>();
        obj.AddComponent<MusicManager>().musicToggle = toggle;
        obj.SetActive(true);
        t.Step();
        return src;
    }

    /// <summary>
    /// The default of 30 s is far longer than the few seconds a test steps through, so a track does
    /// not run out in the middle of a check.
    /// </summary>
    private static AudioClip Track(string name, float seconds = 30f) => AudioClip.CreateSilent(name, seconds);

    [Fact]
    public void InitStartsTheClipConfirmsPlaybackThenFadesInToFullVolume()
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, new TestSwitch(true));
        var changed = new List<string>();
        void OnChanged(string n) => changed.Add(n);
        // The event is static, so the handler would stay attached for later tests; the finally
        // block removes it even when an assertion fails.
        MusicManager.OnClipChanged += OnChanged;
        var reports = new List<bool>();
        try
        {
            MusicManager.Init(reports.Add, Track("menu"), autoPlay: true);
            Assert.Equal(0f, src.Volume);
            // With latency at 0 a few frames are enough to confirm playback. Together with the
            // next 32 they make 35 frames, about 0.58 s, by which time the fade has reached its
            // full level of 0.75, not 1.
            t.Step(3);
            Assert.Equal(new[] { true }, reports);
            t.Step(32);
            Assert.Equal(0.75f, src.Volume, 3);

            // Same clip while playing: reported ready, not restarted.
            var at = src.Time;
            MusicManager.Init(reports.Add, Track("menu"), autoPlay: true);
            // No frame is stepped after the second Init, so its report must arrive before Init
            // returns.
            Assert.Equal(new[] { true, true }, reports);
            Assert.True(src.Time >= at);
        }
        finally { MusicManager.OnClipChanged -= OnChanged; }
        // One entry for two Init calls: the repeated clip must not raise the event again.
        Assert.Equal(new[] { "menu" }, changed);
    }

    [Fact]
    public void InitWithAnotherClipFadesOutSwapsReleasesTheOldDataAndRestartsFromZero()
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, new TestSwitch(true));
        // Clips loaded from assets are used instead of silent ones because the test goes on to
        // check that the old clip's audio data is released.
        var oldClip = Assets.Load<AudioClip>("audio/Jingles/jingle_win")!;
        var newClip = Assets.Load<AudioClip>("audio/Jingles/jingle_lose")!;
        oldClip.Name = "a";
        newClip.Name = "b";
        MusicManager.Init(null, oldClip, true);
        t.Step(40);
        var ok = false;
        MusicManager.Init(r => ok = r, newClip, true);
        // Eight frames, about 0.13 s, land inside the fade-out: the old clip is still on the
        // source, already below 0.75.
        t.Step(8);
        Assert.Same(oldClip, src.Clip);
        Assert.InRange(src.Volume, 0.01f, 0.6f);
        t.Step(10);
        Assert.Same(newClip, src.Clip);
        Assert.Same(newClip, MusicManager.audioClip);
        Assert.False(oldClip.IsAudioDataLoaded);
        // The swap happened after frame 8 of 18, so the new clip has played for at most 10 frames,
        // about 0.17 s, when it starts from zero.
        Assert.True(src.Time < 0.2f);
        Assert.True(ok);
        t.Step(40);
        Assert.Equal(0.75f, src.Volume, 3);
    }

    /// <summary>
    /// Both rows cover the same 1.5 s fade: 90 frames of 1/60 s, or 180 frames that each count as
    /// 1/120 s at half speed. Half the frames therefore land in mid-fade in either case.
    /// </summary>
    [Theory]
    [InlineData(1f, 90)]   // 1.5 s at normal speed
    [InlineData(0.5f, 180)] // the fade runs in game time, stretched by slow motion
    public void StopWithPitchSlowsTheMusicWithTheFadeThenLeavesItReset(float timeScale, int frames)
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, new TestSwitch(true));
        MusicManager.Init(null, Track("level"), true);
        t.Step(40);
        Assert.Equal(0.75f, src.Volume, 3);
        Time.TimeScale = timeScale;
        var calls = 0;
        MusicManager.Stop(() => calls++, pitch: true, 1.5f);
        t.Step(frames / 2);
        Assert.InRange(src.Volume, 0.05f, 0.7f);
        // Exact equality means the pitch takes the volume's own value. A pitch scaled down from
        // its normal 1 would sit above the volume, which starts at 0.75.
        Assert.Equal(src.Volume, src.Pitch);
        Assert.True(src.IsPlaying);
        // The two extra frames keep rounding at the end of the fade from deciding the result.
        t.Step(frames / 2 + 2);
        Assert.Equal(1, calls);
        Assert.False(src.IsPlaying);
        Assert.Equal(1f, src.Pitch);
        // Volume and pitch are back at their normal values once the source has stopped, so the
        // reset is not heard.
        Assert.Equal(0.75f, src.Volume);
    }

    [Fact]
    public void StopAtVolumeZeroIsImmediateAndFadeInWithoutASwitchDoesNothing()
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, null);
        MusicManager.Init(null, Track("quiet"), true);
        t.Step(40);
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Volume); // no switch: playback is confirmed but never faded in
        var calls = 0;
        MusicManager.FadeIn(() => calls++, 1f, 0.1f);
        t.Step(20);
        Assert.Equal(0, calls);
        Assert.Equal(0f, src.Volume);
        // The callback has to run inside Stop, as no frame follows: at volume 0 the 1.5 s fade is
        // skipped.
        MusicManager.Stop(() => calls++, true, 1.5f);
        Assert.Equal(1, calls);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void UnPauseResumesFromThePausedPositionWithAFadeFromSilence()
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, new TestSwitch(true));
        MusicManager.Init(null, Track("level"), true);
        t.Step(60);
        MusicManager.Pause();
        var at = src.Time;
        t.Step(60);
        Assert.Equal(at, src.Time);
        MusicManager.UnPause(1f);
        Assert.Equal(0f, src.Volume);
        // Thirty frames are 0.5 s: the position moves on by that much from where it paused, while
        // the 1 s fade is still under way. The 32 frames after that carry it past its end.
        t.Step(30);
        Assert.InRange(src.Volume, 0.2f, 0.74f);
        Assert.Equal(at + 0.5f, src.Time, 2);
        t.Step(32);
        Assert.Equal(0.75f, src.Volume, 3);
    }

    [Fact]
    public void UnPauseStaysSilentWhileTheMusicIsSwitchedOff()
    {
        using var t = new AudioGameHost();
        var toggle = new TestSwitch(true);
        var src = NewChannel(t, toggle);
        MusicManager.Init(null, Track("level"), true);
        t.Step(60);
        toggle.Set(false);
        t.Step(40);
        Assert.Equal(0f, src.Volume);
        MusicManager.Pause();
        MusicManager.UnPause(1f);
        // 90 frames outlast the 1 s fade passed to UnPause, so a fade that ignored the switch
        // would have raised the volume by now.
        t.Step(90);
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Volume);
        toggle.Set(true);
        t.Step(20);
        Assert.Equal(0.75f, src.Volume, 3);
    }

    [Fact]
    public void PlaybackCountsAsStartedOnlyPastTheStartPositionPlusLatency()
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, new TestSwitch(true));
        // Play takes no clip, so the test puts one on the source itself. It must be longer than
        // the 10 s start position.
        src.Clip = Track("long", 60f);
        MusicManager.latency = 0.3f;
        var reports = new List<bool>();
        MusicManager.Play(reports.Add, 10f, true, 0.5f, 0f);
        Assert.Equal(10f, src.Time);
        t.Step(18);  // 17 advancing frames: 10.283 s
        Assert.Empty(reports);
        // Four more frames make 21 advancing ones: 10 + 21/60 = 10.35 s, past the threshold of 10
        // + 0.3 = 10.3 s.
        t.Step(4);
        Assert.Equal(new[] { true }, reports);
        Assert.True(src.Time > 10.3f);
        MusicManager.latency = 0;
    }

    [Fact]
    public void AChannelThatNeverStartsIsReportedAsFailedAfterFiveSeconds()
    {
        using var t = new AudioGameHost();
        NewChannel(t, new TestSwitch(true));
        using var log = new LogCapture();
        var reports = new List<bool>();
        MusicManager.Play(reports.Add, 0, true, 0.5f, 0f); // no clip on the channel
        // 290 frames are 4.83 s, just short of the limit; the next 20 bring it to 5.17 s.
        t.Step(290);
        Assert.Empty(reports);
        t.Step(20);
        Assert.Equal(new[] { false }, reports);
        Assert.Contains("Play Music failed!", log.Warnings);
    }

    [Fact]
    public void PlayWithADelayWaitsRealSecondsAndANewPlayCancelsIt()
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, new TestSwitch(true));
        src.Clip = Track("menu");
        // With game time stopped, the delay can run out in real time alone: 25 frames are 0.42 s,
        // short of 0.5 s, and 35 are 0.58 s.
        Time.TimeScale = 0;
        MusicManager.Play(null, 0, true, 0.5f, 0.5f);
        t.Step(25);
        Assert.False(src.IsPlaying);
        t.Step(10);
        Assert.True(src.IsPlaying);

        src.Stop();
        MusicManager.Play(null, 0, true, 0.5f, 0.5f);
        MusicManager.Play(null, 0, true, 0.5f, 2f);
        // One second is past the first call's 0.5 s delay but short of the second's 2 s, so
        // silence here shows that the first was cancelled.
        t.Step(60);
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void SetPitchGlidesInRealTimeAndReportsTheVolumeOnlyWhileMusicIsOn(bool musicOn, bool expectReports)
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, new TestSwitch(musicOn));
        Time.TimeScale = 0;
        var volumes = 0;
        var done = 0;
        MusicManager.SetPitch(0.5f, 1f, () => done++, _ => volumes++);
        // 58 frames are 0.97 s of the 1 s glide and 62 are 1.03 s, so completion is pinned between
        // them, with game time stopped.
        t.Step(58);
        Assert.Equal(0, done);
        t.Step(4);
        Assert.Equal(1, done);
        Assert.Equal(0.5f, src.Pitch);
        Assert.Equal(expectReports, volumes > 50);
        // With music off, the check against 50 would also pass for a handful of reports; this one
        // demands none at all.
        Assert.Equal(expectReports, volumes > 0);
        // A duration of 0 applies the pitch before the call returns, without a frame.
        MusicManager.SetPitch(1.25f, 0);
        Assert.Equal(1.25f, src.Pitch);
    }

    [Fact]
    public void LoadFindsATrackByIdAndReportsAMissingOne()
    {
        using var t = new AudioGameHost();
        // A loaded track starts by itself only on the home screen.
        new SceneObject("Phases").AddComponent<GameStateManager>();
        GameStateManager.Idle(null, false);
        var src = NewChannel(t, new TestSwitch(true));
        using var track = new ScratchAsset(MusicManager.TrackFolder + "test_theme", 1.5f);
        var results = new List<(AudioClip?, TrackLoadStatus)>();
        t.Host.Routines.Start(null, MusicManager.Load((c, s) => results.Add((c, s)), "no_such_track"));
        t.Host.Routines.Start(null, MusicManager.Load((c, s) => results.Add((c, s)), "test_theme"));
        t.Step(10);
        Assert.Equal(2, results.Count);
        Assert.Equal((null, TrackLoadStatus.NotFound), results[0]);
        Assert.Equal(TrackLoadStatus.Success, results[1].Item2);
        Assert.Equal("test_theme", results[1].Item1!.Name);
        Assert.True(src.IsPlaying);

        t.Host.Routines.Start(null, MusicManager.Load((c, s) => results.Add((c, s)), "test_theme"));
        // No frame is stepped after the third Load, so the loaded clip is handed back at once, as
        // the same object.
        Assert.Same(results[1].Item1, results[2].Item1);
    }

    [Fact]
    public void DoPlayStartsAClipFromTheResourcesAndIgnoresAMissingOne()
    {
        using var t = new AudioGameHost();
        var src = NewChannel(t, new TestSwitch(true));
        var reports = new List<bool>();
        t.Host.Routines.Start(null, MusicManager.DoPlay("audio/Bgm/no such track", true, reports.Add));
        t.Step(10);
        // A missing path gives no report at all, not even false, so a caller cannot wait for one.
        Assert.Empty(reports);
        Assert.False(src.IsPlaying);
        t.Host.Routines.Start(null, MusicManager.DoPlay(InGameSoundManager.GamePlayBgmPath, true, reports.Add));
        t.Step(10);
        Assert.Equal(new[] { true }, reports);
        Assert.Equal("01. Bgm Gameplay", MusicManager.audioClip!.Name);
        Assert.Single(t.Device.Sounding);
    }

    /// <summary>
    /// NewChannel is left out on purpose. Callbacks are dropped rather than run, including those of
    /// Stop and FadeOut, and the properties fall back to fixed answers: volume 1, switched on, not
    /// playing.
    /// </summary>
    [Fact]
    public void WithoutAnInstanceEveryOperationIsHarmless()
    {
        using var t = new AudioGameHost();
        var calls = 0;
        MusicManager.Stop(() => calls++, true, 1f);
        MusicManager.FadeOut(() => calls++, 1f);
        MusicManager.Pause();
        MusicManager.UnPause(1f);
        MusicManager.Init(_ => calls++, Track("x"), true);
        t.Step(10);
        Assert.Equal(0, calls);
        Assert.Null(MusicManager.AudioSourceReal);
        Assert.Equal(1f, MusicManager.MaxVolume);
        Assert.True(MusicManager.IsOn);
        Assert.False(MusicManager.IsPlaying);
    }
}
