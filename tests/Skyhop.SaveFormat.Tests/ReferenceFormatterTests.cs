// Differential tests against the format's reference writer and reader: a save the reference
// writes loads through our reader with equal values, and our save loads in the reference reader
// with equal values, on a game with every field away from its default.
#pragma warning disable SYSLIB0011 // the reference formatter, on data this test makes itself
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using RefGameData = global::GameData;
using RefSaveData = global::SaveData;
using RefUnlockType = global::UnlockType;
using RefUserData = global::UserData;

namespace Skyhop.SaveFormat.Tests
{
    // The game's classes by their plain names here; the reference ones go by their aliases.
    using FileExtend = Skyhop.Data.FileExtend;
    using GameData = Skyhop.Data.GameData;
    using SaveData = Skyhop.Data.SaveData;
    using SaveDump = Skyhop.Data.SaveDump;
    using UnlockType = Skyhop.Data.UnlockType;
    using UserData = Skyhop.Data.UserData;

    public sealed class ReferenceFormatterTests : IDisposable
    {
        /// <summary>
        /// The library name the save gives for the game's classes; SaveNames writes it in place of
        /// the test assembly's own name.
        /// </summary>
        private const string LibraryName = "Skyhop.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
        /// <summary>
        /// The list's type name as it stands in the stream, with the element's library inside the
        /// double brackets. It serves both writing and reading, so the two must match to the
        /// letter.
        /// </summary>
        private const string ListName = "System.Collections.Generic.List`1[[SaveData, " + LibraryName + "]]";

        /// <summary>
        /// xUnit makes a new instance of the class for each test, so each one gets an empty folder.
        /// </summary>
        private readonly string _dir = Directory.CreateTempSubdirectory("skyhop-format-").FullName;

        /// <summary>
        /// The path is static and shared by all callers of FileExtend. The tests of one class run
        /// one after another in xUnit, so they do not overwrite each other's folder.
        /// </summary>
        public ReferenceFormatterTests() => FileExtend.persistentDataPath = _dir;

        public void Dispose()
        {
            // Reset before the folder goes, so that no later save is pointed at a deleted path. An
            // IOException while deleting is ignored and does not fail the test.
            FileExtend.persistentDataPath = null;
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }

        // Names the reference classes as the save does. The list can be told to be an ordinary class
        // of the core library (what the formatter writes when a binder names its library) or be left
        // a system class.
        private sealed class SaveNames(bool listAsCoreLibraryClass) : SerializationBinder
        {
            public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
            {
                // A null left in either value tells the formatter to use its own name for that
                // part. Reference classes therefore get only a new library name; their type names
                // already match, since they have no namespace.
                assemblyName = null;
                typeName = null;
                if (serializedType == typeof(List<RefSaveData>))
                {
                    typeName = ListName;
                    if (listAsCoreLibraryClass) assemblyName = "mscorlib";
                }
                else if (serializedType.Assembly == typeof(SaveNames).Assembly) assemblyName = LibraryName;
            }

            /// <summary>
            /// Picks by type name alone and ignores the library, so both forms of the list name
            /// lead to the same class.
            /// </summary>
            public override Type? BindToType(string assemblyName, string typeName) => typeName switch
            {
                "GameData" => typeof(RefGameData),
                "UserData" => typeof(RefUserData),
                "SaveData" => typeof(RefSaveData),
                "SaveData[]" => typeof(RefSaveData[]),
                "UnlockType" => typeof(RefUnlockType),
                ListName => typeof(List<RefSaveData>),
                _ => null, // anything else stays what the stream names, from the runtime's own types
            };
        }

