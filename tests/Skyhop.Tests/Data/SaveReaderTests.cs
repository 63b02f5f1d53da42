// Our reader: round trips, and every kind of damage turns into a damaged result with a reason,
// quickly and without throwing.
using System.Diagnostics;
using System.Text;
using Skyhop.Data;
using Skyhop.Data.Nrbf;

namespace Skyhop.Tests.Data;

/// <summary>
/// Feeds NrbfSaveReader.Read with saves from NrbfSaveWriter, altered copies of them, random bytes,
/// one stored file and streams put together record by record with the Nrbf builder below. Two
/// outcomes are kept apart: broken structure makes the whole result damaged and sets Error, while a
/// value that does not suit its field costs that field and adds a warning. DamagedInputs and
/// OddValues supply the hand-made cases for each. The builder writes bytes in call order and checks
/// nothing, so the values in a chain must follow the order of the members declared before them.
/// </summary>
public class SaveReaderTests
{
    /// <summary>
    /// Asserting that Error is null first makes a failed read show its reason instead of a null
    /// Data further on.
    /// </summary>
    private static GameData RoundTrip(GameData data)
    {
        var result = NrbfSaveReader.Read(NrbfSaveWriter.Write(data));
        Assert.Null(result.Error);
        return result.Data!;
    }

    [Fact]
    public void Fresh_and_populated_data_round_trip_exactly()
    {
        foreach (var data in new[] { new GameData(), SaveFixtures.Populated() })
        {
            // These bytes are compared with a second write of the data read back. JSON shows only
            // values; the byte comparison also catches a string that was split into copies or a
            // list whose capacity changed.
            var bytes = NrbfSaveWriter.Write(data);
            var back = RoundTrip(data);
            Assert.Equal(SaveDump.ToJson(data), SaveDump.ToJson(back));
            // Same graph shape too: shared strings stay shared, capacities are kept.
            Assert.Equal(bytes, NrbfSaveWriter.Write(back));
        }
    }

    // The reader's tables start small and double as they fill; a value read while they grow (an
    // item's nested enum record) must land in the grown table. Each size is read on a new thread,
    // whose reader starts from the smallest tables; 12,000 items cross a doubling at such a record.
    [Theory]
    [InlineData(80)]
    [InlineData(1000)]
    [InlineData(12000)]
    public void Saves_of_any_size_round_trip_while_the_reader_grows(int items)
    {
        var data = new GameData();
        for (var i = 0; i < items; i++) data.walls.Add(new SaveData { id = "w" + i, unlockType = (UnlockType)(i % 4), count = i });
        var bytes = NrbfSaveWriter.Write(data);
        SaveLoadResult result = default;
        // A thread of its own is what gives the read fresh tables; on the test's thread, an
        // earlier test could have left them grown. Join must come before result is looked at,
        // because the lambda assigns it on the other thread.
        var reader = new Thread(() => result = NrbfSaveReader.Read(bytes));
        reader.Start();
        reader.Join();
        Assert.False(result.IsDamaged, result.Error);
        Assert.Equal(SaveDump.ToJson(data), SaveDump.ToJson(result.Data!));
    }

    [Fact]
    public void Shared_strings_come_back_as_one_instance()
    {
        // Assert.Same compares references, so equal text in two instances fails. The third place
        // is in a catalogue item, which shows that sharing reaches across different classes.
        var back = RoundTrip(SaveFixtures.Populated());
        Assert.Same(back.user.source, back.user.fistTimeOpen);
        Assert.Same(back.user.source, back.walls[0].name);
    }

