// The music channel: one source, the clip loaded into it, and every fade and pitch glide on it.
// All of those tweens carry the "AudioSourceReal" tag so a new request can cancel the running
// one. Playback is confirmed by a per-frame check (started, then past the start position plus the
// latency allowance) before the volume comes up.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Audio;

public sealed class MusicManager : Component
{
    public const string AudioSourceRealTag = "AudioSourceReal";

    /// <summary>Resource folder of the tracks <see cref="Load"/> finds by id.</summary>
    public const string TrackFolder = "audio/tracks/";

    private const float PlayTimeout = 5f;
    private const float StartFade = 0.5f;

    public delegate void ClipChangedDelegate(string clipName);

    private static readonly HostLocal<MusicManager?> _instance = new();
    public static MusicManager? instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly HostLocal<AudioClip?> _audioClip = new();
    public static AudioClip? audioClip { get => _audioClip.Value; set => _audioClip.Value = value; }
    private static readonly HostLocal<float> _latency = new();
    public static float latency { get => _latency.Value; set => _latency.Value = value; }
    private static readonly HostLocal<ClipChangedDelegate?> _onClipChanged = new();
    public static event ClipChangedDelegate? OnClipChanged
    {
        add => _onClipChanged.Value += value;
        remove => _onClipChanged.Value -= value;
    }

    public AudioSource? audioSourceReal;
    public AudioClip? defaultClip;
    public IOnOffSwitch? musicToggle;
    public float maxVolume = 0.75f;

    private Routine? _playCheck;

    public static AudioSource? AudioSourceReal => instance?.audioSourceReal;
    public static float MaxVolume => instance?.maxVolume ?? 1f;
    public static bool IsPlaying => AudioSourceReal?.IsPlaying ?? false;
    public static bool IsOn => instance?.musicToggle?.isOn ?? true;

    protected override void OnCreate()
    {
        instance = this;
        audioSourceReal ??= GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        musicToggle?.OnChangedAction(OnMusicSwitch);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        audioClip = null;
    }

    private static void OnMusicSwitch(bool on)
    {
        if (on) FadeIn(null, MaxVolume, 0.125f);
        else FadeOut(null, 0.5f);
    }

    private static void SetCurrentClip(AudioClip clip)
    {
        if (audioClip != null && (ReferenceEquals(audioClip, clip) || audioClip.Name == clip.Name)) return;
        audioClip = clip;
        _onClipChanged.Value?.Invoke(clip.Name);
    }

    /// <summary>Loads a clip from the resources and hands it to <see cref="Init"/>.</summary>
    public static IEnumerator DoPlay(string fileName, bool autoPlay, Action<bool>? onDone)
    {
        var req = Assets.LoadAsync<AudioClip>(fileName);
        while (!req.IsDone) yield return null;
        if (req.Asset != null) Init(onDone, req.Asset, autoPlay);
    }

    /// <summary>Loads the track <paramref name="fileId"/> from <see cref="TrackFolder"/> and hands it to <see cref="Init"/>.
    /// <paramref name="fileUrl"/> and <paramref name="downloadToPlay"/> are accepted for callers and not used.</summary>
    public static IEnumerator Load(Action<AudioClip?, TrackLoadStatus>? actionOnDone, string fileId, string fileUrl = "",
        bool autoPlay = true, bool downloadToPlay = false)
    {
        if (string.IsNullOrEmpty(fileId))
        {
            Init(null, instance?.defaultClip, true);
            yield break;
        }
        if (audioClip != null && audioClip.Name == fileId)
        {
            if (autoPlay) Play(null, 0, true, StartFade, 0);
            actionOnDone?.Invoke(audioClip, TrackLoadStatus.Success);
            yield break;
        }
        var req = Assets.LoadAsync<AudioClip>(TrackFolder + fileId);
        while (!req.IsDone) yield return null;
        var clip = req.Asset;
        if (clip == null)
        {
            actionOnDone?.Invoke(null, TrackLoadStatus.NotFound);
            yield break;
        }
        clip.Name = fileId;
        Init(ok => actionOnDone?.Invoke(ok ? clip : null, TrackLoadStatus.Success), clip, autoPlay && GameStateManager.CurrentState == GameState.Idle);
    }

    /// <summary>Makes <paramref name="clip"/> the channel's clip, swapping with a short fade; <paramref name="fadeTime"/> is
    /// accepted and not used (the start fade is always half a second).</summary>
    public static void Init(Action<bool>? actionOnDone, AudioClip? clip, bool autoPlay, float fadeTime = StartFade)
    {
        var src = AudioSourceReal;
        if (src == null) return;
        if (clip == null)
        {
            Log.Warning("[MusicManager] Init: no clip to play.");
            actionOnDone?.Invoke(false);
            return;
        }
        if (audioClip == null)
        {
            Load(src, clip, actionOnDone, autoPlay);
        }
        else if (audioClip.Name != clip.Name)
        {
            Stop(() =>
            {
                var old = audioClip;
                if (old != null && !ReferenceEquals(old, clip)) old.UnloadAudioData();
                Load(src, clip, actionOnDone, autoPlay);
            }, false, 0.25f);
        }
        else if (autoPlay && !src.IsPlaying) Play(actionOnDone, 0, true, StartFade, 0);
        else actionOnDone?.Invoke(true);

        static void Load(AudioSource src, AudioClip clip, Action<bool>? done, bool autoPlay)
        {
            SetCurrentClip(clip);
            src.Clip = clip;
            if (autoPlay) Play(done, 0, true, StartFade, 0);
            else done?.Invoke(true);
        }
    }

