// Writes a GameData graph as MS-NRBF, byte for byte as a standard .NET binary formatter lays it
// out: header, library, the root, then every referenced object in first-seen order; strings
// inline on first use and referenced after; enum values inline as nested records with negative
// ids; a class's member list written once and reused by id; lists as their _items/_size/_version
// with the backing array (capacity and all, so empty lists share the one empty array).
// Object ids follow the formatter's counter: every id request consumes a number, value types
// included, except a repeat request for the object asked about just before.
using System.Runtime.CompilerServices;
using System.Text;

namespace Skyhop.Data.Nrbf;

internal sealed class NrbfSaveWriter
{
    private readonly MemoryStream _stream;
    private readonly BinaryWriter _out;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object Obj, int Id)> _pending = new();
    private readonly Dictionary<string, int> _writtenClasses = new(StringComparer.Ordinal);
    private int _currentId = 1;
    private object? _previous;
    private int _previousId;
    private int _libraryId;

    // First of the statics: the layouts below are built from it.
    private static readonly (NrbfBinaryType Type, object? Extra)[] Descriptions =
        Enum.GetValues<SaveKind>().Select(DescribeKind).ToArray();

    private static readonly ClassLayout GameDataLayout = ClassLayout.From(SaveSchema.GameDataClass, SaveSchema.GameData);
    private static readonly ClassLayout UserDataLayout = ClassLayout.From(SaveSchema.UserDataClass, SaveSchema.UserData);
    private static readonly ClassLayout SaveDataLayout = ClassLayout.From(SaveSchema.SaveDataClass, SaveSchema.SaveData);
    private static readonly ClassLayout UnlockTypeLayout = new(SaveSchema.UnlockTypeClass, false,
        new[] { SaveSchema.EnumValueMember }, new[] { NrbfBinaryType.Primitive }, new object[] { NrbfPrimitive.Int32 });
    private static readonly ClassLayout ListLayout = new(SaveSchema.SaveDataListClass, true,
        new[] { SaveSchema.ListItems, SaveSchema.ListSize, SaveSchema.ListVersion },
        new[] { NrbfBinaryType.Class, NrbfBinaryType.Primitive, NrbfBinaryType.Primitive },
        new object[] { SaveSchema.SaveDataArrayClass, NrbfPrimitive.Int32, NrbfPrimitive.Int32 });

    private NrbfSaveWriter(int capacity)
    {
        _stream = new MemoryStream(capacity);
        _out = new BinaryWriter(_stream, new UTF8Encoding(false, false), leaveOpen: true);
    }

    public static byte[] Write(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var w = new NrbfSaveWriter(16 * 1024);
        w.WriteGraph(data);
        return w._stream.ToArray();
    }

    private void WriteGraph(GameData root)
    {
        var rootId = GetId(root, out _);
        _out.Write((byte)NrbfRecord.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
        _pending.Enqueue((root, rootId));
        while (_pending.Count > 0)
        {
            var (obj, id) = _pending.Dequeue();
            switch (obj)
            {
                case GameData g: WriteObject(id, GameDataLayout, SaveSchema.GameData, g); break;
                case UserData u: WriteObject(id, UserDataLayout, SaveSchema.UserData, u); break;
                case SaveData s: WriteObject(id, SaveDataLayout, SaveSchema.SaveData, s); break;
                case List<SaveData> l: WriteList(id, l); break;
                case SaveData?[] a: WriteSaveDataArray(id, a); break;
                case bool[] b: WriteBoolArray(id, b); break;
                default: throw new InvalidOperationException($"{obj.GetType().Name} is not a saved type");
            }
        }
        _out.Write((byte)NrbfRecord.MessageEnd);
        _out.Flush();
    }

    // The formatter's id counter: see the file comment.
    private int GetId(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, _previous))
        {
            isNew = false;
            return _previousId;
        }
        var candidate = _currentId++;
        isNew = !_ids.TryGetValue(obj, out var id);
        if (isNew)
        {
            id = candidate;
            _ids.Add(obj, id);
        }
        _previous = obj;
        _previousId = id;
        return id;
    }

    private int NextValueTypeId() => -(_currentId++);

    private void EnsureLibrary()
    {
        if (_libraryId != 0) return;
        _libraryId = GetId(new object(), out _);
        _out.Write((byte)NrbfRecord.BinaryLibrary);
        _out.Write(_libraryId);
        _out.Write(SaveSchema.LibraryName);
    }

    private void WriteClassHeader(int id, ClassLayout layout)
    {
        if (!layout.IsSystem) EnsureLibrary();
        if (_writtenClasses.TryGetValue(layout.Name, out var metadataId))
        {
            _out.Write((byte)NrbfRecord.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
            return;
        }
        _writtenClasses.Add(layout.Name, id);
        _out.Write((byte)(layout.IsSystem ? NrbfRecord.SystemClassWithMembersAndTypes : NrbfRecord.ClassWithMembersAndTypes));
        _out.Write(id);
        _out.Write(layout.Name);
        _out.Write(layout.Members.Length);
        foreach (var m in layout.Members) _out.Write(m);
        foreach (var t in layout.Types) _out.Write((byte)t);
        for (var i = 0; i < layout.Types.Length; i++)
        {
            switch (layout.Types[i])
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    _out.Write((byte)(NrbfPrimitive)layout.Extra[i]!);
                    break;
                case NrbfBinaryType.SystemClass:
                    _out.Write((string)layout.Extra[i]!);
                    break;
                case NrbfBinaryType.Class:
                    _out.Write((string)layout.Extra[i]!);
                    _out.Write(_libraryId);
                    break;
            }
        }
        if (!layout.IsSystem) _out.Write(_libraryId);
    }

    private void WriteObject<T>(int id, ClassLayout layout, SavedMember<T>[] members, T obj)
    {
        WriteClassHeader(id, layout);
        foreach (var m in members)
        {
            if (m.GetRaw == null) { WriteValue(m.Kind, m.Get(obj)); continue; }
            var raw = m.GetRaw(obj);
            switch (m.Kind)
            {
                case SaveKind.Bool: _out.Write(raw != 0); break;
                case SaveKind.Int32: _out.Write((int)raw); break;
                default: _out.Write(raw); break;
            }
        }
    }

    private void WriteValue(SaveKind kind, object? value)
    {
        switch (kind)
        {
            case SaveKind.Bool: _out.Write((bool)value!); break;
            case SaveKind.Int32: _out.Write((int)value!); break;
            case SaveKind.Int64: _out.Write((long)value!); break;
            case SaveKind.Single: _out.Write((float)value!); break;
            case SaveKind.Double: _out.Write((double)value!); break;
            case SaveKind.DateTime: _out.Write(NrbfDates.ToRaw((DateTime)value!)); break;
            case SaveKind.String:
                if (value is not string s) { WriteNull(); break; }
                var sid = GetId(s, out var isNewString);
                if (isNewString)
                {
                    _out.Write((byte)NrbfRecord.BinaryObjectString);
                    _out.Write(sid);
                    _out.Write(s);
                }
                else WriteReference(sid);
                break;
            case SaveKind.UnlockType:
                WriteClassHeader(NextValueTypeId(), UnlockTypeLayout);
                _out.Write((int)(UnlockType)value!);
                break;
            default:
                if (value == null) { WriteNull(); break; }
                var oid = GetId(value, out var isNew);
                WriteReference(oid);
                if (isNew) _pending.Enqueue((value, oid));
                break;
        }
    }

    private void WriteNull() => _out.Write((byte)NrbfRecord.ObjectNull);

    private void WriteReference(int id)
    {
        _out.Write((byte)NrbfRecord.MemberReference);
        _out.Write(id);
    }

    private void WriteList(int id, List<SaveData> list)
    {
        WriteClassHeader(id, ListLayout);
        WriteValue(SaveKind.SaveDataList, ListItemsOf(list)); // a reference, like any other object member
        _out.Write(list.Count);
        _out.Write(ListVersionOf(list));
    }

    private void WriteSaveDataArray(int id, SaveData?[] items)
    {
        EnsureLibrary();
        _out.Write((byte)NrbfRecord.BinaryArray);
        _out.Write(id);
        _out.Write((byte)NrbfArrayType.Single);
        _out.Write(1);
        _out.Write(items.Length);
        _out.Write((byte)NrbfBinaryType.Class);
        _out.Write(SaveSchema.SaveDataClass);
        _out.Write(_libraryId);
        var nulls = 0;
        foreach (var item in items)
        {
            if (item == null) { nulls++; continue; }
            WriteNullRun(nulls);
            nulls = 0;
            var eid = GetId(item, out var isNew);
            WriteReference(eid);
            if (isNew) _pending.Enqueue((item, eid));
        }
        WriteNullRun(nulls);
    }

    private void WriteNullRun(int count)
    {
        if (count == 0) return;
        if (count == 1) WriteNull();
        else if (count < 256)
        {
            _out.Write((byte)NrbfRecord.ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else
        {
            _out.Write((byte)NrbfRecord.ObjectNullMultiple);
            _out.Write(count);
        }
    }

    private void WriteBoolArray(int id, bool[] values)
    {
        _out.Write((byte)NrbfRecord.ArraySinglePrimitive);
        _out.Write(id);
        _out.Write(values.Length);
        _out.Write((byte)NrbfPrimitive.Boolean);
        foreach (var v in values) _out.Write(v);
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

    private sealed class ClassLayout(string name, bool isSystem, string[] members, NrbfBinaryType[] types, object?[] extra)
    {
        public string Name { get; } = name;
        public bool IsSystem { get; } = isSystem;
        public string[] Members { get; } = members;
        public NrbfBinaryType[] Types { get; } = types;
        public object?[] Extra { get; } = extra;

        public static ClassLayout From<T>(string name, SavedMember<T>[] members)
        {
            var names = new string[members.Length];
            var types = new NrbfBinaryType[members.Length];
            var extra = new object?[members.Length];
            for (var i = 0; i < members.Length; i++)
            {
                names[i] = members[i].Name;
                (types[i], extra[i]) = Describe(members[i].Kind);
            }
            return new ClassLayout(name, false, names, types, extra);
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
