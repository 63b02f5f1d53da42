using Skyhop.Engine;
using Skyhop.Audio;
using Skyhop.Tests.Data;

namespace Skyhop.Tests;

/// <summary>A game host on a recording (or silent) sound device with its own data folder, so a
/// second host on the same folder is the same player restarting the game.</summary>
internal sealed class AudioGameHost : IDisposable
{
    public static readonly string AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly GameHarness _game;

    /// <param name="dataDir">A folder the test keeps across games; none: a fresh one, deleted afterwards.</param>
    public AudioGameHost(string? dataDir = null, bool silent = false)
    {
        Device = new RecordingAudioDevice();
        _game = new GameHarness(stateManager: false, dataDir: dataDir, freshDataDir: true, assetsDir: AssetsRoot, audio: silent ? new SilentAudioDevice() : Device);
        Backend = _game.Backend;
        Host = _game.Host;
    }

    public string DataDir => _game.DataDir!;
    public RecordingAudioDevice Device { get; }
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }

    public SceneObject Install() => AudioBootstrap.Install(Host);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public InGameSoundManager Bgm => Host.FindObjectOfType<InGameSoundManager>()!;
    public AudioSource MusicSource => Bgm.musicSource!;

    public UIToggle Switch(string name) => Host.FindObject(name)!.GetComponent<UIToggle>()!;

    public int CountObjects(string name)
    {
        var n = 0;
        foreach (var s in Host.FindObjectsOfType<AudioSource>())
            if (s.SceneObject.Name == name) n++;
        return n;
    }

    /// <summary>Device voices of an asset still sounding with a volume above zero.</summary>
    public int Audible(string fileName) =>
        Device.Sounding.Count(v => v.Volume > 0 && Path.GetFileNameWithoutExtension(v.ClipPath) == fileName);

    public int Started(string fileName) =>
        Device.Voices.Count(v => Path.GetFileNameWithoutExtension(v.ClipPath) == fileName);

    public void Dispose() => _game.Dispose();
}

/// <summary>An on/off switch set directly by a test.</summary>
internal sealed class TestSwitch(bool on) : IOnOffSwitch
{
    private Action<bool>? _listeners;

    public bool isOn { get; private set; } = on;

    public void OnChangedAction(Action<bool> action) => _listeners += action;

    public void Set(bool on)
    {
        isOn = on;
        _listeners?.Invoke(on);
    }
}

/// <summary>A WAV written into the test's copy of the assets for the life of a test.</summary>
internal sealed class ScratchAsset : IDisposable
{
    public ScratchAsset(string assetPath, float seconds, int rate = 22050)
    {
        AssetPath = assetPath;
        FullPath = Path.Combine(AudioGameHost.AssetsRoot, assetPath + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(FullPath)!);
        var frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(FullPath));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (var i = 0; i < frames; i++) w.Write((short)0);
    }

    public string AssetPath { get; }
    public string FullPath { get; }

    public void Dispose()
    {
        File.Delete(FullPath);
        var dir = Path.GetDirectoryName(FullPath)!;
        if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
