// Writes a GameData graph as MS-NRBF, byte for byte as a standard .NET binary formatter lays it
// out: header, library, the root, then every referenced object in first-seen order; strings
// inline on first use and referenced after; enum values inline as nested records with negative
// ids; a class's member list written once and reused by id; lists as their _items/_size/_version
// with the backing array (capacity and all, so empty lists share the one empty array).
// Object ids follow the formatter's counter: every id request consumes a number, value types
// included, except a repeat request for the object asked about just before.
// The bytes go straight into a buffer that, like the id tables, is kept for the thread's next
// save, so a save allocates little beyond the array it returns.
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Skyhop.Data.Nrbf;

internal sealed class NrbfSaveWriter
{
    // A save is far under this; a bigger one (padded lists) is not kept for the next save.
    private const int KeptBufferBytes = 64 * 1024;
    private const int KeptIds = 16 * 1024;

    [ThreadStatic] private static NrbfSaveWriter? t_spare;

    private byte[] _buffer = new byte[16 * 1024];
    private int _length;
    private readonly ObjectIds _ids = new();
    // Objects referenced but not written yet, in first-seen order: a list read from the front
    // (and emptied once per save) costs less than a queue that clears every slot it hands out.
    private readonly List<(object Obj, int Id)> _pending = new();
    // The id of the record that carries each layout's member list in this save, by layout slot; 0 = not yet.
    private readonly int[] _writtenClasses = new int[LayoutCount];
    private int _currentId = 1;
    private object? _previous;
    private int _previousId;
    private int _libraryId;

    // First of the statics: the layouts below are built from it.
    private static readonly (NrbfBinaryType Type, object? Extra)[] Descriptions =
        Enum.GetValues<SaveKind>().Select(DescribeKind).ToArray();

    private const int LayoutCount = 5;
    private static readonly ClassLayout GameDataLayout = ClassLayout.From(0, SaveSchema.GameDataClass, SaveSchema.GameData);
    private static readonly ClassLayout UserDataLayout = ClassLayout.From(1, SaveSchema.UserDataClass, SaveSchema.UserData);
    private static readonly ClassLayout SaveDataLayout = ClassLayout.From(2, SaveSchema.SaveDataClass, SaveSchema.SaveData);
    private static readonly ClassLayout UnlockTypeLayout = new(3, SaveSchema.UnlockTypeClass, false,
        new[] { SaveSchema.EnumValueMember }, new[] { NrbfBinaryType.Primitive }, new object[] { NrbfPrimitive.Int32 });
    private static readonly ClassLayout ListLayout = new(4, SaveSchema.SaveDataListClass, true,
        new[] { SaveSchema.ListItems, SaveSchema.ListSize, SaveSchema.ListVersion },
        new[] { NrbfBinaryType.Class, NrbfBinaryType.Primitive, NrbfBinaryType.Primitive },
        new object[] { SaveSchema.SaveDataArrayClass, NrbfPrimitive.Int32, NrbfPrimitive.Int32 });

    private static readonly UTF8Encoding Utf8 = new(false, false);

    public static byte[] Write(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var w = t_spare ?? new NrbfSaveWriter();
        t_spare = null;
        try
        {
            w.WriteGraph(data);
            return w._buffer.AsSpan(0, w._length).ToArray();
        }
        finally
        {
            w.Reset();
            if (w._buffer.Length <= KeptBufferBytes && !w._ids.IsLarge(KeptIds) && w._pending.Capacity <= KeptIds) t_spare = w;
        }
    }

    private void Reset()
    {
        _length = 0;
        _ids.Clear();
        _pending.Clear();
        Array.Clear(_writtenClasses);
        _currentId = 1;
        _previous = null;
        _previousId = 0;
        _libraryId = 0;
    }

    // ---- bytes, little-endian as the format has them ---------------------------------------

