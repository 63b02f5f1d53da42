/*
 * Tests of audio playback: clocks, pausing, seeking, one-shots, fades, clip loading and unloading,
 * and allocation per frame. A test builds an AudioHost, writes tone files through it, loads them
 * as clips and drives an AudioSource. Time moves only when Step runs frames, so expected positions
 * are counted in frames of 1/60 s. Results are read from the source itself and from the voices
 * kept by the recording device, whose list index follows the order in which playback started.
 * Assets.Root, the time scale and the listener volume are static, so the test classes share one
 * serial collection.
 */
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

/// <summary>A host on a recording (or silent) sound device with a scratch assets folder of WAV files.</summary>
internal sealed class AudioHost : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it stood
    /// before the host was given Dir.
    /// </summary>
    private readonly string _oldRoot = Assets.Root;

    public AudioHost(bool silent = false)
    {
        // The random name gives each host a folder of its own, so files left by another run cannot
        // be loaded by mistake.
        Dir = Path.Combine(Path.GetTempPath(), "skyhop-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "audio"));
        Device = new RecordingAudioDevice();
        // With silent set, Device still exists but is not the one in use, so its Voices stay
        // empty; such tests can only look at the source and the system.
        Backend = new HeadlessBackend { Audio = silent ? new SilentAudioDevice() : Device };
        Host = new GameHost(Backend, new HostOptions { AssetsDir = Dir, CanvasSize = TestHost.Canvas });
        System = AudioSystem.For(Host);
    }

    public string Dir { get; }
    public RecordingAudioDevice Device { get; }
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public AudioSystem System { get; }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Writes a 16-bit mono WAV of a quiet tone under assets/audio and returns its asset path.</summary>
    public string WriteWav(string name, float seconds, int rate = 22050)
    {
        var path = Path.Combine(Dir, "audio", name + ".wav");
        WavFixture.Write(path, seconds, rate);
        // The path is relative to the assets folder and has no extension, which is the form that
        // Assets.Load receives in these tests.
        return "audio/" + name;
    }

    public AudioSource NewSource(string name = "src") => new SceneObject(name).AddComponent<AudioSource>();

    public void Dispose()
    {
        // The host goes first, while its root and files are still in place; the folder is deleted
        // last, and a file that is still held only leaves the folder behind.
        Host.Dispose();
        Assets.Root = _oldRoot;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

internal static class WavFixture
{
    /// <summary>
    /// Writes a 44-byte PCM header and then the samples. The sizes are worked out beforehand from
    /// the frame count, so nothing has to be patched afterwards.
    /// </summary>
    public static void Write(string path, float seconds, int rate)
    {
        // Truncates: 0.25 s at 22050 Hz is 5512.5, so 5512 frames are written, a hair short of the
        // asked length; tests therefore compare lengths with a tolerance.
        var frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals write bare bytes, whereas a string would get a length prefix. The 36
        // counts what follows this size field before the samples: 4 for WAVE, 24 for the fmt chunk
        // and 8 for the data header.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The format chunk has 16 bytes: PCM, one channel, the sample rate, and the bytes per
        // second, which are two per frame in 16-bit mono.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        // The peak of 3000 is about 9% of the 16-bit range, so the cast cannot overflow.
        for (var i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.05) * 3000));
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that change static
/// engine state from overlapping.
/// </summary>
[Collection(Serial.Name)]
public class AudioSourceTests
{
    // Frames of 1/60 s: 60 frames is one real second whatever the time scale.
    [Theory]
    [InlineData(1f, false, 1f, 30, true, 29)]      // halfway: still playing (first frame does not advance)
    [InlineData(1f, false, 1f, 62, false, 0)]      // a one-second clip has ended and rewound
    [InlineData(1f, false, 0f, 30, true, 29)]      // game paused by time scale: audio keeps real time
    [InlineData(2f, false, 1f, 32, false, 0)]      // double pitch ends in half the time
    [InlineData(1f, true, 1f, 90, true, 29)]       // looping wraps around: 89 frames = 1.483 s -> 0.483 s
    public void ClocksRunInRealTimeScaledByPitchOnTheSilentDevice(float pitch, bool loop, float timeScale, int frames, bool playing, int expectFrames)
    {
        using var t = new AudioHost(silent: true);
        var s = t.NewSource();
        s.Clip = AudioClip.CreateSilent("one_second", 1f);
        s.Pitch = pitch;
        s.Loop = loop;
        Time.TimeScale = timeScale;
        s.Play();
        t.Step(frames);
        Assert.Equal(playing, s.IsPlaying);
        // For the looping row 89 frames have counted, and 89 - 60 = 29 are left after the wrap,
        // hence 29 / 60 = 0.483 s.
        Assert.Equal(expectFrames / 60f * pitch % 1f, s.Time, 3);
    }

    [Fact]
    public void PauseHoldsThePositionAndStopRewinds()
    {
        using var t = new AudioHost();
        var s = t.NewSource();
        s.Clip = Assets.Load<AudioClip>(t.WriteWav("tone", 2f));
        s.Play();
        // The first frame does not advance the clock, so 31 frames put it at 0.5 s.
        t.Step(31);
        var at = s.Time;
        s.Pause();
        t.Step(60);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(at, s.Time);
        Assert.True(t.Device.Voices[0].Paused);
        s.UnPause();
        t.Step(30);
        // All 30 frames count here: a resumed clock goes on at once, without the idle first frame
        // of a fresh Play.
        Assert.Equal(at + 0.5f, s.Time, 3);
        Assert.False(t.Device.Voices[0].Paused);
        s.Stop();
        Assert.Equal(0, s.Time);
        Assert.True(t.Device.Voices[0].Stopped);
    }

    [Fact]
    public void AOneShotOnAPausedSourceWaitsForTheResume()
    {
        using var t = new AudioHost();
        var s = t.NewSource();
        s.Clip = Assets.Load<AudioClip>(t.WriteWav("tone", 2f));
        var click = Assets.Load<AudioClip>(t.WriteWav("click", 0.2f));
        s.Play();
        t.Step(10);
        s.Pause();
        s.PlayOneShot(click);
        t.Step(30);
        // Voice 0 belongs to the clip started by Play, so the one-shot is voice 1.
        var shot = t.Device.Voices[1];
        Assert.True(shot.Paused, "the one-shot must not sound while its clock stands still");
        Assert.Equal(1, s.OneShotCount);
        s.UnPause();
        Assert.False(shot.Paused);
        // The click lasts 0.2 s, or 12 frames. The 30 frames spent paused must not have used up
        // any of it, and 14 more are enough to end it.
        t.Step(14);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(shot.Stopped);
    }

    [Fact]
    public void TimeCuesTheNextPlayWhileStoppedAndSeeksWhilePlaying()
    {
        using var t = new AudioHost();
        var s = t.NewSource();
        s.Clip = Assets.Load<AudioClip>(t.WriteWav("tone", 2f));
        s.Time = 1.5f;
        s.Play();
        Assert.Equal(1.5f, t.Device.Voices[0].StartSeconds);
        // 24 of the 25 frames count: 1.5 + 0.4 = 1.9 s. Seven more would give 2.017 s, past the
        // end of the 2 s clip, so the source stops and the cue is spent.
        t.Step(25);
        Assert.Equal(1.9f, s.Time, 3);
        t.Step(7);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        s.Play();
        Assert.Equal(0f, t.Device.Voices[1].StartSeconds);
        // Positions beyond the end are clamped to the clip's length, and a NaN is ignored, leaving
        // the last valid position.
        s.Time = 99f;
        Assert.Equal(2f, s.Time);
        s.Time = float.NaN;
        Assert.Equal(2f, s.Time);
        // Loop must reach the voice that is already sounding, without another Play or a frame in
        // between.
        s.Loop = true;
        Assert.True(t.Device.Voices[1].Loop);
    }

    [Fact]
    public void ADisabledSourceRefusesToPlay()
    {
        using var t = new AudioHost(silent: true);
        var s = t.NewSource();
        s.Clip = AudioClip.CreateSilent("x", 1f);
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(s.Clip);
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Play();
        t.Step(10);
        // Deactivating the object stops the sound at once and takes the source off the system's
        // list; no frame is stepped before the checks.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, t.System.SourceCount);
    }

    [Fact]
    public void OneShotsOfOneClipOverlapOnSeparateVoicesAndEachEndsAfterItsLength()
    {
        using var t = new AudioHost();
        var clip = Assets.Load<AudioClip>(t.WriteWav("blip", 0.5f))!;
        var s = t.NewSource();
        s.PlayOneShot(clip);
        s.PlayOneShot(clip, 0.5f);
        t.Step(10);
        s.PlayOneShot(clip);
        Assert.Equal(3, s.OneShotCount);
        Assert.Equal(3, t.Device.Sounding.Count());
        Assert.Equal(new[] { 1f, 0.5f, 1f }, t.Device.Voices.Select(v => v.Volume));
        // Each blip lasts 30 frames. The first two are now 31 counted frames old and have ended,
        // while the third, begun 10 frames later, has counted only 21.
        t.Step(22);
        Assert.Equal(1, s.OneShotCount);
        Assert.Single(t.Device.Sounding);
        t.Step(12);
        Assert.False(s.IsPlaying);
        Assert.Empty(t.Device.Sounding);
    }

    [Fact]
    public void VolumeMuteAndListenerReachTheDeviceWhileTheClockKeepsRunning()
    {
        using var t = new AudioHost();
        var s = t.NewSource();
        s.Clip = Assets.Load<AudioClip>(t.WriteWav("tone", 3f));
        s.Volume = 0.8f;
        s.Play();
        t.Step(2);
        Assert.Equal(0.8f, t.Device.Voices[0].Volume);
        s.Mute = true;
        t.Step(30);
        Assert.Equal(0f, t.Device.Voices[0].Volume);
        Assert.True(s.IsPlaying);
        Assert.Equal(31 / 60f, s.Time, 3);
        s.Mute = false;
        // Volume is clamped to 1. The listener's level goes to the device's master volume and is
        // not multiplied into the voice, so the two are checked apart.
        s.Volume = 7f;
        AudioListener.Volume = 0.25f;
        t.Step();
        Assert.Equal(1f, t.Device.Voices[0].Volume);
        Assert.Equal(0.25f, t.Device.MasterVolume);
    }

    [Theory]
    [InlineData(false, 1f, 60)]  // game-time fade at normal speed: one second
    [InlineData(false, 0.5f, 120)] // slow motion stretches a game-time fade
    [InlineData(true, 0f, 60)]   // a real-time fade finishes while the game is paused
    public void FadesCompleteAndCallBackInGameOrRealTime(bool realTime, float timeScale, int framesToFinish)
    {
        using var t = new AudioHost(silent: true);
        var s = t.NewSource();
        s.Clip = AudioClip.CreateSilent("bed", 10f);
        s.Loop = true;
        s.Play();
        Time.TimeScale = timeScale;
        var done = 0;
        var fade = s.FadeVolume(0f, 1f);
        fade.SetRealTime(realTime).SetEase(Ease.Linear).OnComplete(() => done++);
        // Three frames before the end a linear fade from 1 stands at 0.05, or at 0.025 in
        // half-speed game time. The upper bound of 0.06 also requires that the fade moves in its
        // first frame.
        t.Step(framesToFinish - 3);
        Assert.Equal(0, done);
        Assert.InRange(s.Volume, 0.001f, 0.06f);
        t.Step(5);
        Assert.Equal(1, done);
        Assert.Equal(0f, s.Volume);
        // Kill returns how many tweens it ended; zero shows that the finished fade is no longer
        // registered under the source.
        Assert.Equal(0, Tweens.Kill(s));
    }

    [Fact]
    public void PitchGlideAndListenerFadeAreTweensThatCanBeKilledById()
    {
        using var t = new AudioHost(silent: true);
        var s = t.NewSource();
        s.GlidePitch(2f, 1f).SetEase(Ease.Linear);
        s.FadeVolume(0f, 1f);
        var listener = AudioTweens.FadeListenerVolume(0f, 0.5f);
        Time.TimeScale = 0;
        // The listener's half second is 30 frames and runs in real time by default, so it ends
        // although game time stands still.
        t.Step(31);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(listener.IsActive);
        // Both tweens on the source carry it as their id, and neither has finished.
        Assert.Equal(2, Tweens.Kill(s));
        Assert.Equal(1f, s.Pitch); // game-time glide never ran at time scale 0
    }
}

[Collection(Serial.Name)]
public class AudioClipTests
{
    [Fact]
    public void ShortClipsAreDecodedAtLoadAndLongOnesStreamedOnFirstPlay()
    {
        using var t = new AudioHost();
        var shortClip = Assets.Load<AudioClip>(t.WriteWav("short", 0.25f))!;
        // The low rate keeps nine seconds to 144,000 bytes of samples.
        var longClip = Assets.Load<AudioClip>(t.WriteWav("long", 9f, 8000))!;
        Assert.Equal("short", shortClip.Name);
        Assert.Equal(0.25f, shortClip.Length, 3);
        Assert.Equal(9f, longClip.Length, 3);
        Assert.True(shortClip.IsAudioDataLoaded);
        Assert.False(shortClip.Streamed);
        Assert.True(longClip.Streamed);
        Assert.False(longClip.IsAudioDataLoaded);

        var s = t.NewSource();
        s.Clip = longClip;
        s.Play();
        Assert.True(longClip.IsAudioDataLoaded);
        Assert.True(t.Device.IsStreamed(t.Device.Voices[0].Clip));
    }

    [Fact]
    public void UnloadingDataStopsItsVoicesAndTheNextPlayLoadsItAgain()
    {
        using var t = new AudioHost();
        var clip = Assets.Load<AudioClip>(t.WriteWav("tone", 1f))!;
        var s = t.NewSource();
        s.Clip = clip;
        s.Play();
        t.Step();
        clip.UnloadAudioData();
        Assert.False(s.IsPlaying);
        Assert.True(t.Device.Voices[0].Stopped);
        Assert.Equal(1, t.Device.UnloadCount);
        s.Play();
        Assert.True(clip.IsAudioDataLoaded);
        // Two loads are recorded: the one made by Assets.Load and the one that the second Play
        // needed.
        Assert.Equal(2, t.Device.LoadedPaths.Count);
    }

    [Theory]
    [InlineData("not a wav at all")]
    [InlineData("RIFF\0\0\0\0WAVEfmt ")]
    [InlineData("")]
    public void DamagedFilesLoadAsNothingWithAnError(string content)
    {
        using var t = new AudioHost();
        // The contents are plain text, a header that breaks off after the fmt tag, and an empty
        // file.
        File.WriteAllText(Path.Combine(t.Dir, "audio", "bad.wav"), content);
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // The event is static, so the handler is removed in the finally block even when the
        // assertion throws.
        Log.MessageLogged += OnLog;
        try { Assert.Null(Assets.Load<AudioClip>("audio/bad")); }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Contains(errors, e => e.Contains("audio/bad"));
    }

    [Fact]
    public void AClipTheDeviceCannotDecodeStillKeepsTimeSilently()
    {
        using var t = new AudioHost();
        t.Device.Undecodable.Add("odd.wav");
        var clip = Assets.Load<AudioClip>(t.WriteWav("odd", 0.5f))!;
        var s = t.NewSource();
        s.Clip = clip;
        s.Play();
        t.Step(20);
        Assert.True(s.IsPlaying);
        Assert.Empty(t.Device.Voices);
        // At 40 frames the half-second clip is over; the end comes from the source's own clock,
        // since no voice exists to report it.
        t.Step(20);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ShutdownReleasesClipsAndClosesTheDevice()
    {
        // There is no using here: the test disposes the host itself and then reads the recording
        // device, which outlives it.
        var t = new AudioHost();
        var s = t.NewSource();
        s.Clip = Assets.Load<AudioClip>(t.WriteWav("tone", 1f));
        s.Play();
        t.Step();
        t.Dispose();
        Assert.True(t.Device.Closed);
        Assert.Equal(1, t.Device.UnloadCount);
        Assert.True(t.Device.Voices[0].Stopped);
    }
}

[Collection(Serial.Name)]
public class AudioAllocationTests
{
    [Fact]
    public void SteadyFramesWithPlayingSourcesAllocateNothing()
    {
        using var t = new AudioHost();
        var clip = Assets.Load<AudioClip>(t.WriteWav("tone", 0.4f))!;
        var music = t.NewSource("music");
        music.Clip = Assets.Load<AudioClip>(t.WriteWav("loop", 9f, 8000));
        music.Loop = true;
        music.Play();
        var fx = t.NewSource("fx");
        // These last 24 frames, so they end inside the measured stretch, and the retiring of
        // voices is held to zero allocation too.
        for (var i = 0; i < 4; i++) fx.PlayOneShot(clip);
        // Warm-up frames, so that one-time work such as JIT compilation and first use falls before
        // the measurement.
        t.Step(10);
        using var noCollections = AllocationMeter.NoCollections();
        // Counts this thread only, and is read after the meter is set up so that the meter's own
        // allocation is left out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(music.IsPlaying);
    }
}