    [Fact]
    public void Missing_members_keep_defaults_and_unknown_members_are_skipped()
    {
        // A UserData record with only "coin", plus a member this version does not know.
        var b = new Nrbf().Header().Library()
            .Class(1, "Skyhop.GameData", ("user", Nrbf.ClassOf("Skyhop.UserData"))).Ref(2)
            .Class(2, "Skyhop.UserData", ("coin", Nrbf.Int32), ("futureFlag", Nrbf.Bool), ("futureText", Nrbf.Text)).I32(77).U8(1).Str(3, "later")
            .End();
        // The GameData record refers to object 2 before that object appears, so this input also
        // needs forward references to work. The two unknown members take up bytes after coin and
        // must be stepped over by their declared types.
        var result = NrbfSaveReader.Read(b);
        Assert.Null(result.Error);
        var u = result.Data!.user;
        Assert.Equal(77, u.coin);
        // The defaults -1 and 1 are not zero, so these lines fail if the object is created without
        // its field initializers. The missing walls member must likewise leave an empty list and
        // not null.
        Assert.Equal(-1, u.selectedLevel);
        Assert.Equal(1, u.totalHint);
        Assert.Empty(result.Data.walls);
    }

    /// <summary>
    /// Each case gives a label, the bytes and a fragment that must occur in the error. The fragment
    /// ties the case to its cause: an input rejected for some other reason fails the test.
    /// </summary>
    public static IEnumerable<object[]> DamagedInputs()
    {
        // A common prefix of header and library. Cases take it through Copy, because the builder
        // changes in place and appending to lib itself would carry one case's records into the
        // next.
        var lib = new Nrbf().Header().Library();
        yield return Case("empty file", Array.Empty<byte>(), "empty");
        yield return Case("not a save", Encoding.UTF8.GetBytes("{\"user\":{}}"), "header");
        yield return Case("wrong root class", new Nrbf().Header().Library().Class(1, "Skyhop.UserData").End(), "root");
        yield return Case("unknown class", new Nrbf().Header().Library().Class(1, "Evil.Gadget").End(), "unknown class 'Evil.Gadget'");
        yield return Case("unknown system class", new Nrbf().Header().SystemClass(1, "System.Windows.Data.ObjectDataProvider").End(), "unknown class");
        // The class name and library id are the accepted ones and only the library's name differs,
        // so the reader has to check both names together.
        yield return Case("our class name from another library", new Nrbf().Header().Library(2, "Evil, Version=1.0.0.0").Class(1, "Skyhop.GameData").End(), "unknown class");
        // The user member refers back to object 1, the GameData itself, so the cycle is stopped by
        // the type check on the member.
        yield return Case("reference cycle", new Nrbf().Header().Library()
            .Class(1, "Skyhop.GameData", ("user", Nrbf.ClassOf("Skyhop.UserData"))).Ref(1).End(), "expected UserData");
        yield return Case("list that holds itself", new Nrbf().Header().Library()
            .Class(1, "Skyhop.GameData", ("walls", Nrbf.SystemClassOf(SaveSchema.SaveDataListClass))).Ref(3)
            .SystemClass(3, SaveSchema.SaveDataListClass, ("_items", Nrbf.ClassOf("Skyhop.SaveData[]")), ("_size", Nrbf.Int32)).Ref(3).I32(0).End(), "does not refer to an array");
        yield return Case("dangling reference", new Nrbf().Header().Library()
            .Class(1, "Skyhop.GameData", ("user", Nrbf.ClassOf("Skyhop.UserData"))).Ref(99).End(), "object 99");
        yield return Case("duplicate id", new Nrbf().Header().Library().Class(1, "Skyhop.GameData").Class(1, "Skyhop.GameData").End(), "twice");
        yield return Case("string where a class belongs", new Nrbf().Header().Library()
            .Class(1, "Skyhop.GameData", ("user", Nrbf.ClassOf("Skyhop.UserData"))).Str(2, "x").End(), "expected UserData");
        // The five bytes are a length in 7-bit groups: four times seven set bits and three more
        // give 31 set bits, 2,147,483,647, with no text behind them.
        yield return Case("huge string length", lib.Copy().Raw(6).I32(1).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).End(), "runs past");
        yield return Case("huge member count", lib.Copy().Raw(5).I32(1).Lps("Skyhop.GameData").I32(int.MaxValue).End(), "members");
        yield return Case("huge array", lib.Copy().Raw(16).I32(1).I32(int.MaxValue).End(), "elements");
        // Claims 1,048,576 Int32 elements, which would need 4 MiB, and supplies none of them.
        yield return Case("huge primitive array", lib.Copy().Raw(15).I32(1).I32(1 << 20).U8(8).End(), "runs past");
        // An array of 4 elements is followed by a run of 1000 nulls, so the run has to be checked
        // against the slots left.
        yield return Case("null run past the array", lib.Copy().Raw(16).I32(1).I32(4).Raw(14).I32(1000).End(), "overruns");
        // A string of two bytes: 0xC3 opens a two-byte UTF-8 sequence, and 0x28 is not a valid
        // continuation byte.
        yield return Case("invalid text", lib.Copy().Raw(6).I32(1).Raw(2, 0xC3, 0x28).End(), "UTF-8");
        yield return Case("bytes after the end", new Nrbf().Header().Library().Class(1, "Skyhop.GameData").End().Concat(new byte[] { 0 }).ToArray(), "follow the end");
        yield return Case("deeply nested graph", Nested(200), "nested");
        yield return Case("reused member list larger than the rest of the file", ReusedMembers(), "more members");
        // A general array record with shape byte 2, rank 2 and lengths 2 and 2; the rank alone
        // must be enough to reject it.
        yield return Case("multi-dimensional array", lib.Copy().Raw(7).I32(1).U8(2).I32(2).I32(2).I32(2).U8(0).U8(8).End(), "one-dimensional");
    }

    private static object[] Case(string name, byte[] bytes, string reason) => new object[] { name, bytes, reason };

    /// <summary>
    /// Chains the records by id: GameData 1 refers to user 2 and list 3, the list to array 4, and
    /// its one slot to item 5. The enum record sits inline in item 5, followed by the price 250, so
    /// a reader that lost its place at the enum would misread the price.
    /// </summary>
    private static byte[] ListWithUnlockType(int value) => new Nrbf().Header().Library()
        .Class(1, "Skyhop.GameData", ("user", Nrbf.ClassOf("Skyhop.UserData")), ("walls", Nrbf.SystemClassOf(LegacyListClass))).Ref(2).Ref(3)
        .Class(2, "Skyhop.UserData", ("coin", Nrbf.Int32)).I32(77)
        .SystemClass(3, LegacyListClass, ("_items", Nrbf.ClassOf("Skyhop.SaveData[]")), ("_size", Nrbf.Int32)).Ref(4).I32(1)
        .Raw(7).I32(4).U8(0).I32(1).I32(1).U8(4).Lps("Skyhop.SaveData").I32(2).Ref(5)
        .Class(5, "Skyhop.SaveData", ("id", Nrbf.Text), ("unlockType", Nrbf.ClassOf("Skyhop.UnlockType")), ("unlockPrice", Nrbf.Int32)).Str(7, "wall_03")
        .Class(-6, "Skyhop.UnlockType", ("value__", Nrbf.Int32)).I32(value).I32(250)
        .End();

    /// <summary>
    /// Same generic name as the current list class, but with the namespace on the element type, as
    /// the hand-made inputs that use Skyhop.* names need it.
    /// </summary>
    private const string LegacyListClass = "System.Collections.Generic.List`1[[Skyhop.SaveData, " + SaveSchema.LibraryName + "]]";

    // A user record holding coin 77 and one more member as given.
    private static byte[] UserWith(string member, (byte Type, object? Extra) info, Action<Nrbf> value) =>
        new Nrbf().Header().Library()
            .Class(1, "GameData", ("user", Nrbf.ClassOf("UserData"))).Ref(2)
            .Class(2, "UserData", ("coin", Nrbf.Int32), (member, info)).I32(77).Do(value)
            .End();

    /// <summary>
    /// Each case gives a label, the bytes, a way to fetch the field, its expected value and the
    /// start of the expected warning, or null where the value must load without one.
    /// </summary>
    public static IEnumerable<object[]> OddValues()
    {
        yield return Odd("an undefined UnlockType in one catalogue record", ListWithUnlockType(57),
            d => d.walls.Single().unlockType, UnlockType.Gem, "SaveData.unlockType holds 57");
        yield return Odd("a boolean byte above 1", UserWith("_isVip", Nrbf.Bool, n => n.U8(2)),
            d => d.user._isVip, false, "UserData._isVip holds the boolean byte 2");
        // Width alone is no reason for a warning: 14 saved as Int64 fits an Int32 field and is
        // kept. The next case saves 1L << 40, which is above the Int32 range, and gets the default
        // 0 instead.
        yield return Odd("a whole number saved wider that still fits", UserWith("level", Nrbf.Int64, n => n.I64(14)),
            d => d.user.level, 14, null);
        yield return Odd("a whole number saved wider that does not fit", UserWith("level", Nrbf.Int64, n => n.I64(1L << 40)),
            d => d.user.level, 0, "UserData.level holds a Int64 value that does not fit");
        // I64 with the raw bits of 3.5 writes the same eight bytes as a Double would. A fraction
        // is not rounded into a whole-number field; the default is used.
        yield return Odd("a number saved as a double", UserWith("totalPlay", (0, (byte)6), n => n.I64(BitConverter.DoubleToInt64Bits(3.5))),
            d => d.user.totalPlay, 0L, "UserData.totalPlay is saved as Double");
        // A whole number 1 is not turned into true, just as the text "12" in the next case is not
        // parsed into a number.
        yield return Odd("a flag saved as a whole number", UserWith("isShopTutShowed", Nrbf.Int32, n => n.I32(1)),
            d => d.user.isShopTutShowed, false, "UserData.isShopTutShowed is saved as Int32");
        yield return Odd("text saved where a number belongs", UserWith("session", Nrbf.Text, n => n.Str(3, "12")),
            d => d.user.session, 0, "UserData.session is saved as another type");
        // The member holds a reference to object 3, and that array record follows: id 3, length 3,
        // element type Boolean, then the bytes 0, 5 and 1. The array keeps its three elements, and
        // the one bad byte gives the one warning.
        yield return Odd("a boolean array with a byte above 1", UserWith("isGiftOpened", (7, (byte)1), n => n.Ref(3).Raw(15).I32(3).I32(3).U8(1).Raw(0, 5, 1)),
            d => d.user.isGiftOpened!.Length, 3, "UserData.isGiftOpened holds the boolean byte 5");
    }

    /// <summary>
    /// The order here must match the parameters of the theory that takes these rows, because
    /// object[] hides a mismatch from the compiler.
    /// </summary>
    private static object[] Odd(string name, byte[] bytes, Func<GameData, object?> field, object? expected, string? warning) =>
        new object[] { name, bytes, field, expected!, warning! };

    // A value its field cannot hold costs that field only: the rest of the save loads.
    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_value_a_field_cannot_hold_takes_its_default_with_one_warning(string name, byte[] bytes, Func<GameData, object?> field, object expected, string? warning)
    {
        var result = NrbfSaveReader.Read(bytes);
        Assert.False(result.IsDamaged, name + ": " + result.Error);
        // Both input builders store coin as 77, so this shows that the rest of the user record
        // survived the odd value.
        Assert.Equal(77, result.Data!.user.coin);
        Assert.Equal(expected, field(result.Data));
        if (warning == null) Assert.Empty(result.Warnings);
        else Assert.StartsWith(warning, Assert.Single(result.Warnings));
    }

    [Fact]
    public void A_record_after_an_odd_value_still_loads_whole()
    {
        var data = ListWithUnlockType(57);
        // Uses the same input as the first odd value case, where id comes before the enum and
        // unlockPrice after it.
        var item = NrbfSaveReader.Read(data).Data!.walls.Single();
        Assert.Equal("wall_03", item.id);
        Assert.Equal(250, item.unlockPrice);
    }

    // Catalogue items as the game writes them are read on a short path; an odd flag in the middle
    // of one must still cost that flag only, with the members after it read in their places.
    [Fact]
    public void An_odd_flag_in_a_written_catalogue_item_costs_that_flag_only()
    {
        // Four equal bytes, so the search pattern is the same in either byte order and does not
        // turn up earlier in this save.
        const int Marker = 0x5A5A5A5A;
        var data = new GameData();
        data.walls.Add(new SaveData { id = "wall_00", isUnlocked = true, count = Marker, countHit = 7, unlockPay = 9, unlockType = UnlockType.Gold });
        data.walls.Add(new SaveData { id = "wall_01", isSelected = true, count = 3 });
        var bytes = NrbfSaveWriter.Write(data);
        // The two flags come just before the count.
        var count = bytes.AsSpan().IndexOf(BitConverter.GetBytes(Marker));
        // Members are written in the order isUnlocked, isSelected, count, so the byte just before
        // the count is isSelected. Changing that order in the schema moves this edit to another
        // member.
        bytes[count - 1] = 2;

        var result = NrbfSaveReader.Read(bytes);

        Assert.False(result.IsDamaged, result.Error);
        Assert.StartsWith("SaveData.isSelected holds the boolean byte 2", Assert.Single(result.Warnings));
        var (first, second) = (result.Data!.walls[0], result.Data.walls[1]);
        // isSelected was false when written and comes back false, its default. The fields on both
        // sides of it hold non-default values, so a shift by even one byte would show.
        Assert.Equal(("wall_00", UnlockType.Gold, true, false, Marker, 7, 9), (first.id, first.unlockType, first.isUnlocked, first.isSelected, first.count, first.countHit, first.unlockPay));
        Assert.Equal(("wall_01", true, 3), (second.id, second.isSelected, second.count));
    }

    [Fact]
    public void Many_odd_values_give_a_bounded_number_of_warnings()
    {
        var data = new GameData();
        // 42 is not a defined UnlockType, so each of the 500 items has one odd value.
        for (var i = 0; i < 500; i++) data.walls.Add(new SaveData { id = "w" + i, unlockType = (UnlockType)42 });
        var bytes = NrbfSaveWriter.Write(data);
        var result = NrbfSaveReader.Read(bytes);
        Assert.False(result.IsDamaged, result.Error);
        // Items beyond the warning limit must still get the default; the limit cuts the reports
        // and not the repair.
        Assert.All(result.Data!.walls, w => Assert.Equal(UnlockType.Gem, w.unlockType));
        // The extra entry is the closing line that stands for the warnings left out, and it must
        // come last.
        Assert.Equal(NrbfSaveReader.MaxWarnings + 1, result.Warnings.Count);
        Assert.Contains("more values like these", result.Warnings[^1]);
    }

    // Saves of the earlier builds name the classes with their namespace; they load unchanged.
    [Fact]
    public void A_save_written_by_an_earlier_build_loads_with_every_value()
    {
        // The file is read from the test output folder, so it has to be copied there by the build.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "Fixtures", "earlier-build.gd"));
        // Makes sure the stored file really uses the names with a namespace; without them the test
        // would pass and show nothing about old saves.
        Assert.True(bytes.AsSpan().IndexOf("Skyhop.GameData"u8) > 0);
        var result = NrbfSaveReader.Read(bytes);
        Assert.False(result.IsDamaged, result.Error);
        Assert.Empty(result.Warnings);
        // The stored bytes are fixed, so changing a value in SaveFixtures.Populated makes this
        // comparison fail even when the reader is right.
        Assert.Equal(SaveDump.ToJson(SaveFixtures.Populated()), SaveDump.ToJson(result.Data!));
    }

    // Three arrays that fill a 3 MiB file: what the reader allocates must stay in proportion to
    // the file (at most 5 times it), whatever the arrays' shape and claimed length.
    [Theory]
    [InlineData("primitive elements in a general array", 7)]
    [InlineData("a primitive array", 15)]
    [InlineData("references in an object array", 16)]
    [InlineData("references in a string array", 17)]
    [InlineData("references in a list's item array", 4)]
    public void Large_arrays_allocate_in_proportion_to_the_file(string shape, byte record)
    {
        // The root has no members, so the arrays added below are not part of the loaded data, yet
        // the reader must still go through them. Object 3 is the item that the reference elements
        // point to.
        var b = new Nrbf().Header().Library().Class(1, "GameData").Class(3, "SaveData");
        // A primitive element takes one byte, and a reference five: its record type and a 32-bit
        // id. Dividing 1 MiB by that size gives 1,048,576 or 209,715 elements, so each array fills
        // about 1 MiB in either case.
        var perElement = record is 7 or 15 ? 1 : 5;
        var length = (1 << 20) / perElement;
        for (var a = 0; a < 3; a++)
        {
            var id = 10 + a;
            // The value 4 is not written as a record type here: it selects a general array record
            // (7) whose element type is a class.
            switch (record)
            {
                case 7: b.Raw(7).I32(id).U8(0).I32(1).I32(length).U8(0).U8(2); break; // bytes
                case 15: b.Raw(15).I32(id).I32(length).U8(2); break;
                case 4: b.Raw(7).I32(id).U8(0).I32(1).I32(length).U8(4).Lps("SaveData").I32(2); break;
                default: b.Raw(record).I32(id).I32(length); break;
            }
            for (var i = 0; i < length; i++)
            {
                if (perElement == 1) b.U8(1);
                else b.Ref(3);
            }
        }
        var bytes = b.End();
        // A file over the limit would be refused before its arrays were read, and the measurement
        // would mean nothing.
        Assert.True(bytes.Length < NrbfSaveReader.MaxFileBytes);
        // The first read pays for one-time costs such as compiling the methods, which would
        // otherwise count against the bound. The counter covers the current thread only, so both
        // reads have to run on it.
        NrbfSaveReader.Read(bytes); // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = NrbfSaveReader.Read(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(result.IsDamaged, shape + ": " + result.Error);
        // On a 64-bit process a reference takes 8 bytes in memory and 5 in the file, a ratio of
        // 1.6, so the bound leaves room for the reader's own tables but not for growth out of
        // proportion.
        Assert.True(allocated <= 5L * bytes.Length, $"{shape}: {allocated:N0} bytes allocated for a {bytes.Length:N0}-byte file");
    }

    private static byte[] ReusedMembers()
    {
        // The first record is valid, with ten one-byte flags. The second is only a new id and a
        // pointer to that metadata, so it claims ten more members when just the end byte is left.
        var members = Enumerable.Range(0, 10).Select(i => ("m" + i, Nrbf.Bool)).ToArray();
        var b = new Nrbf().Header().Library().Class(1, "Skyhop.SaveData", members);
        for (var i = 0; i < 10; i++) b.U8(0);
        return b.Raw(1).I32(2).I32(1).End();
    }

    // Object arrays nested inline inside each other, deeper than any save.
    private static byte[] Nested(int depth)
    {
        // Each array has one slot, and the next array is written directly into it instead of a
        // reference. The innermost slot holds a null record (10), so depth is the only thing wrong
        // with the input.
        var b = new Nrbf().Header().Library();
        for (var i = 0; i < depth; i++) b.Raw(16).I32(i + 1).I32(1);
        b.Raw(10);
        return b.End();
    }

    [Theory]
    [MemberData(nameof(DamagedInputs))]
    public void Damaged_inputs_give_a_reason(string name, byte[] bytes, string reason)
    {
        var result = NrbfSaveReader.Read(bytes);
        Assert.True(result.IsDamaged, name);
        Assert.Contains(reason, result.Error!, StringComparison.OrdinalIgnoreCase);
        // The reason has to stay on one line, even when it quotes names taken from the input.
        Assert.DoesNotContain('\n', result.Error!);
    }

    [Fact]
    public void Every_truncation_of_a_real_save_is_damaged()
    {
        var bytes = NrbfSaveWriter.Write(SaveFixtures.Populated());
        // The range covers the empty prefix and stops one byte short of the full save, so losing
        // only the end record must also count as damage.
        for (var length = 0; length < bytes.Length; length++)
            Assert.True(NrbfSaveReader.Read(bytes[..length]).IsDamaged, $"cut at {length}");
    }

    [Fact]
    public void Mutations_of_a_real_save_never_throw_or_hang()
    {
        var original = NrbfSaveWriter.Write(SaveFixtures.Populated());
        // A fixed seed repeats the same edits on each run, so a failing round can be reproduced.
        var random = new Random(20261223);
        // No clock: under a loaded machine a time guard failed a correct reader (62 s where 3 s is
        // usual); a reader that hangs leaves this test unfinished, which the run cannot miss.
        var damaged = 0;
        const int Rounds = 20_000;
        for (var round = 0; round < Rounds; round++)
        {
            // Edits go to a fresh clone, otherwise damage would pile up from round to round. The
            // length stays the same, since the edits only overwrite bytes.
            var bytes = (byte[])original.Clone();
            var edits = 1 + random.Next(4);
            for (var e = 0; e < edits; e++)
            {
                var at = random.Next(bytes.Length);
                switch (random.Next(3))
                {
                    case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    case 1: bytes[at] = (byte)random.Next(256); break;
                    default:
                        // Overwrites four bytes with a huge or non-positive number, to hit
                        // lengths, counts and ids. Near the end, where four bytes no longer fit,
                        // the edit is skipped.
                        if (at + 4 <= bytes.Length) BitConverter.GetBytes(random.Next(2) == 0 ? int.MaxValue : -random.Next(1000)).CopyTo(bytes, at);
                        break;
                }
            }
            var result = NrbfSaveReader.Read(bytes);
            if (result.IsDamaged) damaged++;
            else NrbfSaveWriter.Write(result.Data!); // whatever is accepted must save again
        }
        // Guards against a reader that accepts nearly anything: more than 5,000 of the 20,000
        // rounds must be reported as damaged.
        Assert.True(damaged > Rounds / 4, $"only {damaged} of {Rounds} mutations were caught");
    }

    [Fact]
    public void Sixteen_MiB_of_random_bytes_is_damaged_quickly()
    {
        var bytes = new byte[16 * 1024 * 1024];
        new Random(7).NextBytes(bytes);
        bytes[0] = 0; // past the header check, so the size limit does the work
        var watch = Stopwatch.StartNew();
        Assert.True(NrbfSaveReader.Read(bytes).IsDamaged);
        // A random megabyte that is under the size limit is parsed, and still rejected at once.
        var header = NrbfSaveWriter.Write(new GameData())[..17];
        var mb = new byte[1024 * 1024];
        new Random(8).NextBytes(mb);
        // The valid 17-byte header carries the reader past its first check, so it meets the random
        // bytes as records.
        Assert.True(NrbfSaveReader.Read(header.Concat(mb).ToArray()).IsDamaged);
        // A guard against a reader that scans or allocates its way through the input; the real
        // figure (a few milliseconds) comes from the benchmarks.
        Assert.True(watch.ElapsedMilliseconds < 5000, $"took {watch.ElapsedMilliseconds} ms");
    }
}