    /// <summary>Starts the channel at <paramref name="time"/> seconds, optionally after a real-time delay.</summary>
    public static void Play(Action<bool>? actionOnDone, float time, bool loop, float fadeTime, float audioSourceRealDelay)
    {
        if (AudioSourceReal == null) return;
        Tweens.KillByTag(AudioSourceRealTag);
        if (audioSourceRealDelay > 0)
        {
            Tweens.DelayedCall(audioSourceRealDelay, () => StartNow(actionOnDone, time, loop, fadeTime), realTime: true)
                .SetTag(AudioSourceRealTag);
            return;
        }
        StartNow(actionOnDone, time, loop, fadeTime);
    }

    private static void StartNow(Action<bool>? actionOnDone, float time, bool loop, float fadeTime)
    {
        var src = AudioSourceReal;
        if (src == null) return;
        src.Loop = loop;
        src.Volume = 0;
        src.Pitch = 1;
        src.PlayFrom(time);
        WaitAudioPlay(actionOnDone, time, fadeTime);
    }

    /// <summary>Restarts the playback check: stops the running one and starts a new one.</summary>
    public static void WaitAudioPlay(Action<bool>? actionOnDone, float time, float fadeTime)
    {
        var m = instance;
        if (m == null || m.audioSourceReal == null) return;
        m.StopRoutine(m._playCheck);
        m._playCheck = m.StartRoutine(m.CheckPlayback(actionOnDone, time, fadeTime));
    }

    private IEnumerator CheckPlayback(Action<bool>? actionOnDone, float time, float fadeTime)
    {
        var src = audioSourceReal!;
        var start = Engine.Core.Time.GameTime;
        while (!src.IsPlaying)
        {
            if (Engine.Core.Time.GameTime - start > PlayTimeout)
            {
                Log.Warning("Play Music failed!");
                actionOnDone?.Invoke(false);
                yield break;
            }
            yield return null;
        }
        start = Engine.Core.Time.GameTime;
        while (src.Time <= time + latency)
        {
            if (Engine.Core.Time.GameTime - start > PlayTimeout)
            {
                Log.Warning("Play Music -> wait latency failed!");
                actionOnDone?.Invoke(false);
                yield break;
            }
            yield return null;
        }
        actionOnDone?.Invoke(true);
        if (musicToggle != null && musicToggle.isOn) src.FadeVolume(MaxVolume, fadeTime).SetTag(AudioSourceRealTag);
    }

    public static void Pause() => AudioSourceReal?.Pause();

    /// <summary>Resumes from the paused position, fading up over <paramref name="fadeTime"/>; stays silent while the music is switched off.</summary>
    public static void UnPause(float fadeTime)
    {
        var src = AudioSourceReal;
        if (src == null) return;
        if (fadeTime > 0) src.Volume = 0;
        src.FadeVolume(IsOn ? MaxVolume : 0f, MathF.Max(0, fadeTime)).SetTag(AudioSourceRealTag);
        src.UnPause();
    }

    /// <summary>Fades the channel out and stops it; with <paramref name="pitch"/> the pitch follows the volume down.</summary>
    public static void Stop(Action? actionOnDone, bool pitch, float fadeTime)
    {
        var src = AudioSourceReal;
        if (src == null) return;
        if (fadeTime <= 0 || src.Volume <= 0)
        {
            src.Stop();
            actionOnDone?.Invoke();
            return;
        }
        if (!src.IsPlaying)
        {
            actionOnDone?.Invoke();
            return;
        }
        var fade = src.FadeVolume(0, fadeTime);
        fade.SetTag(AudioSourceRealTag);
        if (pitch) fade.OnUpdate(() => src.Pitch = src.Volume);
        fade.OnComplete(() =>
        {
            src.Pitch = 1;
            src.Volume = MaxVolume;
            src.Stop();
            actionOnDone?.Invoke();
        });
    }

    /// <summary>Fades to <paramref name="volume"/> only while the music switch exists and is on; otherwise nothing happens.</summary>
    public static void FadeIn(Action? actionOnDone, float volume, float fadeTime)
    {
        var src = AudioSourceReal;
        if (src == null) return;
        Tweens.Kill(src);
        var toggle = instance!.musicToggle;
        if (toggle == null || !toggle.isOn) return;
        var fade = src.FadeVolume(volume, fadeTime);
        fade.SetTag(AudioSourceRealTag);
        if (actionOnDone != null) fade.OnComplete(actionOnDone);
    }

    public static void FadeOut(Action? actionOnDone, float fadeTime)
    {
        var src = AudioSourceReal;
        if (src == null) return;
        Tweens.Kill(src);
        var fade = src.FadeVolume(0, fadeTime);
        fade.SetTag(AudioSourceRealTag);
        if (actionOnDone != null) fade.OnComplete(actionOnDone);
    }

    /// <summary>Glides the pitch in real time; <paramref name="onUpdate"/> receives the volume while the music is on.</summary>
    public static void SetPitch(float pitch, float timeAnim, Action? actionOnDone = null, Action<float>? onUpdate = null)
    {
        var src = AudioSourceReal;
        if (src == null) return;
        if (timeAnim <= 0)
        {
            src.Pitch = pitch;
            return;
        }
        Tweens.Kill(src);
        var glide = src.GlidePitch(pitch, timeAnim);
        glide.SetRealTime().SetTag(AudioSourceRealTag);
        glide.OnUpdate(() =>
        {
            var toggle = instance?.musicToggle;
            if (toggle != null && toggle.isOn) onUpdate?.Invoke(src.Volume);
        });
        if (actionOnDone != null) glide.OnComplete(actionOnDone);
    }
}
