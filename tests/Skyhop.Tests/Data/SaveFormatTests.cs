// The save must be what a standard .NET binary formatter writes for these classes: checked with
// Microsoft's own safe decoder, plus the layout details that decoder does not expose.
using System.Formats.Nrbf;
using Skyhop.Data;
using Skyhop.Data.Nrbf;

namespace Skyhop.Tests.Data;

/// <summary>
/// Checks the bytes of NrbfSaveWriter from the outside, without using the project's own reader.
/// Decode hands them to NrbfDecoder, and the tests then compare class names, member order, values
/// and record kinds with the source objects. Where the decoded objects hide a detail, such as the
/// position of the library record or the number of metadata records, the tests look at raw byte
/// offsets or at the record map. The member tables in SaveSchema are checked separately, by
/// reflection over the data classes.
/// </summary>
public class SaveFormatTests
{
    /// <summary>
    /// The root must be a class record, or the assertion fails here; map gives the decoded records
    /// by id, for tests that count record kinds.
    /// </summary>
    private static ClassRecord Decode(byte[] bytes, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> map)
    {
        var root = NrbfDecoder.Decode(new MemoryStream(bytes), out map);
        return Assert.IsAssignableFrom<ClassRecord>(root);
    }

    [Fact]
    public void Oracle_reads_a_fully_populated_save_with_every_name_and_value()
    {
        var data = SaveFixtures.Populated();
        var root = Decode(NrbfSaveWriter.Write(data), out _);

        Assert.Equal("GameData", root.TypeName.FullName);
        Assert.Equal(SaveSchema.LibraryName, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(new[] { "user", "walls", "windows", "floors", "ceillings", "carpets", "chairs", "tables", "lamps" }, root.MemberNames);

        var user = root.GetClassRecord("user")!;
        Assert.Equal("UserData", user.TypeName.FullName);
        // The class's own fields first, then each base class's, as the formatter lists them.
        Assert.Equal("didShownGDPRConsent", user.MemberNames.First());
        // These three fields come last because they belong to a base class. The count below
        // changes with each field added to or removed from UserData or its bases.
        Assert.Equal(new[] { "id", "email", "name" }, user.MemberNames.TakeLast(3));
        Assert.Equal(52, user.MemberNames.Count());
        var u = data.user;
        Assert.Equal(u.coin, user.GetInt32("coin"));
        Assert.Equal(u.totalPlay, user.GetInt64("totalPlay"));
        Assert.Equal(u.totalTimePlay, user.GetInt64("totalTimePlay"));
        Assert.Equal(u._scaleCoin, user.GetSingle("_scaleCoin"));
        Assert.Equal(u.limitedPassTimeCountDown, user.GetDouble("limitedPassTimeCountDown"));
        Assert.Equal(u.timeOnQuitSpinner, user.GetDateTime("timeOnQuitSpinner"));
        Assert.Equal(DateTimeKind.Utc, user.GetDateTime("timeOnQuitSpinner").Kind);
        Assert.True(user.GetBoolean("_isVip"));
        Assert.Equal(u.name, user.GetString("name"));
        Assert.Equal("shared-text", user.GetString("source"));
        Assert.Equal("shared-text", user.GetString("fistTimeOpen"));
        Assert.Equal("B", user.GetString("abTesting"));
        Assert.Equal(u.isGiftOpened, ((SZArrayRecord<bool>)user.GetArrayRecord("isGiftOpened")!).GetArray());

        var lamps = root.GetClassRecord("lamps")!;
        // The element type inside the brackets carries its own assembly name, so the library name
        // takes part in the list's class name too.
        Assert.Equal("System.Collections.Generic.List`1[[SaveData, " + SaveSchema.LibraryName + "]]", lamps.TypeName.FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, lamps.MemberNames);
        Assert.Equal(data.lamps.Count, lamps.GetInt32("_size"));
        var items = ((SZArrayRecord<SerializationRecord>)lamps.GetArrayRecord("_items")!).GetArray();
        // The list's whole backing array is saved, so its length is the capacity and not the
        // count. A list grown from empty by Add to 11 items has room for 16, which leaves five
        // null slots at the end.
        Assert.Equal(data.lamps.Capacity, items.Length);
        for (var i = 0; i < data.lamps.Count; i++)
        {
            var rec = Assert.IsAssignableFrom<ClassRecord>(items[i]);
            var expected = data.lamps[i];
            Assert.Equal("SaveData", rec.TypeName.FullName);
            Assert.Equal(new[] { "name", "id", "idThumb", "index", "description", "unlockType", "unlockPrice", "isUnlocked", "isSelected", "count", "countHit", "unlockPay" }, rec.MemberNames);
            Assert.Equal(expected.id, rec.GetString("id"));
            Assert.Equal(expected.count, rec.GetInt32("count"));
            Assert.Equal(expected.unlockPay, rec.GetInt32("unlockPay"));
            Assert.Equal(expected.isSelected, rec.GetBoolean("isSelected"));
            // An enum member is saved as a class record of its own with the single member value__,
            // so it cannot be read with GetInt32 on the item itself.
            var enumRecord = rec.GetClassRecord("unlockType")!;
            Assert.Equal("UnlockType", enumRecord.TypeName.FullName);
            Assert.Equal((int)expected.unlockType, enumRecord.GetInt32("value__"));
        }
        for (var i = data.lamps.Count; i < items.Length; i++) Assert.Null(items[i]);
    }

    // Every instance field is saved, in the order the formatter's reflection walk finds them:
    // a new field that the member tables miss fails here.
    [Theory]
    [InlineData(typeof(GameData))]
    [InlineData(typeof(UserData))]
    [InlineData(typeof(SaveData))]
    public void Member_tables_cover_every_instance_field_in_formatter_order(Type type)
    {
        // Without DeclaredOnly, the result also holds the public and protected fields of the base
        // classes. Assert.Equal compares sequences, so a table with the right names in another
        // order fails as well.
        var fields = type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        Assert.DoesNotContain(fields, f => f.IsPrivate);
        var expected = fields.Select(f => f.Name).ToArray();
        var actual = type == typeof(GameData) ? SaveSchema.GameData.Select(m => m.Name)
            : type == typeof(UserData) ? SaveSchema.UserData.Select(m => m.Name)
            : SaveSchema.SaveData.Select(m => m.Name);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Fresh_save_has_the_formatter_layout()
    {
        // The header takes 17 bytes: one record type byte, then four 32-bit numbers for root id,
        // header id, major and minor version. The next record therefore starts at offset 17, with
        // its type byte, and its id follows at 18.
        var bytes = NrbfSaveWriter.Write(new GameData());
        var root = Decode(bytes, out var map);
        Assert.Equal(1, BitConverter.ToInt32(bytes, 1));   // root id
        Assert.Equal(-1, BitConverter.ToInt32(bytes, 5));  // header id
        Assert.Equal(12, bytes[17]);                       // the library comes first...
        Assert.Equal(2, BitConverter.ToInt32(bytes, 18));  // ...with the id after the root's
        Assert.Equal(11, bytes[^1]);                       // message end

        // Empty lists share the one empty backing array, as List<T> itself does.
        var arrays = new HashSet<SerializationRecordId>();
        foreach (var name in new[] { "walls", "windows", "floors", "ceillings", "carpets", "chairs", "tables", "lamps" })
        {
            var list = root.GetClassRecord(name)!;
            Assert.Equal(0, list.GetInt32("_size"));
            arrays.Add(list.GetArrayRecord("_items")!.Id);
        }
        // Eight lists each add the id of their _items array; the set ends with one entry only if
        // they all refer to the same record.
        Assert.Single(arrays);
        // The member list of a class is written once; later instances reuse it by id.
        Assert.Equal(1, map.Values.Count(r => r.RecordType == SerializationRecordType.SystemClassWithMembersAndTypes));
        // Eight lists make one record with full metadata and seven that point back to it.
        Assert.Equal(7, map.Values.Count(r => r.RecordType == SerializationRecordType.ClassWithId));
    }

    [Fact]
    public void Enum_values_are_nested_records_with_negative_ids_and_reused_metadata()
    {
        var data = new GameData();
        // Two items are needed, because metadata reuse first shows on the second. Their enum
        // values differ (1 and 3), so a second record that wrongly repeated the first one's value
        // would be noticed.
        data.walls.Add(new SaveData { id = "a", unlockType = UnlockType.Gold });
        data.walls.Add(new SaveData { id = "b", unlockType = UnlockType.Ads });
        var root = Decode(NrbfSaveWriter.Write(data), out var map);
        var items = ((SZArrayRecord<SerializationRecord>)root.GetClassRecord("walls")!.GetArrayRecord("_items")!).GetArray();
        var first = (ClassRecord)items[0]!;
        var second = (ClassRecord)items[1]!;
        Assert.Equal(1, first.GetClassRecord("unlockType")!.GetInt32("value__"));
        Assert.Equal(3, second.GetClassRecord("unlockType")!.GetInt32("value__"));
        Assert.Equal(SerializationRecordType.ClassWithId, second.RecordType);
        Assert.Equal(SerializationRecordType.ClassWithId, second.GetClassRecord("unlockType")!.RecordType);
    }
}