/// <summary>Writes raw MS-NRBF records for hand-made inputs.</summary>
internal sealed class Nrbf
{
    /// <summary>
    /// Type is the byte that says what kind of member follows, and Extra is the detail stored for
    /// that kind: a primitive type code here, a class name for ClassOf and SystemClassOf, nothing
    /// for Text.
    /// </summary>
    public static readonly (byte Type, object? Extra) Bool = (0, (byte)1);
    public static readonly (byte Type, object? Extra) Int32 = (0, (byte)8);
    public static readonly (byte Type, object? Extra) Int64 = (0, (byte)9);
    public static readonly (byte Type, object? Extra) Text = (1, null);
    public static (byte Type, object? Extra) ClassOf(string name) => (4, name);
    public static (byte Type, object? Extra) SystemClassOf(string name) => (3, name);

    private readonly MemoryStream _ms = new();
    private readonly BinaryWriter _w;

    public Nrbf() => _w = new BinaryWriter(_ms, Encoding.UTF8, leaveOpen: true);

    /// <summary>
    /// Copies the bytes written so far into an independent builder; the flush makes sure that the
    /// stream holds them before they are taken.
    /// </summary>
    public Nrbf Copy()
    {
        var n = new Nrbf();
        _w.Flush();
        n._w.Write(_ms.ToArray());
        return n;
    }

