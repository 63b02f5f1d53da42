/*
 * Checks the game's sound from the clip files up to the running game, using a host whose device
 * records the voices it is given. Most tests install the audio objects, step frames and then
 * compare what was started with what can be heard, since a muted source keeps playing. The mute
 * switches are followed through their whole path: toggle, stored setting, posted event and source.
 * Settings that must affect start-up are stored before Install is called.
 */
using Skyhop.Engine;
using Skyhop.Audio;
using Skyhop.Core;
using Skyhop.Tests.Data;

namespace Skyhop.Tests;

/// <summary>
/// The class runs in the serial collection because its last test measures allocations with
/// collections held off, a state the whole process shares.
/// </summary>
[Collection(Serial.Name)]
public class AudioStartupTests
{
    /// <summary>
    /// One test case per clip. Effects are listed by bare name and need the resource folder in
    /// front, while the other assets already carry their full path.
    /// </summary>
    public static IEnumerable<object[]> AllGameClips() =>
        AudioClipNames.Effects.Select(n => new object[] { SoundManager.ResourceRoot + "Sounds/" + n })
            .Concat(AudioClipNames.OtherAssets.Select(p => new object[] { p }));

    [Theory]
    [MemberData(nameof(AllGameClips))]
    public void EveryClipTheGamePlaysExistsAndLoads(string assetPath)
    {
        using var t = new AudioGameHost();
        var clip = Assets.Load<AudioClip>(assetPath);
        Assert.NotNull(clip);
        // The range rejects a clip that decoded to almost nothing as well as one of absurd length.
        Assert.InRange(clip.Length, 0.04f, 40f);
        var s = new SceneObject("probe").AddComponent<AudioSource>();
        s.PlayOneShot(clip);
        Assert.Single(t.Device.Voices);
    }

