// A sound device that plays nothing and records what it was asked: tests and tools check what the
// game would have heard (which clips started, how many overlapped, the volumes pushed).
namespace Skyhop.Engine.Audio;

/// <summary>
/// Keeps clips and voices in lists that it only appends to, and hands out one-based list positions
/// as handles, leaving 0 to mean failure. LoadClip returns the handle Play needs, and Play returns
/// the id that the per-voice calls resolve through Get. Unloading or stopping sets a flag and
/// removes nothing, so handles stay valid and the history can still be read after Close.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed class VoiceRecord
    {
        public int Id { get; init; }
        public int Clip { get; init; }
        public string ClipPath { get; init; } = "";
        public float StartSeconds { get; init; }
        public bool Loop { get; set; }
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool Paused { get; set; }
        public bool Stopped { get; set; }
    }

    private readonly List<(string Path, bool Streamed, bool Loaded)> _clips = new();

    public bool IsAvailable => !Closed;
    public bool Closed { get; private set; }
    public float MasterVolume { get; set; } = 1f;
    public List<VoiceRecord> Voices { get; } = new();
    public List<string> LoadedPaths { get; } = new();
    public int UnloadCount { get; private set; }

    /// <summary>Paths this device refuses to decode (a damaged file on a real device).</summary>
    public HashSet<string> Undecodable { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Evaluated afresh on each enumeration. No clock runs here, so a voice leaves only through
    /// Stop or SetPaused.
    /// </summary>
    public IEnumerable<VoiceRecord> Sounding => Voices.Where(v => !v.Stopped && !v.Paused);

    public bool IsStreamed(int clip) => clip > 0 && clip <= _clips.Count && _clips[clip - 1].Streamed;

    public int LoadClip(string fullPath, bool streamed)
    {
        // Compares the bare file name, case-sensitively, so "hit.wav" matches in every folder.
        // Returning 0 makes AudioSystem.PrepareClip fail, and the source then keeps time without a
        // device voice.
        if (Closed || Undecodable.Contains(Path.GetFileName(fullPath))) return 0;
        _clips.Add((fullPath, streamed, true));
        LoadedPaths.Add(fullPath);
        return _clips.Count;
    }

    public void UnloadClip(int clip)
    {
        // A second unload of the same handle is ignored, so UnloadCount rises once per loaded
        // handle.
        if (clip <= 0 || clip > _clips.Count || !_clips[clip - 1].Loaded) return;
        _clips[clip - 1] = _clips[clip - 1] with { Loaded = false };
        UnloadCount++;
    }

    public int Play(int clip, float startSeconds, bool loop, float volume, float pitch)
    {
        if (Closed || clip <= 0 || clip > _clips.Count || !_clips[clip - 1].Loaded) return 0;
        var v = new VoiceRecord
        {
            Id = Voices.Count + 1, Clip = clip, ClipPath = _clips[clip - 1].Path, StartSeconds = startSeconds,
            Loop = loop, Volume = volume, Pitch = pitch,
        };
        Voices.Add(v);
        return v.Id;
    }

    public void Stop(int voice) { if (Get(voice) is { } v) v.Stopped = true; }
    public void SetPaused(int voice, bool paused) { if (Get(voice) is { } v) v.Paused = paused; }
    public void SetVolume(int voice, float volume) { if (Get(voice) is { } v) v.Volume = volume; }
    public void SetPitch(int voice, float pitch) { if (Get(voice) is { } v) v.Pitch = pitch; }
    public void SetLoop(int voice, bool loop) { if (Get(voice) is { } v) v.Loop = loop; }
    public void Seek(int voice, float seconds) { }

    public bool TryGetPosition(int voice, out float seconds)
    {
        // Returning false leaves AudioSource.Tick on its own clock, even for streamed clips.
        seconds = 0;
        return false;
    }

    public void Update() { }

    public void Close() => Closed = true;

    /// <summary>
    /// Id 1 is index 0. Once closed, lookups give null and later calls change nothing, so
    /// AudioSystem.Shutdown must stop its sources before closing for those stops to be recorded.
    /// </summary>
    private VoiceRecord? Get(int voice) => !Closed && voice > 0 && voice <= Voices.Count ? Voices[voice - 1] : null;
}