    /// <summary>
    /// Names object 1 as the root, so a chain that should load must give its GameData the id 1.
    /// </summary>
    public Nrbf Header() => Raw(0).I32(1).I32(-1).I32(1).I32(0);
    /// <summary>
    /// Class members and class records refer to library 2 by a fixed number, so another id here
    /// leaves those references without a target.
    /// </summary>
    public Nrbf Library(int id = 2, string name = SaveSchema.LibraryName) => Raw(12).I32(id).Lps(name);
    public Nrbf Raw(params byte[] b) { _w.Write(b); return this; }
    public Nrbf Do(Action<Nrbf> write) { write(this); return this; }
    public Nrbf U8(byte v) { _w.Write(v); return this; }
    public Nrbf I32(int v) { _w.Write(v); return this; }
    public Nrbf I64(long v) { _w.Write(v); return this; }
    /// <summary>
    /// BinaryWriter puts the UTF-8 byte count before the text in 7-bit groups, which is the string
    /// form that the format uses.
    /// </summary>
    public Nrbf Lps(string s) { _w.Write(s); return this; }
    public Nrbf Ref(int id) => Raw(9).I32(id);
    public Nrbf Str(int id, string s) => Raw(6).I32(id).Lps(s);

    /// <summary>
    /// Writes only the description of the class; the caller must add one value per member, in the
    /// same order, before starting the next record.
    /// </summary>
    public Nrbf Class(int id, string name, params (string Name, (byte Type, object? Extra) Info)[] members) => ClassRecord(5, id, name, members);
    public Nrbf SystemClass(int id, string name, params (string Name, (byte Type, object? Extra) Info)[] members) => ClassRecord(4, id, name, members);