        /// <summary>
        /// Builds a game with the values to be carried across. List l gets 2 + l items, from 2
        /// walls to 9 lamps, before the two extra ones are added. Item 0 of each list has a null
        /// description, and the times, text and numbers include an odd tick count, characters
        /// outside ASCII and a negative value.
        /// </summary>
        private static GameData Populated()
        {
            var u = new UserData
            {
                id = "user-7", email = "player@example.test", name = "Ünïcødé 玩家 🎮",
                versionInstall = 3, versionCurrent = 5, session = 42, totalPlay = 1L << 40, totalWin = 17, winStreak = 2, loseStreak = 1,
                totalTimePlay = 123456789012, totalAdInterstitial = 9, totalAdRewarded = 11, abTesting = "B", source = "store",
                totalSpinTime = 6, remainSpinTime = 3600, timeOnQuitSpinner = new DateTime(2026, 5, 17, 8, 30, 15, DateTimeKind.Utc).AddTicks(1234),
                isGiftOpenedString = "False_True_False", isGiftOpened = new[] { true, false, true },
                currentTempSkinIndex = 4, currentTempBooster = 5, currentTempBrick = 6,
                didShownGDPRConsent = true, level = 14, isShopTutShowed = true, isPyramidTutShowed = true, pyramidLevel = 3, selectedLevel = 7,
                totalHint = 9, isTutShowed = true, isHintTutShowed = true, isSpecialLevel = true, selectedPyramid = 2, currentCheckPoint = 5,
                lastTimeUpdate = "2030-02-01T10:00:00.0000000", fistTimeOpen = "2026-01-02T03:04:05.0000000", _isRemovedAds = true, _isVip = true,
                _scaleCoin = 1.5f, _limitedDateTime = 638_500_000_000_000_000, limitedPassTimeCountDown = -12.25,
                coin = 1_999_999_999, totalCoinEarn = 5000, totalCoinSpend = 300, diamond = 12, totalDiamondEarn = 20, totalDiamondSpend = 8,
                star = 3, totalStarEarn = 4, totalStarSpend = 1, totalPurchased = 2,
            };
            var data = new GameData { user = u };
            var lists = new[] { data.walls, data.windows, data.floors, data.ceillings, data.carpets, data.chairs, data.tables, data.lamps };
            for (var l = 0; l < lists.Length; l++)
                for (var i = 0; i < 2 + l; i++)
                    lists[l].Add(new SaveData(i + 1, $"item_{l}_{i}", $"Item {l}.{i}", i == 0 ? null : "desc " + i, i == 1, true, 100 * i + 7, (UnlockType)(i % 4))
                    { idThumb = "thumb_" + i, count = i * 7 + 1, countHit = i + 2, unlockPay = i * 50 + 3 });
            // The loop's i % 4 only yields the values 0 to 3, so the one far outside that run is
            // added by hand.
            data.lamps.Add(new SaveData { id = "all", unlockType = UnlockType.All, unlockPrice = 9 });
            // Must be the last wall added, since both tests look for the shared item at walls[^1]
            // and floors[1].
            data.walls.Add(data.floors[1]); // one item in two lists
            return data;
        }

        /// <summary>
        /// The key given to SaveData becomes the file name, which is how the bytes are found again.
        /// </summary>
        private byte[] OurSave(GameData data)
        {
            FileExtend.SaveData("GameData", data);
            return File.ReadAllBytes(Path.Combine(_dir, "GameData.gd"));
        }

