// Runs the audio of one host: advances every enabled source's clocks by the real frame time after
// the frame's tweens (so a fade set this frame is heard this frame), lets the device refill its
// streams, holds the listener volume, and owns the device copies of clip data. Installed once per
// host, on demand by the first source or explicitly at start-up; it also registers the clip loader
// so Assets.Load<AudioClip>("audio/...") works.
namespace Skyhop.Engine.Audio;

public sealed class AudioSystem : EngineSystem
{
    private static bool _loaderRegistered;

    private readonly GameHost _host;
    private readonly List<AudioSource> _sources = new(32);
    private readonly List<AudioClip> _prepared = new(64);
    private float _listenerVolume = 1f;
    private bool _closed;

    private AudioSystem(GameHost host)
    {
        _host = host;
        Device = host.Backend.Audio;
        Device.MasterVolume = 1f;
        if (!Device.IsAvailable) Log.Info("[Audio] No sound output; sources keep time silently.");
    }

    public override int Order => 100;

    public IAudioDevice Device { get; }

    /// <summary>The host's audio system, added on first use.</summary>
    public static AudioSystem For(GameHost host)
    {
        RegisterLoader();
        return host.GetSystem<AudioSystem>() ?? host.AddSystem(new AudioSystem(host));
    }


    /// <summary>Global volume 0..1 applied over every source.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            if (!float.IsFinite(value)) return;
            _listenerVolume = Math.Clamp(value, 0f, 1f);
            if (!_closed) Device.MasterVolume = _listenerVolume;
        }
    }

    public int SourceCount => _sources.Count;

    // Clips must load through Assets before any host has audio running (catalogues, tools, tests).
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => RegisterLoader();

    public static void RegisterLoader()
    {
        if (_loaderRegistered) return;
        _loaderRegistered = true;
        Assets.RegisterLoader<AudioClip>(new[] { ".wav" }, LoadClipAsset);
    }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Makes sure the device holds the clip's data; false when it cannot play it.</summary>
    internal bool PrepareClip(AudioClip clip)
    {
        if (_closed || !Device.IsAvailable || clip.FilePath == null) return false;
        if (clip.Handle != 0 && ReferenceEquals(clip.Device, Device)) return true;
        var handle = Device.LoadClip(clip.FilePath, clip.Streamed);
        if (handle == 0) return false;
        clip.Device = Device;
        clip.Handle = handle;
        _prepared.Add(clip);
        return true;
    }

    internal static void ReleaseClipData(AudioClip clip)
    {
        if (clip.Handle == 0 || clip.Device == null) return;
        var system = GameHost.HasCurrent ? For(GameHost.Current) : null;
        if (system != null && ReferenceEquals(system.Device, clip.Device))
        {
            for (var i = 0; i < system._sources.Count; i++) system._sources[i].StopVoicesOf(clip);
            system._prepared.Remove(clip);
        }
        clip.Device.UnloadClip(clip.Handle);
        clip.Handle = 0;
        clip.Device = null;
    }

    protected override void Update()
    {
        if (_closed) return;
        var dt = _host.Time.UnscaledDeltaTime;
        for (var i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
        Device.Update();
    }

    protected override void Shutdown()
    {
        if (_closed) return;
        for (var i = _sources.Count - 1; i >= 0; i--) _sources[i].Stop();
        for (var i = 0; i < _prepared.Count; i++)
        {
            Device.UnloadClip(_prepared[i].Handle);
            _prepared[i].Handle = 0;
            _prepared[i].Device = null;
        }
        _prepared.Clear();
        _closed = true;
        Device.Close();
    }

    private static AudioClip LoadClipAsset(string fullPath)
    {
        var clip = AudioClip.FromWavFile(fullPath);
        // Short clips are decoded now so the first play does not stall a frame.
        if (!clip.Streamed && GameHost.HasCurrent) For(GameHost.Current).PrepareClip(clip);
        return clip;
    }
}

/// <summary>The global listener volume of the current host, as game code reads it.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => GameHost.HasCurrent ? AudioSystem.For(GameHost.Current).ListenerVolume : 1f;
        set
        {
            if (GameHost.HasCurrent) AudioSystem.For(GameHost.Current).ListenerVolume = value;
        }
    }
}