    private Nrbf ClassRecord(byte record, int id, string name, (string Name, (byte Type, object? Extra) Info)[] members)
    {
        Raw(record).I32(id).Lps(name).I32(members.Length);
        // The format stores names, type bytes and details in three separate runs, so one combined
        // loop would give a different layout. For coin as Int32 and futureFlag as Bool, the two
        // names are followed by 0, 0 and then 8, 1.
        foreach (var m in members) Lps(m.Name);
        foreach (var m in members) U8(m.Info.Type);
        foreach (var m in members)
        {
            switch (m.Info.Type)
            {
                case 0:
                case 7: U8((byte)m.Info.Extra!); break;
                case 3: Lps((string)m.Info.Extra!); break;
                // A class member's name is followed by its library id, while a system class has
                // the name alone. Text has no detail and falls through the switch without writing
                // anything.
                case 4: Lps((string)m.Info.Extra!).I32(2); break;
            }
        }
        // Only record type 5 ends with a library id; after type 4 these four bytes would be read
        // as member values.
        if (record == 5) I32(2);
        return this;
    }

    /// <summary>
    /// Closes the stream with the end record, so anything a test adds after it counts as trailing
    /// bytes.
    /// </summary>
    public byte[] End()
    {
        Raw(11);
        _w.Flush();
        return _ms.ToArray();
    }
}
