// Save and load of an 80-item game with our writer and reader, against the format's reference
// formatter (save and load, on classes of the same names and fields) and against decoding the
// same bytes with the platform's safe NRBF decoder (which builds records only, no objects).
// The forced collections the game runs around a save stay in the game's path, not here.
#pragma warning disable SYSLIB0011 // the reference formatter, on data this benchmark makes itself
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Skyhop.Data;
using Skyhop.Data.Nrbf;

namespace Skyhop.Bench
{
    using GameData = Skyhop.Data.GameData;
    using RefGameData = global::GameData;
    using RefSaveData = global::SaveData;
    using SaveData = Skyhop.Data.SaveData;

    /// <summary>
    /// Compares three ways of handling one save in three groups: writing, reading, and both in a
    /// row. Setup builds the data, a field-by-field copy of it in the reference classes, and the
    /// bytes of both, so the load benchmarks start from ready bytes. Each group has its own
    /// baseline: the reference formatter for the two that write, the platform decoder for Load.
    /// SaveNames lets the formatter write and read the save's type names while working on the
    /// reference classes.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class SaveBenchmarks
    {
        private GameData _data = null!;
        private byte[] _bytes = null!;
        private RefGameData _reference = null!;
        private byte[] _referenceBytes = null!;
        private BinaryFormatter _formatter = null!;

        [GlobalSetup]
        public void Setup()
        {
            // The benchmark's generated host does not carry the project's switch; the formatter reads it on first use.
            AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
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
            // Eight lists of ten make the 80 items. Ids run from item_0_00 to item_7_09, the
            // fourth item of each list is the selected one, and unlockPay climbs from 0 to 900.
            var lists = new[] { _data.walls, _data.windows, _data.floors, _data.ceillings, _data.carpets, _data.chairs, _data.tables, _data.lamps };
            for (var l = 0; l < lists.Length; l++)
                for (var i = 0; i < 10; i++)
                    lists[l].Add(new SaveData { id = $"item_{l}_{i:00}", isUnlocked = true, isSelected = i == 3, count = i, unlockPay = 100 * i });
            _bytes = NrbfSaveWriter.Write(_data);
            _formatter = new BinaryFormatter { Binder = new SaveNames() };
            _reference = ReferenceCopy.Of(_data);
            // Needs both the formatter with its binder and the copied data, so it comes after
            // them.
            _referenceBytes = ReferenceSave();
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Save + load")]
        public object? ReferenceSaveAndLoad() => _formatter.Deserialize(new MemoryStream(ReferenceSave()));

        [Benchmark, BenchmarkCategory("Save + load")]
        public GameData? SaveAndLoad() => NrbfSaveReader.Read(NrbfSaveWriter.Write(_data)).Data;

        [Benchmark(Baseline = true), BenchmarkCategory("Load")]
        public SerializationRecord DecodeWithSystemNrbf() => NrbfDecoder.Decode(new MemoryStream(_bytes));

        [Benchmark, BenchmarkCategory("Load")]
        public GameData? Load() => NrbfSaveReader.Read(_bytes).Data;

        [Benchmark, BenchmarkCategory("Load")]
        public object? ReferenceLoad() => _formatter.Deserialize(new MemoryStream(_referenceBytes));

        [Benchmark(Baseline = true), BenchmarkCategory("Save")]
        public byte[] ReferenceSave()
        {
            var stream = new MemoryStream();
            _formatter.Serialize(stream, _reference);
            // Copies the stream's content into an array of exact length; that copy is part of the
            // measured time.
            return stream.ToArray();
        }

        [Benchmark, BenchmarkCategory("Save")]
        public byte[] Save() => NrbfSaveWriter.Write(_data);

        // The save's names for the reference classes, both ways.
        private sealed class SaveNames : SerializationBinder
        {
            /// <summary>
            /// The formatter writes a generic list's name with its element type and that type's
            /// assembly inside, so the library name must be replaced within the string too. It has
            /// to be a constant because BindToType uses it as a switch pattern.
            /// </summary>
            private const string ListName = "System.Collections.Generic.List`1[[SaveData, " + SaveSchema.LibraryName + "]]";

            public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
            {
                // A name left null keeps the formatter's default. A list gets a new type name but
                // keeps its own assembly; a type from this assembly, or an array of one, keeps its
                // type name and gets the save's library name.
                assemblyName = null;
                typeName = null;
                if (serializedType == typeof(List<RefSaveData>)) typeName = ListName;
                else if (serializedType.Assembly == typeof(SaveNames).Assembly) assemblyName = SaveSchema.LibraryName;
            }

            /// <summary>
            /// Matches on the type name alone and ignores the assembly. Null hands the type back to
            /// the formatter's own lookup.
            /// </summary>
            public override Type? BindToType(string assemblyName, string typeName) => typeName switch
            {
                "GameData" => typeof(RefGameData),
                "UserData" => typeof(global::UserData),
                "SaveData" => typeof(RefSaveData),
                "SaveData[]" => typeof(RefSaveData[]),
                "UnlockType" => typeof(global::UnlockType),
                ListName => typeof(List<RefSaveData>),
                _ => null,
            };
        }
    }

    /// <summary>The game's data as the reference classes, field by field.</summary>
    internal static class ReferenceCopy
    {
        public static RefGameData Of(GameData g) => (RefGameData)Copy(g, typeof(RefGameData))!;

        private static object? Copy(object? source, Type target)
        {
            // These values need no conversion and are returned as they are, so a bool[] is shared
            // with the source. It must be caught here: an array is an IList as well, and the list
            // branch below would find no generic argument on it.
            if (source == null || source is string or bool or int or long or float or double or DateTime or bool[]) return source;
            // Unboxing to int works for enums stored as int; another underlying type would throw.
            if (target.IsEnum) return Enum.ToObject(target, (int)source);
            if (source is System.Collections.IList list)
            {
                var result = (System.Collections.IList)Activator.CreateInstance(target)!;
                // The element type comes from the target list, so a list of the game's SaveData
                // turns into a list of the reference SaveData.
                foreach (var item in list) result.Add(Copy(item, target.GetGenericArguments()[0]));
                return result;
            }
            // Creates the object without running a constructor, since the loop below fills its
            // fields anyway.
            var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(target);
            foreach (var f in target.GetFields())
                f.SetValue(copy, Copy(source.GetType().GetField(f.Name)!.GetValue(source), f.FieldType));
            return copy;
        }
    }
}
