// Save and load of a fully populated GameData with our writer and reader, against decoding the
// same bytes with the platform's safe NRBF decoder (which builds records only, no objects).
using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using Skyhop.Data;
using Skyhop.Data.Nrbf;

namespace Skyhop.Bench;

[MemoryDiagnoser]
public class SaveBenchmarks
{
    private GameData _data = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = new GameData();
        var u = _data.user;
        u.id = "player-0001";
        u.email = "player@example.test";
        u.name = "Player";
        u.abTesting = "B";
        u.source = "organic";
        u.coin = 123_456;
        u.totalPlay = 5000;
        u.isGiftOpenedString = "True_False_True";
        u.timeOnQuitSpinner = DateTime.UtcNow;
        var lists = new[] { _data.walls, _data.windows, _data.floors, _data.ceillings, _data.carpets, _data.chairs, _data.tables, _data.lamps };
        for (var l = 0; l < lists.Length; l++)
            for (var i = 0; i < 10; i++)
                lists[l].Add(new SaveData { id = $"item_{l}_{i:00}", isUnlocked = true, isSelected = i == 3, count = i, unlockPay = 100 * i });
        _bytes = NrbfSaveWriter.Write(_data);
    }

    [Benchmark]
    public byte[] Save() => NrbfSaveWriter.Write(_data);

    [Benchmark]
    public GameData? Load() => NrbfSaveReader.Read(_bytes).Data;

    [Benchmark(Baseline = true)]
    public SerializationRecord DecodeWithSystemNrbf() => NrbfDecoder.Decode(new MemoryStream(_bytes));
}
