// The sound device on raylib. Short clips are decoded once and each voice plays an alias of the
// shared samples, so one-shots of the same clip overlap; long clips stream, one stream per
// playing voice. raylib guards nothing once the device failed to open, so Open() checks it and
// hands back the silent device with a single warning instead.
using Raylib_cs;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;

namespace Skyhop.Engine.RaylibBackend;

public sealed class RaylibAudio : IAudioDevice
{
    private sealed class ClipData
    {
        public required string Path;
        public bool Streamed;
        public Sound Samples;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly Stack<Music> FreeStreams = new();
    }

    private struct VoiceData
    {
        public bool Active;
        public int Clip;
        public Sound Sound;
        public Music Music;
        public bool Loop;
        public bool Paused;
    }

    // Pitch 0 stalls the resampler; near-zero is just as slow to the ear.
    private const float MinPitch = 0.05f;

    private readonly List<ClipData?> _clips = new();
    private VoiceData[] _voices = new VoiceData[32];
    private float _master = 1f;
    private bool _closed;

    private RaylibAudio() { }

    /// <summary>Opens the default output; without one, warns once and returns the silent device.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            // raylib reports the failure itself at warning level; ours is the one line players see.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            using (AlsaQuiet.Begin()) RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (RL.IsAudioDeviceReady()) return new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"[Audio] {e.Message}");
        }
        Log.Warning("[Audio] No sound device could be opened; the game runs without sound.");
        return new SilentAudioDevice();
    }

    public bool IsAvailable => !_closed;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            if (!_closed) RL.SetMasterVolume(_master);
        }
    }

    public int LoadClip(string fullPath, bool streamed)
    {
        if (_closed) return 0;
        var data = new ClipData { Path = fullPath, Streamed = streamed };
        if (streamed)
        {
            var m = RL.LoadMusicStream(fullPath);
            if (!RL.IsMusicValid(m)) return Fail(fullPath);
            data.FreeStreams.Push(m);
        }
        else
        {
            data.Samples = RL.LoadSound(fullPath);
            if (!RL.IsSoundValid(data.Samples)) return Fail(fullPath);
        }
        _clips.Add(data);
        return _clips.Count;
    }

    public void UnloadClip(int clip)
    {
        var data = ClipAt(clip);
        if (data == null) return;
        for (var i = 0; i < _voices.Length; i++)
            if (_voices[i].Active && _voices[i].Clip == clip) Stop(i + 1);
        while (data.FreeAliases.Count > 0) RL.UnloadSoundAlias(data.FreeAliases.Pop());
        while (data.FreeStreams.Count > 0) RL.UnloadMusicStream(data.FreeStreams.Pop());
        if (!data.Streamed) RL.UnloadSound(data.Samples);
        _clips[clip - 1] = null;
    }

    public int Play(int clip, float startSeconds, bool loop, float volume, float pitch)
    {
        var data = ClipAt(clip);
        if (data == null) return 0;
        var slot = FreeSlot();
        ref var v = ref _voices[slot];
        v = new VoiceData { Active = true, Clip = clip, Loop = loop };
        if (data.Streamed)
        {
            var m = data.FreeStreams.Count > 0 ? data.FreeStreams.Pop() : RL.LoadMusicStream(data.Path);
            if (!RL.IsMusicValid(m)) { v.Active = false; return 0; }
            m.Looping = loop;
            v.Music = m;
            RL.SetMusicVolume(m, volume);
            RL.SetMusicPitch(m, MathF.Max(MinPitch, pitch));
            RL.PlayMusicStream(m);
            if (startSeconds > 0) RL.SeekMusicStream(m, startSeconds);
        }
        else
        {
            // Start offsets are not supported for decoded clips; they are short enough not to need one.
            var s = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : RL.LoadSoundAlias(data.Samples);
            v.Sound = s;
            RL.SetSoundVolume(s, volume);
            RL.SetSoundPitch(s, MathF.Max(MinPitch, pitch));
            RL.PlaySound(s);
        }
        return slot + 1;
    }

    public void Stop(int voice)
    {
        if (!TryVoice(voice, out var i)) return;
        ref var v = ref _voices[i];
        var data = ClipAt(v.Clip);
        if (data != null && data.Streamed)
        {
            RL.StopMusicStream(v.Music);
            data.FreeStreams.Push(v.Music);
        }
        else if (data != null)
        {
            RL.StopSound(v.Sound);
            data.FreeAliases.Push(v.Sound);
        }
        v = default;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!TryVoice(voice, out var i)) return;
        ref var v = ref _voices[i];
        if (v.Paused == paused) return;
        v.Paused = paused;
        if (IsStream(v))
        {
            if (paused) RL.PauseMusicStream(v.Music); else RL.ResumeMusicStream(v.Music);
        }
        else if (paused) RL.PauseSound(v.Sound);
        else RL.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!TryVoice(voice, out var i)) return;
        ref var v = ref _voices[i];
        if (IsStream(v)) RL.SetMusicVolume(v.Music, volume); else RL.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!TryVoice(voice, out var i)) return;
        ref var v = ref _voices[i];
        var p = MathF.Max(MinPitch, pitch);
        if (IsStream(v)) RL.SetMusicPitch(v.Music, p); else RL.SetSoundPitch(v.Sound, p);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!TryVoice(voice, out var i)) return;
        _voices[i].Loop = loop;
        _voices[i].Music.Looping = loop;
    }

    public void Seek(int voice, float seconds)
    {
        if (!TryVoice(voice, out var i)) return;
        if (IsStream(_voices[i])) RL.SeekMusicStream(_voices[i].Music, MathF.Max(0, seconds));
    }

    public bool TryGetPosition(int voice, out float seconds)
    {
        seconds = 0;
        if (!TryVoice(voice, out var i) || !IsStream(_voices[i])) return false;
        // A stream that ran out stops itself and reads 0 again; the engine's clock then carries
        // the voice to its end instead of restarting it forever.
        if (!_voices[i].Paused && !RL.IsMusicStreamPlaying(_voices[i].Music)) return false;
        seconds = RL.GetMusicTimePlayed(_voices[i].Music);
        return true;
    }

    public void Update()
    {
        if (_closed) return;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.Paused) continue;
            if (IsStream(v)) RL.UpdateMusicStream(v.Music);
            else if (v.Loop && !RL.IsSoundPlaying(v.Sound)) RL.PlaySound(v.Sound);
        }
    }

    public void Close()
    {
        if (_closed) return;
        for (var c = 1; c <= _clips.Count; c++) UnloadClip(c);
        _closed = true;
        RL.CloseAudioDevice();
    }

    private bool IsStream(in VoiceData v) => ClipAt(v.Clip)?.Streamed ?? false;

    private ClipData? ClipAt(int clip) =>
        !_closed && clip > 0 && clip <= _clips.Count ? _clips[clip - 1] : null;

    private bool TryVoice(int voice, out int index)
    {
        index = voice - 1;
        return !_closed && index >= 0 && index < _voices.Length && _voices[index].Active;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < _voices.Length; i++)
            if (!_voices[i].Active) return i;
        var old = _voices.Length;
        Array.Resize(ref _voices, old * 2);
        return old;
    }

    private static int Fail(string path)
    {
        Log.Warning($"[Audio] Cannot decode '{Path.GetFileName(path)}'; it will play silently.");
        return 0;
    }
}

/// <summary>
/// Keeps ALSA's own error lines (dozens on a machine with no sound card) off the console while the
/// device is probed; our one warning says the same thing. Linux only; elsewhere it does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public readonly struct Scope(delegate* unmanaged<IntPtr, int> setHandler) : IDisposable
    {
        public void Dispose()
        {
            if (setHandler != null) setHandler(IntPtr.Zero);
        }
    }

    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux()) return default;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return default;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return default;
        var set = (delegate* unmanaged<IntPtr, int>)fn;
        delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> quiet = &Ignore;
        set((IntPtr)quiet);
        return new Scope(set);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }
}