    [Fact]
    public void StartUpLoadsTheEffectsPlaysTheIntroAndFadesTheMenuTrackIn()
    {
        // Opened before the host, so warnings from the very start are caught too.
        using var log = new LogCapture();
        using var t = new AudioGameHost();
        t.Install();
        t.Step(60);
        foreach (var name in AudioClipNames.Effects) Assert.True(SoundManager.allSounds.ContainsKey(name), name);
        Assert.Equal(1, t.Started("sfx_intro"));
        Assert.True(t.MusicSource.IsPlaying);
        Assert.Equal("11. Bgm Menu", t.MusicSource.Clip!.Name);
        // After 60 frames the fade must have ended at its target of 0.5, not at full volume.
        Assert.Equal(0.5f, t.MusicSource.Volume, 3);
        Assert.Equal(1, t.Audible("11. Bgm Menu"));
        Assert.NotNull(t.Bgm.gamePlayBgm);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void MuteSwitchesSurviveARestartAndSilenceWhatTheyMute(bool soundMuted, bool musicMuted)
    {
        using var dir = new TempFolder();
        // The first game is disposed at the end of this block, before the second opens the same
        // folder, so the switches can reach it only through what was stored.
        using (var first = new AudioGameHost(dir.Path))
        {
            first.Install();
            first.Step(5);
            first.Switch(UIToggle.SoundSwitchName).isOn = soundMuted;
            first.Switch(UIToggle.MusicSwitchName).isOn = musicMuted;
            first.Step(5);
        }

        using var t = new AudioGameHost(dir.Path);
        t.Install();
        t.Step(60);
        Assert.Equal(soundMuted, t.Switch(UIToggle.SoundSwitchName).isOn);
        Assert.Equal(musicMuted, t.Switch(UIToggle.MusicSwitchName).isOn);
        Assert.Equal(musicMuted, t.MusicSource.Mute);
        Assert.True(t.MusicSource.IsPlaying); // muted music keeps its place, ready to be unmuted
        Assert.Equal(musicMuted ? 0 : 1, t.Audible("11. Bgm Menu"));
        // The intro needs both switches unmuted: muting the music alone also keeps it from
        // starting.
        Assert.Equal(!soundMuted && !musicMuted ? 1 : 0, t.Started("sfx_intro"));

        SoundManager.Play(AudioClipNames.Click);
        // A muted effect does not create its temporary object at all, unlike muted music, which
        // plays on unheard.
        Assert.Equal(soundMuted ? 0 : 1, t.CountObjects("TempAudio - sfx_click"));
    }

    [Fact]
    public void SwitchingMusicPostsTheStoredValueAndMutesOrUnmutesAtOnce()
    {
        using var t = new AudioGameHost();
        t.Install();
        t.Step(30);
        var posts = new List<(int, object?)>();
        // The event number is recorded with the value, so one list checks which event came, what
        // it carried and in what order.
        Action<object?> onMusic = p => posts.Add(((int)EventID.OnMusicChange, p));
        Action<object?> onSound = p => posts.Add(((int)EventID.OnSoundChange, p));
        var bus = EventDispatcher.Instance!;
        bus.RegisterListener(EventID.OnMusicChange, onMusic);
        bus.RegisterListener(EventID.OnSoundChange, onSound);
        try
        {
            var music = t.Switch(UIToggle.MusicSwitchName);
            music.isOn = true;
            Assert.True(t.MusicSource.Mute);
            music.isOn = false;
            Assert.False(t.MusicSource.Mute);
            t.Switch(UIToggle.SoundSwitchName).isOn = true;
        }
        finally
        {
            bus.RemoveListener(EventID.OnMusicChange, onMusic);
            bus.RemoveListener(EventID.OnSoundChange, onSound);
        }
        // A switch that is on means muted and posts 1. Music on, music off and sound on give
        // (500007, 1), (500007, 0) and (13, 1).
        Assert.Equal(new (int, object?)[] { (500007, 1), (500007, 0), (13, 1) }, posts);
        // Read without another step, so the switch must have written the file as it changed.
        var stored = File.ReadAllText(Path.Combine(t.DataDir, StoredSettings.FileName));
        Assert.Contains("\"BtnSound\": 1", stored);
        Assert.Contains("\"BtnMusic\": 0", stored);
    }

    [Fact]
    public void ASwitchWithoutAutoSaveNeitherRestoresNorStoresButPostsTheStoredValue()
    {
        using var t = new AudioGameHost();
        // Stored as 1 so that a wrong restore would show: the toggle would come up on.
        Settings.SetInt(UIToggle.MusicSwitchName, 1);
        var obj = new SceneObject(UIToggle.MusicSwitchName);
        // Kept inactive while it is put together, so that autoSaveLoad is already false when the
        // toggle wakes.
        obj.SetActive(false);
        obj.AddComponent<ToggleState>();
        var toggle = obj.AddComponent<UIToggle>();
        toggle.autoSaveLoad = false;
        obj.SetActive(true);
        t.Step();
        Assert.False(toggle.isOn);
        var payloads = new List<object?>();
        Action<object?> onMusic = payloads.Add;
        EventDispatcher.Instance!.RegisterListener(EventID.OnMusicChange, onMusic);
        try
        {
            toggle.isOn = true;
            toggle.isOn = false;
        }
        finally { EventDispatcher.Instance!.RemoveListener(EventID.OnMusicChange, onMusic); }
        // Turning it on and then off posts 1 both times, because the value comes from the store,
        // which this toggle does not write, and not from the toggle.
        Assert.Equal(new object?[] { 1, 1 }, payloads);
        Assert.Equal(1, Settings.GetInt(UIToggle.MusicSwitchName));
    }

    [Fact]
    public void MusicCarriesOnAcrossSceneLoadsAndUnloads()
    {
        using var t = new AudioGameHost();
        t.Install();
        t.Step(30);
        t.Host.Scenes.Register("Level", _ => new SceneObject("Platform").AddComponent<AudioSource>());
        // Holding on to this voice lets the end of the test tell music that carried on from music
        // that was stopped and started again under the same name.
        var voice = t.Device.Voices.Single(v => v.ClipPath.EndsWith("11. Bgm Menu.wav") && !v.Stopped);
        var before = t.MusicSource.Time;
        var load = t.Host.Scenes.LoadAdditiveAsync("Level");
        t.Host.StepUntil(() => load.IsDone, 20);
        var unload = t.Host.Scenes.UnloadAsync(load.Scene!);
        t.Host.StepUntil(() => unload.IsDone, 20);
        t.Step(10);
        Assert.True(t.MusicSource.IsPlaying);
        // The position must have moved forward; a track restarted by the scene change would have
        // fallen back.
        Assert.True(t.MusicSource.Time > before + 0.1f);
        Assert.False(voice.Stopped);
        Assert.Equal(1, t.Audible("11. Bgm Menu"));
    }

    [Fact]
    public void TheGameRunsOnTheSilentDeviceWithTheSameTimingAndNoWarnings()
    {
        using var log = new LogCapture();
        using var t = new AudioGameHost(silent: true);
        // Starts the whole game, not just the audio objects, so other parts could log warnings
        // here as well.
        SkyhopGame.Start(t.Host, new GameOptions());
        t.Step(120);
        Assert.True(t.MusicSource.IsPlaying);
        Assert.Equal(0.5f, t.MusicSource.Volume, 3);
        // 120 frames are two seconds of game time, and the menu track begins somewhat after the
        // start, hence a range.
        Assert.InRange(t.MusicSource.Time, 1f, 2f);
        SoundManager.Play(AudioClipNames.Click);
        Assert.Equal(1, t.CountObjects("TempAudio - sfx_click"));
        // Ten frames outlast the click, after which its temporary object must have removed itself
        // even though nothing is heard.
        t.Step(10);
        Assert.Equal(0, t.CountObjects("TempAudio - sfx_click"));
        // A first run reports its missing save; nothing else may warn.
        Assert.DoesNotContain(log.Warnings, w => !w.StartsWith("[LoadData]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void JinglesPlayOnTheEffectSourceMutedByTheStoredSoundFlag(int storedSound, bool muted)
    {
        using var t = new AudioGameHost();
        // Stored before Install, as the flag has to be there when the audio objects start.
        Settings.SetInt(UIToggle.SoundSwitchName, storedSound);
        t.Install();
        t.Step(10);
        var bgm = t.Bgm;
        bgm.OnLevelPass();
        Assert.Equal("jingle_complete", bgm.audioSource!.Clip!.Name);
        Assert.Equal(muted, bgm.audioSource.Mute);
        // By now the first jingle has ended and the second has taken over the same source. Muting
        // changes only what is heard: the sequence and IsPlaying are the same in both cases.
        t.Step(32);
        Assert.Equal("jingle_police_win", bgm.audioSource.Clip!.Name);
        Assert.True(bgm.audioSource.IsPlaying);
        Assert.Equal(muted ? 0 : 1, t.Audible("jingle_police_win"));
        Assert.Equal(0, t.Audible("jingle_complete"));
    }

    [Fact]
    public void SteadyPlayWithMusicAndEffectsAllocatesNothingPerFrame()
    {
        using var t = new AudioGameHost();
        t.Install();
        // Lets loading, the intro and the fade finish first, since their one-time allocations are
        // not part of steady play.
        t.Step(200);
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(300);
        // The total over 300 frames must be exactly zero bytes, counted for this thread only. Even
        // one small allocation in a per-frame path fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(t.MusicSource.IsPlaying);
    }
}