    private void Reserve(int count)
    {
        if (_length + count > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
    }

    private Span<byte> Take(int count)
    {
        Reserve(count);
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    private void W8(byte v) => Take(1)[0] = v;
    private void W32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    private void W64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    private void WBool(bool v) => W8(v ? (byte)1 : (byte)0);

    // A length-prefixed UTF-8 string: the length in 7-bit groups, low first.
    private void WString(string s)
    {
        // Up to 42 characters make at most 126 bytes, whose length is one byte: encode in one pass.
        if (s.Length <= 42)
        {
            Reserve(1 + 3 * s.Length);
            var n = Utf8.GetBytes(s, _buffer.AsSpan(_length + 1));
            _buffer[_length] = (byte)n;
            _length += 1 + n;
            return;
        }
        var bytes = Utf8.GetByteCount(s);
        for (var n = (uint)bytes; ; n >>= 7)
        {
            if (n < 0x80) { W8((byte)n); break; }
            W8((byte)(n | 0x80));
        }
        Utf8.GetBytes(s, Take(bytes));
    }

    private void WriteGraph(GameData root)
    {
        var rootId = GetId(root, out _);
        W8((byte)NrbfRecord.SerializedStreamHeader);
        W32(rootId);
        W32(-1);
        W32(1);
        W32(0);
        _pending.Add((root, rootId));
        for (var next = 0; next < _pending.Count; next++)
        {
            var (obj, id) = _pending[next];
            switch (obj)
            {
                // Catalogue items first: they are nearly every object of a save.
                case SaveData s: WriteSaveData(id, s); break;
                case GameData g: WriteObject(id, GameDataLayout, SaveSchema.GameData, g); break;
                case UserData u: WriteObject(id, UserDataLayout, SaveSchema.UserData, u); break;
                case List<SaveData> l: WriteList(id, l); break;
                case SaveData?[] a: WriteSaveDataArray(id, a); break;
                case bool[] b: WriteBoolArray(id, b); break;
                default: throw NotSaved(obj);
            }
        }
        W8((byte)NrbfRecord.MessageEnd);
    }

    private static InvalidOperationException NotSaved(object obj) => new($"{obj.GetType().Name} is not a saved type");

    // The formatter's id counter: see the file comment.
    private int GetId(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, _previous))
        {
            isNew = false;
            return _previousId;
        }
        var id = _ids.GetOrAdd(obj, _currentId++, out isNew);
        _previous = obj;
        _previousId = id;
        return id;
    }

    private int NextValueTypeId() => -(_currentId++);

    private void EnsureLibrary()
    {
        if (_libraryId != 0) return;
        _libraryId = GetId(new object(), out _);
        W8((byte)NrbfRecord.BinaryLibrary);
        W32(_libraryId);
        WString(SaveSchema.LibraryName);
    }

