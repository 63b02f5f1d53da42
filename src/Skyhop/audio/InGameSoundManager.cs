// The menu's background music on its own source, loaded asynchronously when enabled, and a few
// fixed jingles for level results. The stored "BtnSound" and "BtnMusic" values are mute flags
// (1 = muted); the switches' events mute and unmute the sources at once.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Audio;

public sealed class InGameSoundManager : Component
{
    public const string MenuBgmPath = "audio/Bgm/11. Bgm Menu";
    public const string GamePlayBgmPath = "audio/Bgm/01. Bgm Gameplay";

    public float defaultBgmVolum = 0.5f;
    public float timeFadeBgm = 0.5f;
    public AudioSource? audioSource;
    public AudioSource? musicSource;
    public AudioClip? winClip, completeClip, policeWinClip, loseClip, policeLoseClip, changePoseClip, tiktakClip;
    public AudioClip? menuBgm;
    public AudioClip? gamePlayBgm;

    // Cached so that removal finds the same delegates that were registered.
    private Action<object?>? _onMusic, _onSound;
    private StateDelegate? _onState;

    protected override void OnEnable()
    {
        _onMusic ??= OnMusicChagne;
        _onSound ??= OnSoundChange;
        _onState ??= GameStateManager_OnStateChanged;
        GameStateManager.OnStateChanged += _onState;
        this.RegisterListener(EventID.OnMusicChange, _onMusic);
        this.RegisterListener(EventID.OnSoundChange, _onSound);
        StartRoutine(LoadMusic());
    }

    protected override void OnDisable()
    {
        if (_onState != null) GameStateManager.OnStateChanged -= _onState;
        if (EventDispatcher.Existing is { } bus)
        {
            if (_onMusic != null) bus.RemoveListener(EventID.OnMusicChange, _onMusic);
            if (_onSound != null) bus.RemoveListener(EventID.OnSoundChange, _onSound);
        }
    }

    private IEnumerator LoadMusic()
    {
        var music = musicSource;
        if (music == null) yield break;
        // Muted from the first frame when the player switched the music off: the restart below
        // brings the volume up regardless, and only the mute keeps it silent.
        music.Mute = Settings.GetInt(UIToggle.MusicSwitchName) == 1;

        var menu = Assets.LoadAsync<AudioClip>(MenuBgmPath);
        while (!menu.IsDone) yield return null;
        if (menu.Asset == null)
        {
            Log.Error("Failed to load audio clip");
            yield break;
        }
        menuBgm = menu.Asset;
        music.Clip = menuBgm;
        if (Settings.GetInt(UIToggle.MusicSwitchName) == 0)
        {
            music.Volume = 0;
            music.Play();
            music.FadeVolume(defaultBgmVolum, timeFadeBgm);
        }

        var game = Assets.LoadAsync<AudioClip>(GamePlayBgmPath);
        while (!game.IsDone) yield return null;
        if (game.Asset == null)
        {
            Log.Error("Failed to load audio clip");
            yield break;
        }
        gamePlayBgm = game.Asset;

        for (var i = 0; i < 5; i++) yield return null;

        music.FadeVolume(0, timeFadeBgm);
        music.Clip = menuBgm;
        music.Stop();
        music.Play();
        music.FadeVolume(defaultBgmVolum, timeFadeBgm);
    }

    public void OnMusicChagne(object? obj)
    {
        if (musicSource != null) musicSource.Mute = obj is int v && v == 1;
    }

    public void OnSoundChange(object? obj) { }

    public void GameStateManager_OnStateChanged(GameState current, GameState last, object? data) { }

    private void SetAndPlaySound(AudioSource? source, AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.Mute = Settings.GetInt(UIToggle.SoundSwitchName) != 0;
        source.Clip = clip;
        source.Play();
    }

    public void TikTak() => SetAndPlaySound(audioSource, tiktakClip);

    public void OnSelectCharacter() => SetAndPlaySound(audioSource, changePoseClip);

    public void OnFaildLevel() => Tweens.DelayedCall(0.5f, () => SetAndPlaySound(audioSource, policeLoseClip));

    public void OnLevelPass()
    {
        SetAndPlaySound(audioSource, completeClip);
        Tweens.DelayedCall(0.5f, () => SetAndPlaySound(audioSource, policeWinClip));
    }
}
