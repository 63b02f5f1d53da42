// A sound asset: its name, length and format, read from the file header when it is loaded. The
// sample data lives on the sound device and is prepared lazily: short clips are decoded whole
// when loaded (or first played), long ones are streamed from the file while they play. Unloading
// the data keeps the clip usable; the next play prepares it again.
namespace Skyhop.Engine.Audio;

public sealed class AudioClip
{
    /// <summary>Clips at least this long are streamed from disk instead of decoded whole.</summary>
    public const float StreamThresholdSeconds = 8f;

    internal IAudioDevice? Device;
    internal int Handle;

    private AudioClip(string name, string? path, float length, int frequency, int channels, long samples)
    {
        Name = name;
        FilePath = path;
        Length = length;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
        Streamed = length >= StreamThresholdSeconds;
    }

    /// <summary>The clip's name: the file name without extension unless renamed.</summary>
    public string Name { get; set; }

    public string? FilePath { get; }

    /// <summary>Seconds at normal pitch.</summary>
    public float Length { get; }
    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one per channel group).</summary>
    public long Samples { get; }
    public bool Streamed { get; }
    public bool IsAudioDataLoaded => Handle != 0;

    /// <summary>A clip with a length and no sound: silent placeholders, tests.</summary>
    public static AudioClip CreateSilent(string name, float lengthSeconds, int frequency = 22050) =>
        new(name, null, MathF.Max(0, lengthSeconds), frequency, 1, (long)(MathF.Max(0, lengthSeconds) * frequency));

    /// <summary>Reads a WAV file's header; throws <see cref="InvalidDataException"/> when it is not a playable WAV.</summary>
    public static AudioClip FromWavFile(string fullPath)
    {
        var info = WavHeader.Read(fullPath);
        var seconds = (float)((double)info.Frames / info.SampleRate);
        return new AudioClip(Path.GetFileNameWithoutExtension(fullPath), fullPath, seconds, info.SampleRate, info.Channels, info.Frames);
    }

    /// <summary>Releases the device's copy of the samples (the clip stays usable).</summary>
    public void UnloadAudioData() => AudioSystem.ReleaseClipData(this);

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.00}s)";
}

/// <summary>The parts of a RIFF/WAVE header the engine needs. PCM 8/16/24/32-bit and 32-bit float.</summary>
public readonly record struct WavHeader(int Channels, int SampleRate, int BitsPerSample, long Frames)
{
    public static WavHeader Read(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var r = new BinaryReader(fs);
        if (fs.Length < 12 || r.ReadUInt32() != 0x46464952 /* RIFF */) throw new InvalidDataException("not a RIFF file");
        r.ReadUInt32();
        if (r.ReadUInt32() != 0x45564157 /* WAVE */) throw new InvalidDataException("not a WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var haveFormat = false;
        while (fs.Position + 8 <= fs.Length)
        {
            var id = r.ReadUInt32();
            long size = r.ReadUInt32();
            var next = fs.Position + size + (size & 1);
            if (id == 0x20746D66 /* "fmt " */)
            {
                if (size < 16) throw new InvalidDataException("format chunk too short");
                format = r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadUInt16();
                bits = r.ReadUInt16();
                if (format == 0xFFFE && size >= 26)
                {
                    r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                    format = r.ReadUInt16();
                }
                haveFormat = true;
            }
            else if (id == 0x61746164 /* "data" */)
            {
                if (!haveFormat) throw new InvalidDataException("data before format");
                if (format != 1 && format != 3) throw new InvalidDataException($"unsupported encoding {format}");
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000 || bits is not (8 or 16 or 24 or 32))
                    throw new InvalidDataException("bad format values");
                var available = Math.Min(size, fs.Length - fs.Position);
                return new WavHeader(channels, rate, bits, available / (channels * (bits / 8)));
            }
            if (next > fs.Length) break;
            fs.Position = next;
        }
        throw new InvalidDataException("no sample data");
    }
}