        /// <summary>
        /// Goes through a file because the reader takes a path, under a name of its own so that it
        /// does not touch a file from OurSave. Damage or any warning fails the test here, before
        /// values are compared.
        /// </summary>
        private GameData OurLoad(byte[] bytes)
        {
            var path = Path.Combine(_dir, "reference.gd");
            File.WriteAllBytes(path, bytes);
            var result = FileExtend.ReadSaveFile(path);
            Assert.False(result.IsDamaged, result.Error);
            Assert.Empty(result.Warnings);
            return result.Data!;
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void A_save_the_reference_writer_makes_loads_with_equal_values(bool listAsCoreLibraryClass)
        {
            var data = Populated();
            // The copy gives the formatter classes it may serialize; the new dictionary starts
            // with no objects copied yet.
            var reference = (RefGameData)Copy.Object(data, typeof(RefGameData), new())!;
            var stream = new MemoryStream();
            new BinaryFormatter { Binder = new SaveNames(listAsCoreLibraryClass) }.Serialize(stream, reference);

            var bytes = stream.ToArray();
            // Makes sure the switch in the binder really changed the stream. Strings are stored
            // with their length in front, 8 for this name, and IndexOf gives -1 when it is absent.
            Assert.Equal(listAsCoreLibraryClass, bytes.AsSpan().IndexOf("\u0008mscorlib"u8) > 0);
            var back = OurLoad(bytes);
            Assert.Equal(SaveDump.ToJson(data), SaveDump.ToJson(back));
            // Equal values would also come from two separate copies, so identity is checked on its
            // own.
            Assert.Same(back.walls[^1], back.floors[1]);
            Assert.Equal(DateTimeKind.Utc, back.user.timeOnQuitSpinner.Kind);
        }

        [Fact]
        public void Our_save_loads_in_the_reference_reader_with_equal_values()
        {
            var data = Populated();
            // The flag only affects writing, so for reading either value would do.
            var formatter = new BinaryFormatter { Binder = new SaveNames(false) };
            var reference = (RefGameData)formatter.Deserialize(new MemoryStream(OurSave(data)));

            // Checked on the object just read, before Copy runs, so that a failure points to the
            // save and not to the copier.
            Assert.Same(reference.walls![^1], reference.floors![1]);
            var back = (GameData)Copy.Object(reference, typeof(GameData), new())!;
            Assert.Equal(SaveDump.ToJson(data), SaveDump.ToJson(back));
            Assert.Equal(data.user.timeOnQuitSpinner, reference.user!.timeOnQuitSpinner);
            // DateTime equality compares ticks and ignores Kind, hence the separate check.
            Assert.Equal(DateTimeKind.Utc, reference.user.timeOnQuitSpinner.Kind);
        }

        // The reference classes must list the same fields as the game's, in the same order.
        [Theory]
        [InlineData(typeof(GameData), typeof(RefGameData))]
        [InlineData(typeof(UserData), typeof(RefUserData))]
        [InlineData(typeof(SaveData), typeof(RefSaveData))]
        public void Reference_classes_match_the_game_classes(Type game, Type reference)
        {
            // Compares names and order, inherited public fields included. Types are not compared
            // here; they are exercised when values are copied and formatted.
            static string[] Fields(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(f => f.Name).ToArray();
            Assert.Equal(Fields(game), Fields(reference));
        }
    }

    /// <summary>Copies a graph between the game's classes and the reference ones, field by field and name by name, keeping shared objects shared.</summary>
    internal static class Copy
    {
        /// <summary>
        /// Recursive, with the target type deciding what is built. The dictionary maps each source
        /// object to its copy and is shared by the whole walk: walls are copied first, so when
        /// floors[1] comes up it is found there and the same copy is used again.
        /// </summary>
        public static object? Object(object? source, Type target, Dictionary<object, object> done)
        {
            if (source == null) return null;
            // Immutable values are returned as they are and need no entry in the dictionary.
            if (source is string or bool or int or long or float or double or DateTime) return source;
            // Tested before the lookup because a boxed enum has no identity worth keeping. The
            // number is carried over, so a value of 9999 arrives as 9999.
            if (target.IsEnum) return Enum.ToObject(target, Convert.ToInt32(source, System.Globalization.CultureInfo.InvariantCulture));
            if (done.TryGetValue(source, out var existing)) return existing;
            if (source is bool[] flags)
            {
                // Cloned, so the two graphs do not share an array that could be changed through
                // either.
                var copy = (bool[])flags.Clone();
                done.Add(source, copy);
                return copy;
            }
            if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (System.Collections.IList)Activator.CreateInstance(target)!;
                // Entered before the items are copied, so that a path leading back to this list
                // finds it instead of recursing again.
                done.Add(source, list);
                foreach (var item in (System.Collections.IEnumerable)source) list.Add(Object(item, target.GetGenericArguments()[0], done));
                return list;
            }
            // Runs no constructor or field initializer, so each public field holds what was copied
            // and not a default made by the class.
            var result = RuntimeHelpers.GetUninitializedObject(target);
            done.Add(source, result);
            foreach (var field in target.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // The target's fields lead the walk. A name missing in the source throws instead
                // of leaving a default behind, which could pass for an equal value.
                var from = source.GetType().GetField(field.Name, BindingFlags.Instance | BindingFlags.Public)
                    ?? throw new InvalidOperationException($"{source.GetType().Name} has no field {field.Name}");
                field.SetValue(result, Object(from.GetValue(source), field.FieldType, done));
            }
            return result;
        }
    }
}