    private void WriteClassHeader(int id, ClassLayout layout)
    {
        if (!layout.IsSystem) EnsureLibrary();
        var metadataId = _writtenClasses[layout.Slot];
        if (metadataId != 0)
        {
            W8((byte)NrbfRecord.ClassWithId);
            W32(id);
            W32(metadataId);
            return;
        }
        _writtenClasses[layout.Slot] = id;
        W8((byte)(layout.IsSystem ? NrbfRecord.SystemClassWithMembersAndTypes : NrbfRecord.ClassWithMembersAndTypes));
        W32(id);
        // The member list is the same bytes in every save (for one library id): copied once made.
        if (layout.Image is { } image && image.LibraryId == _libraryId)
        {
            image.Bytes.CopyTo(Take(image.Bytes.Length));
            return;
        }
        var from = _length;
        WString(layout.Name);
        W32(layout.Members.Length);
        foreach (var m in layout.Members) WString(m);
        foreach (var t in layout.Types) W8((byte)t);
        for (var i = 0; i < layout.Types.Length; i++)
        {
            switch (layout.Types[i])
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    W8((byte)(NrbfPrimitive)layout.Extra[i]!);
                    break;
                case NrbfBinaryType.SystemClass:
                    WString((string)layout.Extra[i]!);
                    break;
                case NrbfBinaryType.Class:
                    WString((string)layout.Extra[i]!);
                    W32(_libraryId);
                    break;
            }
        }
        if (!layout.IsSystem) W32(_libraryId);
        layout.Image = new LayoutImage(_libraryId, _buffer.AsSpan(from, _length - from).ToArray());
    }

    private void WriteObject<T>(int id, ClassLayout layout, SavedMember<T>[] members, T obj)
    {
        WriteClassHeader(id, layout);
        foreach (var m in members)
        {
            if (m.GetInt32 != null) { W32(m.GetInt32(obj)); continue; }
            if (m.GetBool != null) { WBool(m.GetBool(obj)); continue; }
            if (m.GetRaw == null) { WriteValue(m.Kind, m.Get(obj)); continue; }
            var raw = m.GetRaw(obj);
            switch (m.Kind)
            {
                case SaveKind.Bool: WBool(raw != 0); break;
                case SaveKind.Int32: W32((int)raw); break;
                case SaveKind.UnlockType:
                    WriteClassHeader(NextValueTypeId(), UnlockTypeLayout);
                    W32((int)raw);
                    break;
                default: W64(raw); break;
            }
        }
    }

    // A catalogue item, the bulk of every save, straight from its fields rather than through the
    // schema's delegates. The order is SaveSchema.SaveData's (checked once below); the format
    // tests hold the bytes against the reference formatter.
    private void WriteSaveData(int id, SaveData s)
    {
        WriteClassHeader(id, SaveDataLayout);
        WriteString(s.name);
        WriteString(s.id);
        WriteString(s.idThumb);
        W32(s.index);
        WriteString(s.description);
        // The rest is fixed-size: the enum's record (a header that reuses its member list, and its
        // value) then five numbers and two flags, in one reservation.
        Reserve(UnlockTypeReuseBytes + 5 * 4 + 2);
        var enumId = NextValueTypeId();
        if (_writtenClasses[UnlockTypeLayout.Slot] is var metadataId and not 0)
        {
            Put8((byte)NrbfRecord.ClassWithId);
            Put32(enumId);
            Put32(metadataId);
        }
        else WriteClassHeader(enumId, UnlockTypeLayout);
        Put32((int)s.unlockType);
        Put32(s.unlockPrice);
        Put8(s.isUnlocked ? (byte)1 : (byte)0);
        Put8(s.isSelected ? (byte)1 : (byte)0);
        Put32(s.count);
        Put32(s.countHit);
        Put32(s.unlockPay);
    }

    private const int UnlockTypeReuseBytes = 1 + 4 + 4 + 4;

    // The field order WriteSaveData and the reader's fast path are written for.
    private static readonly bool SaveDataOrderChecked = CheckSaveDataOrder();

    private static bool CheckSaveDataOrder()
    {
        string[] expected = ["name", "id", "idThumb", "index", "description", "unlockType", "unlockPrice", "isUnlocked", "isSelected", "count", "countHit", "unlockPay"];
        if (!SaveSchema.SaveData.Select(m => m.Name).SequenceEqual(expected))
            throw new InvalidOperationException("SaveData's saved members changed: update WriteSaveData");
        return true;
    }

    // Writes into space already reserved.
    private void Put8(byte v) => _buffer[_length++] = v;

    private void Put32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length, 4), v);
        _length += 4;
    }

    // A text member: inline on first use, a reference after.
    private void WriteString(string? value)
    {
        if (value == null) { WriteNull(); return; }
        var sid = GetId(value, out var isNewString);
        if (isNewString)
        {
            Reserve(5);
            Put8((byte)NrbfRecord.BinaryObjectString);
            Put32(sid);
            WString(value);
        }
        else WriteReference(sid);
    }

    private void WriteValue(SaveKind kind, object? value)
    {
        switch (kind)
        {
            case SaveKind.Bool: WBool((bool)value!); break;
            case SaveKind.Int32: W32((int)value!); break;
            case SaveKind.Int64: W64((long)value!); break;
            case SaveKind.Single: W32(BitConverter.SingleToInt32Bits((float)value!)); break;
            case SaveKind.Double: W64(BitConverter.DoubleToInt64Bits((double)value!)); break;
            case SaveKind.DateTime: W64(NrbfDates.ToRaw((DateTime)value!)); break;
            case SaveKind.String: WriteString(value as string); break;
            case SaveKind.UnlockType:
                WriteClassHeader(NextValueTypeId(), UnlockTypeLayout);
                W32((int)(UnlockType)value!);
                break;
            default:
                if (value == null) { WriteNull(); break; }
                var oid = GetId(value, out var isNew);
                WriteReference(oid);
                if (isNew) _pending.Add((value, oid));
                break;
        }
    }

    private void WriteNull() => W8((byte)NrbfRecord.ObjectNull);

    private void WriteReference(int id)
    {
        Reserve(5);
        Put8((byte)NrbfRecord.MemberReference);
        Put32(id);
    }

    private void WriteList(int id, List<SaveData> list)
    {
        WriteClassHeader(id, ListLayout);
        WriteValue(SaveKind.SaveDataList, ListItemsOf(list)); // a reference, like any other object member
        W32(list.Count);
        W32(ListVersionOf(list));
    }

    private void WriteSaveDataArray(int id, SaveData?[] items)
    {
        EnsureLibrary();
        W8((byte)NrbfRecord.BinaryArray);
        W32(id);
        W8((byte)NrbfArrayType.Single);
        W32(1);
        W32(items.Length);
        W8((byte)NrbfBinaryType.Class);
        WString(SaveSchema.SaveDataClass);
        W32(_libraryId);
        var nulls = 0;
        foreach (var item in items)
        {
            if (item == null) { nulls++; continue; }
            WriteNullRun(nulls);
            nulls = 0;
            var eid = GetId(item, out var isNew);
            WriteReference(eid);
            if (isNew) _pending.Add((item, eid));
        }
        WriteNullRun(nulls);
    }

    private void WriteNullRun(int count)
    {
        if (count == 0) return;
        if (count == 1) WriteNull();
        else if (count < 256)
        {
            W8((byte)NrbfRecord.ObjectNullMultiple256);
            W8((byte)count);
        }
        else
        {
            W8((byte)NrbfRecord.ObjectNullMultiple);
            W32(count);
        }
    }

    private void WriteBoolArray(int id, bool[] values)
    {
        W8((byte)NrbfRecord.ArraySinglePrimitive);
        W32(id);
        W32(values.Length);
        W8((byte)NrbfPrimitive.Boolean);
        foreach (var v in values) WBool(v);
    }

    // The list's own backing array and version, as the formatter reads them from its fields.
    private static SaveData?[] ListItemsOf(List<SaveData> list) => ListFields<SaveData>.Items(list);
    private static int ListVersionOf(List<SaveData> list) => ListFields<SaveData>.Version(list);

    private static class ListFields<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Items(List<T> list);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(List<T> list);
    }

    private sealed record LayoutImage(int LibraryId, byte[] Bytes);

    private sealed class ClassLayout(int slot, string name, bool isSystem, string[] members, NrbfBinaryType[] types, object?[] extra)
    {
        public int Slot { get; } = slot;
        public string Name { get; } = name;

        /// <summary>The member list as last written; replaced whole, so threads may share it.</summary>
        public LayoutImage? Image { get => Volatile.Read(ref _image); set => Volatile.Write(ref _image, value); }

        private LayoutImage? _image;
        public bool IsSystem { get; } = isSystem;
        public string[] Members { get; } = members;
        public NrbfBinaryType[] Types { get; } = types;
        public object?[] Extra { get; } = extra;

        public static ClassLayout From<T>(int slot, string name, SavedMember<T>[] members)
        {
            var names = new string[members.Length];
            var types = new NrbfBinaryType[members.Length];
            var extra = new object?[members.Length];
            for (var i = 0; i < members.Length; i++)
            {
                names[i] = members[i].Name;
                (types[i], extra[i]) = Describe(members[i].Kind);
            }
            return new ClassLayout(slot, name, false, names, types, extra);
        }
    }

    /// <summary>How a member of a kind is typed in a class record.</summary>
    internal static (NrbfBinaryType Type, object? Extra) Describe(SaveKind kind) => Descriptions[(int)kind];

    private static (NrbfBinaryType Type, object? Extra) DescribeKind(SaveKind kind) => kind switch
    {
        SaveKind.Bool => (NrbfBinaryType.Primitive, NrbfPrimitive.Boolean),
        SaveKind.Int32 => (NrbfBinaryType.Primitive, NrbfPrimitive.Int32),
        SaveKind.Int64 => (NrbfBinaryType.Primitive, NrbfPrimitive.Int64),
        SaveKind.Single => (NrbfBinaryType.Primitive, NrbfPrimitive.Single),
        SaveKind.Double => (NrbfBinaryType.Primitive, NrbfPrimitive.Double),
        SaveKind.DateTime => (NrbfBinaryType.Primitive, NrbfPrimitive.DateTime),
        SaveKind.String => (NrbfBinaryType.String, null),
        SaveKind.BoolArray => (NrbfBinaryType.PrimitiveArray, NrbfPrimitive.Boolean),
        SaveKind.UnlockType => (NrbfBinaryType.Class, SaveSchema.UnlockTypeClass),
        SaveKind.UserData => (NrbfBinaryType.Class, SaveSchema.UserDataClass),
        SaveKind.SaveDataList => (NrbfBinaryType.SystemClass, SaveSchema.SaveDataListClass),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
