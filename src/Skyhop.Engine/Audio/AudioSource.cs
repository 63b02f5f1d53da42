// A player of clips on a scene object: one main clip (play, pause, stop, loop, seek) plus any
// number of overlapping one-shots. The clock of every voice is kept here, in real time scaled by
// the pitch, and advanced by the AudioSystem after the frame's tweens; the device only renders.
// That is what keeps headless runs, CI and machines without a sound card behaving like the real
// thing: positions move, clips end, and anything waiting on them carries on.
namespace Skyhop.Engine.Audio;

public sealed class AudioSource : Component
{
    /// <summary>Overlapping one-shots per source; the oldest is cut when a new one would exceed it.</summary>
    public const int MaxOneShots = 32;

    private struct Voice
    {
        public AudioClip Clip;
        public int DeviceVoice;
        public double Position;
        public float Scale;
        public float PushedVolume;
        public float PushedPitch;
        public bool Fresh;
    }

    private readonly List<Voice> _shots = new(4);
    private Voice _main;
    private bool _mainActive;
    private bool _paused;
    private float _cue;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private AudioSystem? _system;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
            _cue = 0;
        }
    }

    /// <summary>0..1; out-of-range and non-finite values are clamped or ignored.</summary>
    public float Volume
    {
        get => _volume;
        set { if (float.IsFinite(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback rate, 0..3 (1 = normal). It speeds the clock too, so a faster clip ends sooner.</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (float.IsFinite(value)) _pitch = Math.Clamp(value, 0f, 3f); }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_mainActive && _main.DeviceVoice != 0) Device?.SetLoop(_main.DeviceVoice, value);
        }
    }

    /// <summary>Silences the source without stopping it; clocks keep running.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>The main clip or a one-shot is sounding (not paused).</summary>
    public bool IsPlaying => !_paused && (_mainActive || _shots.Count > 0);
    public bool IsPaused => _paused;
    public int OneShotCount => _shots.Count;

    /// <summary>Position of the main clip in seconds. Set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get => _mainActive ? (float)_main.Position : _cue;
        set
        {
            if (!float.IsFinite(value)) return;
            var len = _clip?.Length ?? 0;
            var t = Math.Clamp(value, 0f, MathF.Max(0, len));
            if (_mainActive)
            {
                _main.Position = t;
                if (_main.DeviceVoice != 0) Device?.Seek(_main.DeviceVoice, t);
            }
            else _cue = t;
        }
    }

    private IAudioDevice? Device => _system?.Device;

    /// <summary>Starts the clip from the cued position (0 unless <see cref="Time"/> was set while stopped); restarts it when playing.</summary>
    public void Play()
    {
        var from = _mainActive ? 0 : _cue;
        PlayFrom(from);
    }

    public void PlayFrom(float seconds)
    {
        StopMain();
        _cue = 0;
        var clip = _clip;
        if (clip == null || !CanPlay()) return;
        if (_paused) ResumeAll();
        var start = float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, clip.Length) : 0f;
        _main = StartVoice(clip, start, _loop, 1f);
        _mainActive = true;
    }

    /// <summary>Plays a clip once over whatever is playing; calls overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay()) return;
        if (_shots.Count >= MaxOneShots)
        {
            StopVoice(_shots[0]);
            _shots.RemoveAt(0);
        }
        var scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        var shot = StartVoice(clip, 0, false, scale);
        // The clocks of a paused source stand still, so its device voice must wait with them.
        if (_paused && shot.DeviceVoice != 0) Device?.SetPaused(shot.DeviceVoice, true);
        _shots.Add(shot);
    }

    public void Pause()
    {
        if (_paused || (!_mainActive && _shots.Count == 0)) return;
        _paused = true;
        var d = Device;
        if (d == null) return;
        if (_mainActive && _main.DeviceVoice != 0) d.SetPaused(_main.DeviceVoice, true);
        for (var i = 0; i < _shots.Count; i++)
            if (_shots[i].DeviceVoice != 0) d.SetPaused(_shots[i].DeviceVoice, true);
    }

    public void UnPause()
    {
        if (_paused) ResumeAll();
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from 0.</summary>
    public void Stop()
    {
        StopMain();
        for (var i = 0; i < _shots.Count; i++) StopVoice(_shots[i]);
        _shots.Clear();
        _paused = false;
        _cue = 0;
    }

    protected override void OnEnable()
    {
        if (EnsureSystem()) _system!.Register(this);
    }

    protected override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    /// <summary>Advances the clocks by real seconds and pushes volume and pitch to the device.</summary>
    internal void Advance(float realDelta)
    {
        var d = Device;
        var rate = _pitch;
        if (_mainActive)
        {
            if (!_paused && !Tick(ref _main, realDelta, rate, _loop, d)) EndMain();
            else Push(ref _main, d);
        }
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            var v = _shots[i];
            if (!_paused && !Tick(ref v, realDelta, rate, false, d))
            {
                StopVoice(v);
                _shots.RemoveAt(i);
                continue;
            }
            Push(ref v, d);
            _shots[i] = v;
        }
        if (_paused && !_mainActive && _shots.Count == 0) _paused = false;
    }

    /// <summary>Stops every voice of a clip whose device data is about to be released.</summary>
    internal void StopVoicesOf(AudioClip clip)
    {
        if (_mainActive && ReferenceEquals(_main.Clip, clip)) EndMain();
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_shots[i].Clip, clip)) continue;
            StopVoice(_shots[i]);
            _shots.RemoveAt(i);
        }
    }

    private static bool Tick(ref Voice v, float dt, float rate, bool loop, IAudioDevice? d)
    {
        if (v.Fresh) { v.Fresh = false; return v.Clip.Length > 0 || loop; }
        v.Position += dt * rate;
        if (v.DeviceVoice != 0 && v.Clip.Streamed && d != null && d.TryGetPosition(v.DeviceVoice, out var p) && float.IsFinite(p))
            v.Position = p;
        var len = v.Clip.Length;
        if (v.Position < len) return true;
        if (!loop || len <= 0) return false;
        v.Position %= len;
        return true;
    }

    private void Push(ref Voice v, IAudioDevice? d)
    {
        if (d == null || v.DeviceVoice == 0) return;
        var vol = _mute ? 0f : _volume * v.Scale;
        if (vol != v.PushedVolume) { v.PushedVolume = vol; d.SetVolume(v.DeviceVoice, vol); }
        if (_pitch != v.PushedPitch) { v.PushedPitch = _pitch; d.SetPitch(v.DeviceVoice, _pitch); }
    }

    private Voice StartVoice(AudioClip clip, float start, bool loop, float scale)
    {
        var v = new Voice { Clip = clip, Position = start, Scale = scale, Fresh = true };
        var d = Device;
        if (d != null && d.IsAvailable && _system!.PrepareClip(clip))
        {
            v.PushedVolume = _mute ? 0f : _volume * scale;
            v.PushedPitch = _pitch;
            v.DeviceVoice = d.Play(clip.Handle, start, loop, v.PushedVolume, _pitch);
        }
        return v;
    }

    private void StopVoice(in Voice v)
    {
        if (v.DeviceVoice != 0) Device?.Stop(v.DeviceVoice);
    }

    private void StopMain()
    {
        if (!_mainActive) return;
        StopVoice(_main);
        _mainActive = false;
        _main = default;
    }

    private void EndMain()
    {
        StopMain();
        _cue = 0;
    }

    private void ResumeAll()
    {
        _paused = false;
        var d = Device;
        if (d == null) return;
        if (_mainActive && _main.DeviceVoice != 0) d.SetPaused(_main.DeviceVoice, false);
        for (var i = 0; i < _shots.Count; i++)
            if (_shots[i].DeviceVoice != 0) d.SetPaused(_shots[i].DeviceVoice, false);
    }

    // Only enabled sources are advanced; a voice started on a disabled one would never end.
    private bool CanPlay()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"[Audio] Cannot play on the disabled source of '{Name}'.");
            return false;
        }
        return EnsureSystem();
    }

    private bool EnsureSystem()
    {
        if (_system != null) return true;
        if (!GameHost.HasCurrent) return false;
        _system = AudioSystem.For(GameHost.Current);
        return true;
    }
}
