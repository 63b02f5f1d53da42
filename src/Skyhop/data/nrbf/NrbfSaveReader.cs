// Reads a save written in MS-NRBF without trusting it. Two passes:
//   1. parse the records into a table by id, iteratively (an explicit stack bounded in depth),
//      checking every length and count against the bytes that remain, and accepting only the
//      save's own classes by name (the stream never chooses a type: no type is ever loaded);
//   2. bind the table to a GameData, starting at the root id, matching members by name.
// A broken stream structure is a damaged-file result with a one-line reason; nothing throws to
// the caller. A value a field cannot hold (an undefined enum value, a boolean byte above 1, a
// member saved as another primitive type) leaves that field at its default with a warning naming
// it, so one odd value never costs the player the whole save.
// Allocation stays proportional to the bytes that remain: primitive arrays are read in place,
// object arrays keep only the references actually present, and a list's capacity is only
// honoured when its items back it. The reader's own tables (records, member values, frames) are
// kept for the thread's next read, unless a large file made them large, so reading a save
// allocates little beyond the data it returns.
using System.Text;

namespace Skyhop.Data.Nrbf;

internal sealed class SaveFormatException(string message) : Exception(message);

internal sealed class NrbfSaveReader
{
    public const int MaxFileBytes = 4 * 1024 * 1024;
    public const int MaxRecords = 200_000;
    public const int MaxDepth = 32;
    public const int MaxLibraries = 16;
    public const int MaxMembers = 256;
    public const int MaxArrayLength = 1 << 20;
    public const int MaxWarnings = 20;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private static readonly Dictionary<string, int> GameDataIndex = IndexOf(SaveSchema.GameData);
    private static readonly Dictionary<string, int> UserDataIndex = IndexOf(SaveSchema.UserData);
    private static readonly Dictionary<string, int> SaveDataIndex = IndexOf(SaveSchema.SaveData);

    // Tables that grew past these on a large file are not kept for the next read.
    private const int KeptRecords = 4096;
    private const int KeptValues = 16 * 1024;

    [ThreadStatic] private static NrbfSaveReader? t_spare;

    private byte[] _data = Array.Empty<byte>();
    private int _pos;
    private int _records;
    private int _rootId;
    private readonly Dictionary<int, string> _libraries = new();
    private readonly IdTable _objects = new();
    private readonly IdTable _metadata = new(); // member lists by the id of the record that declared them
    private readonly Frame[] _stack = CreateFrames();
    private int _depth;
    private readonly List<ClassRecord> _classes = new();
    private int _classCount;
    private readonly List<ArrayRecord> _arrays = new();
    private int _arrayCount;
    private Value[] _values = new Value[1024];
    private int _valueCount;
    private readonly IdTable _bound = new();
    private readonly IdTable _binding = new(); // objects being bound, to catch one that holds itself
    private readonly List<string> _warnings = new();
    private int _suppressedWarnings;

    private static Frame[] CreateFrames()
    {
        var frames = new Frame[MaxDepth];
        for (var i = 0; i < frames.Length; i++) frames[i] = new Frame();
        return frames;
    }

    public static SaveLoadResult Read(byte[] data)
    {
        if (data.Length == 0) return SaveLoadResult.Damaged("the file is empty");
        if (data.Length > MaxFileBytes) return SaveLoadResult.Damaged($"the file is {data.Length} bytes, more than a save can be ({MaxFileBytes})");
        var reader = t_spare ?? new NrbfSaveReader();
        t_spare = null;
        reader._data = data;
        reader._objects.Prepare(data.Length);
        reader._metadata.Prepare(data.Length);
        reader._bound.Prepare(data.Length);
        reader._binding.Prepare(data.Length);
        try
        {
            reader.Parse();
            var bound = reader.BindRoot();
            if (reader._suppressedWarnings > 0) reader._warnings.Add($"{reader._suppressedWarnings} more values like these keep their defaults");
            return SaveLoadResult.Ok(bound, reader._warnings.Count == 0 ? null : reader._warnings.ToArray());
        }
        catch (SaveFormatException e)
        {
            return SaveLoadResult.Damaged(e.Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException or IndexOutOfRangeException)
        {
            // Defensive: every check above should have caught it first.
            return SaveLoadResult.Damaged($"unreadable data ({e.GetType().Name}: {e.Message})");
        }
        finally
        {
            if (reader.Reset()) t_spare = reader;
        }
    }

    // Empties the tables for the next read; false when they grew too large to keep.
    private bool Reset()
    {
        var keep = _classes.Count <= KeptRecords && !_objects.IsLarge(KeptRecords) && !_metadata.IsLarge(KeptRecords) && _values.Length <= KeptValues;
        for (var i = 0; i < _arrayCount; i++) keep &= _arrays[i].Items.Capacity <= KeptValues;
        _data = Array.Empty<byte>();
        _pos = _records = _rootId = 0;
        _libraries.Clear();
        _objects.Clear();
        _metadata.Clear();
        for (var i = 0; i < _depth; i++) _stack[i].Clear();
        _depth = 0;
        for (var i = 0; i < _classCount; i++)
        {
            _classes[i].Meta = null!;
            _classes[i].Target = null;
        }
        _classCount = 0;
        for (var i = 0; i < _arrayCount; i++) _arrays[i].Items.Clear();
        _arrayCount = 0;
        _valueCount = 0;
        _bound.Clear();
        _binding.Clear();
        _warnings.Clear();
        _suppressedWarnings = 0;
        return keep;
    }

    private static SaveFormatException Damaged(string reason) => new(reason);

    // Formats only when thrown: an interpolated message would cost every call of a hot reading
    // method its handler on the stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static SaveFormatException Damaged(string format, params object?[] args) => new(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    // ---- pass 1: records ------------------------------------------------------------------

    private void Parse()
    {
        if (ReadByte() != (byte)NrbfRecord.SerializedStreamHeader) throw Damaged("the file does not start with a serialization header");
        _rootId = ReadInt32();
        ReadInt32(); // header id: unused by object graphs
        var major = ReadInt32();
        var minor = ReadInt32();
        if (major != 1 || minor != 0) throw Damaged("unsupported format version {0}.{1}", major, minor);
        while (true)
        {
            if (_depth > 0)
            {
                Step();
                continue;
            }
            var at = _pos;
            var record = ReadRecordType();
            switch (record)
            {
                case NrbfRecord.MessageEnd:
                    // References are checked where they are bound; one nothing binds is never followed.
                    if (_pos != _data.Length) throw Damaged("{0} bytes follow the end of the save", _data.Length - _pos);
                    return;
                case NrbfRecord.BinaryLibrary: ReadLibrary(); break;
                case NrbfRecord.ClassWithId:
                case NrbfRecord.ClassWithMembersAndTypes:
                case NrbfRecord.SystemClassWithMembersAndTypes: ReadClass(record); break;
                case NrbfRecord.BinaryObjectString: ReadStringRecord(); break;
                case NrbfRecord.BinaryArray:
                case NrbfRecord.ArraySinglePrimitive:
                case NrbfRecord.ArraySingleObject:
                case NrbfRecord.ArraySingleString: ReadArray(record); break;
                default: throw Damaged("unexpected {0} at byte {1}", Describe(record), at);
            }
        }
    }

    private void Step()
    {
        var depth = _depth;
        var f = _stack[depth - 1];
        if (f.Class != null)
        {
            // Members in a row until the class ends or a member opens a record of its own, which
            // then goes first (its frame is on top when this returns).
            var rec = f.Class;
            var meta = rec.Meta;
            var types = meta.Types;
            var start = rec.Start;
            var item = rec.Target as SaveData;
            var user = item == null ? rec.Target as UserData : null;
            if (item != null && meta.IsExactSaveData && f.Next == 0)
            {
                ReadSaveDataInline(f, rec, item);
                if (_depth != depth) return;
            }
            while (f.Next < types.Length)
            {
                var i = f.Next;
                if (types[i] == NrbfBinaryType.Primitive)
                {
                    f.Next++;
                    var bits = ReadPrimitiveBits(meta.Primitives[i]);
                    if (item != null) ApplyPrimitive(meta, item, SaveSchema.SaveData, i, bits);
                    else if (user != null) ApplyPrimitive(meta, user, SaveSchema.UserData, i, bits);
                    else _values[start + i] = Value.Prim(bits);
                    continue;
                }
                ReadMember(f, rec);
                if (_depth != depth) return;
            }
            Pop();
            return;
        }
        var a = f.Array!;
        if (f.Next >= a.Length) { Pop(); return; }
        var v = ReadValueRecord(a.ElementType, true, out var nulls);
        if (nulls > 0)
        {
            if (nulls > a.Length - f.Next) throw Damaged("a run of {0} nulls overruns array {1}", nulls, a.Id);
            f.Next += nulls;
            return;
        }
        // Only a list's item array is ever bound, and only to references: anything else is
        // structure the save never uses, so nothing is kept for it.
        if (v.Kind == ValueKind.Ref && a.HoldsListItems) a.Items.Add((f.Next, (int)v.Bits));
        f.Next++;
    }

    // The record-valued member at the frame's position; a nested record it opens goes on the stack.
    private void ReadMember(Frame f, ClassRecord rec)
    {
        var i = f.Next++;
        // Read first, store after: a nested record may grow (replace) the value table.
        var value = ReadValueRecord(rec.Meta.Types[i], false, out _);
        if (rec.Target != null)
        {
            if (TryBindNow(rec, i, value)) value = Value.Done;
            else rec.Pending++;
        }
        _values[rec.Start + i] = value;
    }

    // A catalogue item laid out as this game writes it (the schema's members, in its order, each
    // of its own type): read straight into the fields, nearly every record of a save. A member in
    // any other form (text shared with a record that is not text, a flag byte above 1, a nested
    // record) stops it where it is, and the general loop goes on from that member, so damaged and
    // odd values meet the same checks and warnings either way.
    private void ReadSaveDataInline(Frame f, ClassRecord rec, SaveData item)
    {
        var depth = _depth;
        if (!InlineText(f, rec, ref item.name) || !InlineText(f, rec, ref item.id) || !InlineText(f, rec, ref item.idThumb)) return;
        item.index = ReadInt32();
        f.Next++;
        if (!InlineText(f, rec, ref item.description)) return;
        // The enum value, a record of its own: bound here when it is one this game writes (the
        // same test TryBindNow makes), else left to the binding like any other member.
        var i = f.Next++;
        var value = ReadValueRecord(NrbfBinaryType.Class, false, out _);
        if (value.Kind == ValueKind.Ref && _objects.TryGetValue((int)value.Bits, out var r) && r is ClassRecord { Meta.IsEnumValue: true } e
            && (int)ValueOf(e, 0).Bits is var unlock && SaveSchema.IsDefinedUnlockType(unlock))
        {
            item.unlockType = (UnlockType)unlock;
            value = Value.Done;
        }
        else rec.Pending++;
        _values[rec.Start + i] = value;
        if (_depth != depth) return;
        item.unlockPrice = ReadInt32();
        f.Next++;
        if (!InlineFlag(f, ref item.isUnlocked) || !InlineFlag(f, ref item.isSelected)) return;
        item.count = ReadInt32();
        item.countHit = ReadInt32();
        item.unlockPay = ReadInt32();
        f.Next += 3;
    }

    private bool InlineText(Frame f, ClassRecord rec, ref string? field)
    {
        if (_pos >= _data.Length) return false;
        switch ((NrbfRecord)_data[_pos])
        {
            case NrbfRecord.ObjectNull:
                _pos++;
                field = null;
                break;
            case NrbfRecord.BinaryObjectString:
                _pos++;
                var id = ReadInt32();
                var text = ReadString();
                Register(id, text);
                field = text;
                break;
            case NrbfRecord.MemberReference:
                if (_data.Length - _pos < 5) return false;
                var target = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_pos + 1, 4));
                if (!_objects.TryGetValue(target, out var o) || o is not string shared) return false;
                _pos += 5;
                field = shared;
                break;
            default:
                return false;
        }
        // Marked bound, so the binding pass leaves the field as it is.
        _values[rec.Start + f.Next++] = Value.Done;
        return true;
    }

    private bool InlineFlag(Frame f, ref bool field)
    {
        if (_pos >= _data.Length || _data[_pos] > 1) return false;
        field = _data[_pos++] != 0;
        f.Next++;
        return true;
    }

    private Value ReadValueRecord(NrbfBinaryType memberType, bool inArray, out int nullRun)
    {
        nullRun = 0;
        // What a save's members hold nearly always (the last: every item's enum value after the
        // first), ahead of the general switch.
        if (_pos < _data.Length)
        {
            switch ((NrbfRecord)_data[_pos])
            {
                case NrbfRecord.ObjectNull: _pos++; return default;
                case NrbfRecord.MemberReference: _pos++; return Value.Ref(ReadInt32());
                case NrbfRecord.BinaryObjectString: _pos++; return Value.Ref(ReadStringRecord());
                case NrbfRecord.ClassWithId: _pos++; return Value.Ref(ReadClass(NrbfRecord.ClassWithId));
            }
        }
        while (true)
        {
            var at = _pos;
            var record = ReadRecordType();
            switch (record)
            {
                case NrbfRecord.BinaryLibrary:
                    ReadLibrary();
                    continue;
                case NrbfRecord.ObjectNull:
                    return default;
                case NrbfRecord.ObjectNullMultiple256 when inArray:
                    nullRun = ReadByte();
                    if (nullRun == 0) throw Damaged("empty null run at byte {0}", at);
                    return default;
                case NrbfRecord.ObjectNullMultiple when inArray:
                    nullRun = ReadInt32();
                    if (nullRun <= 0) throw Damaged("null run of {0} at byte {1}", nullRun, at);
                    return default;
                case NrbfRecord.MemberReference:
                    return Value.Ref(ReadInt32());
                case NrbfRecord.BinaryObjectString:
                    return Value.Ref(ReadStringRecord());
                case NrbfRecord.MemberPrimitiveTyped when memberType == NrbfBinaryType.Object:
                    return Value.Prim(ReadPrimitiveBits(ReadPrimitiveType(allowString: false)));
                case NrbfRecord.ClassWithId:
                case NrbfRecord.ClassWithMembersAndTypes:
                case NrbfRecord.SystemClassWithMembersAndTypes:
                    return Value.Ref(ReadClass(record));
                case NrbfRecord.BinaryArray:
                case NrbfRecord.ArraySinglePrimitive:
                case NrbfRecord.ArraySingleObject:
                case NrbfRecord.ArraySingleString:
                    return Value.Ref(ReadArray(record));
                default:
                    throw Damaged("unexpected {0} at byte {1}", Describe(record), at);
            }
        }
    }

    private void ReadLibrary()
    {
        var id = ReadInt32();
        var name = ReadName();
        if (_libraries.Count >= MaxLibraries) throw Damaged("too many library records");
        if (!_libraries.TryAdd(id, name)) throw Damaged("library id {0} is declared twice", id);
    }

    private int ReadClass(NrbfRecord record)
    {
        var id = ReadInt32();
        ClassMeta meta;
        if (record == NrbfRecord.ClassWithId)
        {
            var metadataId = ReadInt32();
            if (!_metadata.TryGetValue(metadataId, out var declared)) throw Damaged("object {0} reuses the members of object {1}, which has none", id, metadataId);
            meta = (ClassMeta)declared;
        }
        else
        {
            meta = FindCachedMeta(record) ?? ReadClassMeta(record);
            _metadata.TryAdd(id, meta);
        }
        // Every member takes at least a byte, so a reused member list cannot outgrow the input.
        if (meta.Members.Length > Remaining) throw Damaged("object {0} has more members than the file has bytes left", id);
        var rec = RentClass(id, meta);
        Register(id, rec);
        // An enum value (one in every catalogue item) is read on the spot, without a frame.
        if (meta.IsEnumValue) _values[rec.Start] = Value.Prim(ReadInt32());
        else if (meta.Members.Length > 0) Push(rec, null);
        return id;
    }

    // Member lists read before, kept by their bytes: every save repeats the same few, and working
    // one out (names, types, how it binds) is a good share of reading a small save. Entries never
    // change once made, so threads share them; a full table takes new lists in turn.
    private sealed class CachedMeta(NrbfRecord record, byte[] bytes, ClassMeta meta, (int Id, string Name)[] libraries)
    {
        public NrbfRecord Record { get; } = record;
        public byte[] Bytes { get; } = bytes;
        public ClassMeta Meta { get; } = meta;
        public (int Id, string Name)[] Libraries { get; } = libraries;
    }

    private const int MetaCacheSize = 16;
    private static readonly CachedMeta?[] s_metaCache = new CachedMeta?[MetaCacheSize];
    private static int s_metaCacheNext;
    private readonly List<(int Id, string Name)> _metaLibraries = new();

    private ClassMeta? FindCachedMeta(NrbfRecord record)
    {
        var rest = _data.AsSpan(_pos);
        for (var i = 0; i < s_metaCache.Length; i++)
        {
            var c = Volatile.Read(ref s_metaCache[i]);
            if (c == null || c.Record != record || !rest.StartsWith(c.Bytes)) continue;
            var librariesMatch = true;
            foreach (var (id, name) in c.Libraries)
                librariesMatch &= _libraries.TryGetValue(id, out var declared) && declared == name;
            if (!librariesMatch) continue;
            _pos += c.Bytes.Length;
            return c.Meta;
        }
        return null;
    }

    private ClassMeta ReadClassMeta(NrbfRecord record)
    {
        var from = _pos;
        _metaLibraries.Clear();
        var meta = ReadClassMetaUncached(record);
        var entry = new CachedMeta(record, _data.AsSpan(from, _pos - from).ToArray(), meta, _metaLibraries.ToArray());
        var slot = (Interlocked.Increment(ref s_metaCacheNext) & int.MaxValue) % MetaCacheSize;
        Volatile.Write(ref s_metaCache[slot], entry);
        return meta;
    }

    private ClassMeta ReadClassMetaUncached(NrbfRecord record)
    {
        var name = SaveSchema.CurrentName(ReadName());
        var count = ReadInt32();
        if (count < 0 || count > MaxMembers || count > Remaining / 2) throw Damaged("class '{0}' claims {1} members", Clip(name), count);
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = ReadName();
            for (var j = 0; j < i; j++)
                if (names[j] == names[i]) throw Damaged("class '{0}' lists member '{1}' twice", Clip(name), Clip(names[i]));
        }
        var types = new NrbfBinaryType[count];
        for (var i = 0; i < count; i++)
        {
            var t = ReadByte();
            if (t > (byte)NrbfBinaryType.PrimitiveArray) throw Damaged("member '{0}' has unknown type code {1}", Clip(names[i]), t);
            types[i] = (NrbfBinaryType)t;
        }
        var extra = new object?[count];
        for (var i = 0; i < count; i++) extra[i] = ReadTypeExtra(ref types[i]);
        var system = record == NrbfRecord.SystemClassWithMembersAndTypes;
        if (system)
        {
            if (name != SaveSchema.SaveDataListClass) throw Damaged("unknown class '{0}'", Clip(name));
        }
        else
        {
            var library = ReadInt32();
            if (!_libraries.TryGetValue(library, out var libraryName)) throw Damaged("class '{0}' names library {1}, which is not declared", Clip(name), library);
            _metaLibraries.Add((library, libraryName));
            // A standard formatter may also write the list as an ordinary class of the core library.
            var known = libraryName == SaveSchema.LibraryName ? IsSavedClass(name) : name == SaveSchema.SaveDataListClass && SaveSchema.IsCoreLibrary(libraryName);
            if (!known) throw Damaged("unknown class '{0}' from '{1}'", Clip(name), Clip(libraryName));
        }
        var meta = new ClassMeta(name, names, types, extra);
        meta.Plan = name switch
        {
            SaveSchema.GameDataClass => PlanFor(meta, SaveSchema.GameData, GameDataIndex),
            SaveSchema.UserDataClass => PlanFor(meta, SaveSchema.UserData, UserDataIndex),
            SaveSchema.SaveDataClass => PlanFor(meta, SaveSchema.SaveData, SaveDataIndex),
            _ => null,
        };
        meta.IsExactSaveData = name == SaveSchema.SaveDataClass && IsExact(meta.Plan!, SaveSchema.SaveData.Length);
        return meta;
    }

    private static bool IsSavedClass(string name) =>
        name is SaveSchema.GameDataClass or SaveSchema.UserDataClass or SaveSchema.SaveDataClass or SaveSchema.UnlockTypeClass;

    // A class type of the core library is the same as a system class: both forms name the list.
    private object? ReadTypeExtra(ref NrbfBinaryType type)
    {
        switch (type)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                return ReadPrimitiveType(allowString: false);
            case NrbfBinaryType.SystemClass:
                return SaveSchema.CurrentName(ReadName());
            case NrbfBinaryType.Class:
                var name = SaveSchema.CurrentName(ReadName());
                var library = ReadInt32();
                if (!_libraries.TryGetValue(library, out var libraryName)) throw Damaged("type '{0}' names library {1}, which is not declared", Clip(name), library);
                _metaLibraries.Add((library, libraryName));
                if (SaveSchema.IsCoreLibrary(libraryName)) type = NrbfBinaryType.SystemClass;
                return name;
            default:
                return null;
        }
    }

    private int ReadStringRecord()
    {
        var id = ReadInt32();
        Register(id, ReadString());
        return id;
    }

    private int ReadArray(NrbfRecord record)
    {
        var id = ReadInt32();
        if (record == NrbfRecord.BinaryArray)
        {
            var shape = ReadByte();
            var rank = ReadInt32();
            if (shape != (byte)NrbfArrayType.Single || rank != 1) throw Damaged("array {0} is not a plain one-dimensional array", id);
            var length = ReadLength(id);
            var t = ReadByte();
            if (t > (byte)NrbfBinaryType.PrimitiveArray) throw Damaged("array {0} has unknown element type code {1}", id, t);
            var type = (NrbfBinaryType)t;
            var elementExtra = ReadTypeExtra(ref type);
            if (type == NrbfBinaryType.Primitive) return ReadPrimitiveArray(id, length, (NrbfPrimitive)elementExtra!);
            return PushArray(RentArray(id, length, type, elementExtra));
        }
        if (record == NrbfRecord.ArraySinglePrimitive)
        {
            var length = ReadLength(id);
            return ReadPrimitiveArray(id, length, ReadPrimitiveType(allowString: false));
        }
        var elements = record == NrbfRecord.ArraySingleObject ? NrbfBinaryType.Object : NrbfBinaryType.String;
        return PushArray(RentArray(id, ReadLength(id), elements, null));
    }

    // Primitive elements are fixed-size bytes in the stream: they are checked against what remains
    // and read where they lie, never copied element by element.
    private int ReadPrimitiveArray(int id, int length, NrbfPrimitive prim)
    {
        var size = FixedSize(prim);
        if (size == 0) throw Damaged("array {0} of {1} is not supported", id, prim);
        if ((long)length * size > Remaining) throw Damaged("array {0} of {1} {2} values runs past the end of the file", id, length, prim);
        Register(id, new PrimitiveArrayRecord(prim, length, _pos));
        _pos += length * size;
        return id;
    }

    private int PushArray(ArrayRecord a)
    {
        Register(a.Id, a);
        if (a.Length > 0) Push(null, a);
        return a.Id;
    }

    private int ReadLength(int id)
    {
        var length = ReadInt32();
        if (length < 0 || length > MaxArrayLength) throw Damaged("array {0} claims {1} elements", id, length);
        return length;
    }

    private void Register(int id, object record)
    {
        if (id == 0) throw Damaged("an object has id 0");
        if (++_records > MaxRecords) throw Damaged("more than {0} objects", MaxRecords);
        if (!_objects.TryAdd(id, record)) throw Damaged("object id {0} appears twice", id);
    }

    private void Push(ClassRecord? rec, ArrayRecord? array)
    {
        if (_depth >= MaxDepth) throw Damaged("objects nested more than {0} deep", MaxDepth);
        var f = _stack[_depth++];
        f.Class = rec;
        f.Array = array;
        f.Next = 0;
    }

    private void Pop() => _stack[--_depth].Clear();

    private ClassRecord RentClass(int id, ClassMeta meta)
    {
        if (_classCount == _classes.Count) _classes.Add(new ClassRecord());
        var rec = _classes[_classCount++];
        rec.Id = id;
        rec.Meta = meta;
        rec.Pending = 0;
        rec.Bound = false;
        // The records that make up most of a save take their primitives as they are read.
        rec.Target = meta.Target switch
        {
            TargetKind.SaveData => new SaveData(),
            TargetKind.UserData => new UserData(),
            _ => null,
        };
        var count = meta.Members.Length;
        if (_valueCount + count > _values.Length) Array.Resize(ref _values, Math.Max(_values.Length * 2, _valueCount + count));
        rec.Start = _valueCount;
        _values.AsSpan(_valueCount, count).Clear();
        _valueCount += count;
        return rec;
    }

    private ArrayRecord RentArray(int id, int length, NrbfBinaryType elementType, object? elementExtra)
    {
        if (_arrayCount == _arrays.Count) _arrays.Add(new ArrayRecord());
        var a = _arrays[_arrayCount++];
        a.Set(id, length, elementType, elementExtra);
        return a;
    }

    private Value ValueOf(ClassRecord rec, int member) => _values[rec.Start + member];

    // A primitive as the bits of a long; a boolean byte above 1 is judged where it is bound.
    private long ReadPrimitiveBits(NrbfPrimitive type)
    {
        // The two a save is mostly made of, first.
        if (type == NrbfPrimitive.Int32) return ReadInt32();
        if (type == NrbfPrimitive.Boolean) return ReadByte();
        switch (type)
        {
            case NrbfPrimitive.Byte: return ReadByte();
            case NrbfPrimitive.SByte: return (sbyte)ReadByte();
            case NrbfPrimitive.Int16: return (short)ReadFixed(2);
            case NrbfPrimitive.UInt16: return (ushort)ReadFixed(2);
            case NrbfPrimitive.Single: return ReadFixed(4);
            case NrbfPrimitive.UInt32: return (uint)ReadFixed(4);
            case NrbfPrimitive.Int64:
            case NrbfPrimitive.UInt64:
            case NrbfPrimitive.Double:
            case NrbfPrimitive.TimeSpan:
            case NrbfPrimitive.DateTime: return ReadFixed(8);
            case NrbfPrimitive.Char: return ReadUtf8Char();
            case NrbfPrimitive.Decimal: ReadString(); return 0;
            default: throw Damaged("a value of primitive type {0}", (byte)type);
        }
    }

    private NrbfPrimitive ReadPrimitiveType(bool allowString)
    {
        var p = ReadByte();
        var ok = p is >= 1 and <= 16 and not 4 || (allowString && p == 18);
        if (!ok) throw Damaged("unknown primitive type code {0} at byte {1}", p, _pos - 1);
        return (NrbfPrimitive)p;
    }

    private static int FixedSize(NrbfPrimitive p) => p switch
    {
        NrbfPrimitive.Boolean or NrbfPrimitive.Byte or NrbfPrimitive.SByte => 1,
        NrbfPrimitive.Int16 or NrbfPrimitive.UInt16 => 2,
        NrbfPrimitive.Int32 or NrbfPrimitive.UInt32 or NrbfPrimitive.Single => 4,
        NrbfPrimitive.Int64 or NrbfPrimitive.UInt64 or NrbfPrimitive.Double or NrbfPrimitive.TimeSpan or NrbfPrimitive.DateTime => 8,
        _ => 0,
    };

    private int Remaining => _data.Length - _pos;

    private NrbfRecord ReadRecordType() => (NrbfRecord)ReadByte();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private byte ReadByte()
    {
        if (_pos >= _data.Length) throw Damaged("the file ends in the middle of a record");
        return _data[_pos++];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int ReadInt32()
    {
        if (_data.Length - _pos < 4) throw Damaged("the file ends in the middle of a record");
        var v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_pos, 4));
        _pos += 4;
        return v;
    }

    private long ReadFixed(int size)
    {
        if (Remaining < size) throw Damaged("the file ends in the middle of a record");
        var at = _data.AsSpan(_pos, size);
        _pos += size;
        return size switch
        {
            8 => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(at),
            4 => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(at),
            _ => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(at),
        };
    }

    // The names a save's metadata holds (classes, members, the library), matched without
    // allocating: each is the same few dozen texts in every save.
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> KnownNames = BuildKnownNames().GetAlternateLookup<ReadOnlySpan<char>>();

    private static HashSet<string> BuildKnownNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal)
        {
            SaveSchema.LibraryName, SaveSchema.GameDataClass, SaveSchema.UserDataClass, SaveSchema.SaveDataClass, SaveSchema.SaveDataArrayClass,
            SaveSchema.UnlockTypeClass, SaveSchema.SaveDataListClass, SaveSchema.EnumValueMember, SaveSchema.ListItems, SaveSchema.ListSize, SaveSchema.ListVersion,
        };
        foreach (var m in SaveSchema.GameData) names.Add(m.Name);
        foreach (var m in SaveSchema.UserData) names.Add(m.Name);
        foreach (var m in SaveSchema.SaveData) names.Add(m.Name);
        return names;
    }

    private string ReadName()
    {
        var at = _pos;
        var length = ReadStringLength(at);
        if (length <= 128)
        {
            Span<char> chars = stackalloc char[128];
            int count;
            try { count = StrictUtf8.GetChars(_data.AsSpan(_pos, length), chars); }
            catch (DecoderFallbackException) { throw Damaged("the text at byte {0} is not valid UTF-8", at); }
            if (KnownNames.TryGetValue(chars[..count], out var known))
            {
                _pos += length;
                return known;
            }
        }
        return DecodeString(at, length);
    }

    private string ReadString()
    {
        var at = _pos;
        return DecodeString(at, ReadStringLength(at));
    }

    private string DecodeString(int at, int length)
    {
        string s;
        try { s = StrictUtf8.GetString(_data, _pos, length); }
        catch (DecoderFallbackException) { throw Damaged("the text at byte {0} is not valid UTF-8", at); }
        _pos += length;
        return s;
    }

    private int ReadStringLength(int at)
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28) throw Damaged("bad string length at byte {0}", at);
            var b = ReadByte();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0 || length > Remaining) throw Damaged("a string of {0} bytes at byte {1} runs past the end of the file", length, at);
        return length;
    }

    private long ReadUtf8Char()
    {
        var lead = ReadByte();
        var extra = lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : lead >= 0xC0 ? 1 : -1;
        if (extra < 0 || Remaining < extra) throw Damaged("bad character at byte {0}", _pos - 1);
        try { StrictUtf8.GetString(_data, _pos - 1, extra + 1); }
        catch (DecoderFallbackException) { throw Damaged("bad character at byte {0}", _pos - 1); }
        _pos += extra;
        return lead;
    }

    private static string Describe(NrbfRecord r) =>
        Enum.IsDefined(r) ? r + " record" : $"record type {(byte)r}";

    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "...";

    // ---- pass 2: binding -------------------------------------------------------------------

    private GameData BindRoot()
    {
        if (!_objects.TryGetValue(_rootId, out var root)) throw Damaged("the root object {0} is not in the file", _rootId);
        if (root is not ClassRecord rec || rec.Meta.Name != SaveSchema.GameDataClass)
            throw Damaged("the root object is {0}, not {1}", KindOf(root), SaveSchema.GameDataClass);
        var data = new GameData();
        BindMembers(rec, data, SaveSchema.GameData, GameDataIndex);
        return data;
    }

    private void BindMembers<T>(ClassRecord rec, T target, SavedMember<T>[] schema, Dictionary<string, int> index)
    {
        if (!_binding.TryAdd(rec.Id, rec)) throw Damaged("object {0} contains itself", rec.Id);
        var meta = rec.Meta;
        var plan = meta.Plan ??= PlanFor(meta, schema, index);
        for (var i = 0; i < plan.Length; i++)
        {
            var m = plan[i];
            if (m == UnknownMember) continue; // a member this version does not know
            if (rec.Target != null && meta.Types[i] == NrbfBinaryType.Primitive) continue; // applied as read
            var v = ValueOf(rec, i);
            if (v.Kind == ValueKind.Done) continue;
            var member = schema[m & MemberIndexMask];
            if ((m & BothPrimitive) != 0)
            {
                var problem = ToBits(member.Kind, (NrbfPrimitive)meta.Extra[i]!, v.Bits, out var bits);
                if (problem != null) Warn(meta.Name, member.Name, problem);
                else if (member.SetRaw != null) member.SetRaw(target, bits);
                else member.Set(target, Box(member.Kind, bits));
                continue;
            }
            if ((m & TypeMatches) == 0)
            {
                // The user record and the lists are the graph itself: without them there is no save.
                if (member.Kind is SaveKind.UserData or SaveKind.SaveDataList) throw Damaged("member '{0}' of {1} has the wrong type", member.Name, meta.Name);
                Warn(meta.Name, member.Name, "is saved as another type");
                continue;
            }
            switch (member.Kind)
            {
                case SaveKind.String:
                    if (v.Kind == ValueKind.Null) member.Set(target, null);
                    else if (Resolve(v, member.Name) is string text) member.Set(target, text);
                    else Warn(meta.Name, member.Name, "does not refer to text");
                    break;
                case SaveKind.UnlockType:
                    var unlock = BindUnlockType(v, member.Name, out var why);
                    if (unlock is { } u) member.SetRaw!(target, (int)u);
                    else Warn(meta.Name, member.Name, why!);
                    break;
                case SaveKind.BoolArray:
                    if (v.Kind == ValueKind.Null) { member.Set(target, null); break; }
                    var flags = BindBoolArray(v, member.Name, out var flagsProblem);
                    if (flags != null) member.Set(target, flags);
                    else Warn(meta.Name, member.Name, flagsProblem!);
                    break;
                case SaveKind.UserData: member.Set(target, v.Kind == ValueKind.Null ? null : BindUserData(v)); break;
                case SaveKind.SaveDataList: member.Set(target, v.Kind == ValueKind.Null ? null : BindList(v, member.Name)); break;
                default: throw Damaged("member '{0}' has no reader", member.Name);
            }
        }
        _binding.Remove(rec.Id);
    }

    // A member of a save or user record whose value is already read (text inline or earlier in
    // the file, an enum value inline), straight into its field; anything else, and anything odd,
    // waits for the binding, which has the one place for warnings and errors.
    private bool TryBindNow(ClassRecord rec, int i, Value v)
    {
        var m = rec.Meta.Plan![i];
        if (m == UnknownMember || (m & TypeMatches) == 0) return false;
        return rec.Target is SaveData item
            ? TryBindNow(item, SaveSchema.SaveData[m & MemberIndexMask], v)
            : TryBindNow((UserData)rec.Target!, SaveSchema.UserData[m & MemberIndexMask], v);
    }

    private bool TryBindNow<T>(T target, SavedMember<T> member, Value v)
    {
        if (member.Kind == SaveKind.String)
        {
            if (v.Kind == ValueKind.Null) { member.Set(target, null); return true; }
            if (v.Kind != ValueKind.Ref || !_objects.TryGetValue((int)v.Bits, out var o) || o is not string text) return false;
            member.Set(target, text);
            return true;
        }
        if (member.Kind == SaveKind.UnlockType && v.Kind == ValueKind.Ref
            && _objects.TryGetValue((int)v.Bits, out var r) && r is ClassRecord { Meta.IsEnumValue: true } e)
        {
            var value = (int)ValueOf(e, 0).Bits;
            if (!SaveSchema.IsDefinedUnlockType(value)) return false;
            member.SetRaw!(target, value);
            return true;
        }
        return false;
    }

    // A primitive member of a save or user record, straight into its field.
    private void ApplyPrimitive<T>(ClassMeta meta, T target, SavedMember<T>[] schema, int i, long raw)
    {
        var m = meta.Plan![i];
        if (m == UnknownMember) return;
        var member = schema[m & MemberIndexMask];
        if ((m & ExactPrimitive) == ExactPrimitive)
        {
            // Saved as its own type: only a flag's byte can still be out of range.
            if (member.SetInt32 != null) { member.SetInt32(target, (int)raw); return; }
            if (member.SetBool != null && raw is 0 or 1) { member.SetBool(target, raw != 0); return; }
        }
        if ((m & BothPrimitive) == 0)
        {
            Warn(meta.Name, member.Name, "is saved as another type");
            return;
        }
        var problem = ToBits(member.Kind, meta.Primitives[i], raw, out var bits);
        if (problem != null) Warn(meta.Name, member.Name, problem);
        else if (member.SetRaw != null) member.SetRaw(target, bits);
        else member.Set(target, Box(member.Kind, bits));
    }

    // A class's members against the schema, worked out once per member list (later records of the
    // class reuse it): the schema index of each, with flags for how its saved type compares.
    private const int UnknownMember = -1;
    private const int MemberIndexMask = 0xFFFF;
    private const int TypeMatches = 1 << 16;
    private const int BothPrimitive = 1 << 17;
    private const int ExactPrimitive = TypeMatches | BothPrimitive;

    private static int[] PlanFor<T>(ClassMeta meta, SavedMember<T>[] schema, Dictionary<string, int> index)
    {
        var plan = new int[meta.Members.Length];
        for (var i = 0; i < plan.Length; i++)
        {
            if (!index.TryGetValue(meta.Members[i], out var m)) { plan[i] = UnknownMember; continue; }
            var (type, extra) = NrbfSaveWriter.Describe(schema[m].Kind);
            if (meta.Types[i] == type && Equals(meta.Extra[i], extra)) m |= TypeMatches;
            if (type == NrbfBinaryType.Primitive && meta.Types[i] == NrbfBinaryType.Primitive) m |= BothPrimitive;
            plan[i] = m;
        }
        return plan;
    }

    // Every member the schema's own, at its own place, of its own type.
    private static bool IsExact(int[] plan, int schemaLength)
    {
        if (plan.Length != schemaLength) return false;
        for (var i = 0; i < plan.Length; i++)
            if (plan[i] == UnknownMember || (plan[i] & MemberIndexMask) != i || (plan[i] & TypeMatches) == 0) return false;
        return true;
    }

    private void Warn(string owner, string member, string problem)
    {
        if (_warnings.Count >= MaxWarnings) { _suppressedWarnings++; return; }
        _warnings.Add($"{owner}.{member} {problem}; it keeps its default");
    }

    /// <summary>A primitive as the bits its member kind stores, or the reason it cannot hold it.</summary>
    private static string? ToBits(SaveKind kind, NrbfPrimitive saved, long raw, out long bits)
    {
        bits = raw;
        switch (kind)
        {
            case SaveKind.Bool:
                if (saved != NrbfPrimitive.Boolean) return $"is saved as {saved}, not a boolean";
                return raw is 0 or 1 ? null : $"holds the boolean byte {raw}";
            case SaveKind.Int32:
            case SaveKind.Int64:
                // A whole number keeps its value across integer widths, as long as it fits.
                if (!IsInteger(saved)) return $"is saved as {saved}, not a whole number";
                var fits = saved != NrbfPrimitive.UInt64 || raw >= 0;
                if (kind == SaveKind.Int32) fits &= raw is >= int.MinValue and <= int.MaxValue;
                return fits ? null : $"holds a {saved} value that does not fit";
            case SaveKind.Single:
                return saved == NrbfPrimitive.Single ? null : $"is saved as {saved}, not a Single";
            case SaveKind.Double:
                if (saved == NrbfPrimitive.Single) bits = BitConverter.DoubleToInt64Bits(BitConverter.Int32BitsToSingle((int)raw));
                return saved is NrbfPrimitive.Double or NrbfPrimitive.Single ? null : $"is saved as {saved}, not a Double";
            case SaveKind.DateTime:
                if (saved != NrbfPrimitive.DateTime) return $"is saved as {saved}, not a date";
                return NrbfDates.TryFromRaw(raw, out _) ? null : "is not a valid date";
            default:
                return $"is saved as {saved}";
        }
    }

    private static bool IsInteger(NrbfPrimitive p) => p is NrbfPrimitive.Byte or NrbfPrimitive.SByte or NrbfPrimitive.Int16 or NrbfPrimitive.UInt16
        or NrbfPrimitive.Int32 or NrbfPrimitive.UInt32 or NrbfPrimitive.Int64 or NrbfPrimitive.UInt64;

    private static object Box(SaveKind kind, long bits) => kind switch
    {
        SaveKind.Bool => bits != 0,
        SaveKind.Int32 => (int)bits,
        SaveKind.Int64 => bits,
        SaveKind.Single => BitConverter.Int32BitsToSingle((int)bits),
        SaveKind.Double => BitConverter.Int64BitsToDouble(bits),
        SaveKind.DateTime => NrbfDates.TryFromRaw(bits, out var date) ? date : default,
        _ => throw Damaged("a {0} is not a primitive", kind),
    };

    private object Resolve(Value v, string member)
    {
        if (v.Kind != ValueKind.Ref) throw Damaged("member '{0}' holds a plain value where an object belongs", member);
        if (!_objects.TryGetValue((int)v.Bits, out var o)) throw Damaged("member '{0}' refers to object {1}, which is not in the file", member, v.Bits);
        return o;
    }

    private ClassRecord ResolveClass(Value v, string member, string className)
    {
        var o = Resolve(v, member);
        if (o is ClassRecord rec && rec.Meta.Name == className) return rec;
        throw Damaged("member '{0}' refers to {1}, expected {2}", member, KindOf(o), className);
    }

    private UnlockType? BindUnlockType(Value v, string member, out string? problem)
    {
        problem = null;
        if (Resolve(v, member) is not ClassRecord { Meta.Name: SaveSchema.UnlockTypeClass } rec) { problem = "does not refer to an UnlockType value"; return null; }
        var meta = rec.Meta;
        if (!meta.IsEnumValue)
        {
            problem = "is not an UnlockType value";
            return null;
        }
        var value = (int)ValueOf(rec, 0).Bits;
        if (!SaveSchema.IsDefinedUnlockType(value)) { problem = $"holds {value}, which is no UnlockType"; return null; }
        return (UnlockType)value;
    }

    private bool[]? BindBoolArray(Value v, string member, out string? problem)
    {
        problem = null;
        var id = (int)v.Bits;
        if (_bound.TryGetValue(id, out var done))
        {
            if (done is bool[] shared) return shared;
            problem = $"shares object {id} with a member of another type";
            return null;
        }
        if (Resolve(v, member) is not PrimitiveArrayRecord { Type: NrbfPrimitive.Boolean } a) { problem = "does not refer to an array of booleans"; return null; }
        var raw = _data.AsSpan(a.Offset, a.Length);
        var result = new bool[a.Length];
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] > 1) { problem = $"holds the boolean byte {raw[i]}"; return null; }
            result[i] = raw[i] != 0;
        }
        _bound.TryAdd(id, result);
        return result;
    }

    private UserData BindUserData(Value v)
    {
        var id = (int)v.Bits;
        if (_bound.TryGetValue(id, out var done)) return done as UserData ?? throw Damaged("object {0} is used as two types", id);
        var rec = ResolveClass(v, "user", SaveSchema.UserDataClass);
        var user = (UserData)rec.Target!;
        _bound.TryAdd(id, user);
        if (rec.Pending > 0) BindMembers(rec, user, SaveSchema.UserData, UserDataIndex);
        return user;
    }

    private List<SaveData> BindList(Value v, string member)
    {
        var id = (int)v.Bits;
        if (_bound.TryGetValue(id, out var done)) return done as List<SaveData> ?? throw Damaged("object {0} is used as two types", id);
        var rec = ResolveClass(v, member, SaveSchema.SaveDataListClass);
        if (!_binding.TryAdd(id, rec)) throw Damaged("list {0} contains itself", id);
        Value items = default;
        var size = 0;
        var haveItems = false;
        var meta = rec.Meta;
        for (var i = 0; i < meta.Members.Length; i++)
        {
            switch (meta.Members[i])
            {
                case SaveSchema.ListItems:
                    if (meta.Types[i] != NrbfBinaryType.Class || !Equals(meta.Extra[i], SaveSchema.SaveDataArrayClass)) throw Damaged("list '{0}' has items of the wrong type", member);
                    items = ValueOf(rec, i);
                    haveItems = true;
                    break;
                case SaveSchema.ListSize:
                    if (meta.Types[i] != NrbfBinaryType.Primitive || !Equals(meta.Extra[i], NrbfPrimitive.Int32)) throw Damaged("list '{0}' has a size of the wrong type", member);
                    size = (int)ValueOf(rec, i).Bits;
                    break;
            }
        }
        List<SaveData> list;
        if (!haveItems || items.Kind == ValueKind.Null)
        {
            if (size != 0) throw Damaged("list '{0}' has {1} items but no item array", member, size);
            list = new List<SaveData>();
        }
        else
        {
            if (Resolve(items, member) is not ArrayRecord a || a.ElementType != NrbfBinaryType.Class || !Equals(a.ElementExtra, SaveSchema.SaveDataClass))
                throw Damaged("list '{0}' does not refer to an array of {1}", member, SaveSchema.SaveDataClass);
            if (size < 0 || size > a.Length) throw Damaged("list '{0}' claims {1} items in an array of {2}", member, size, a.Length);
            // Keep the saved capacity only when the items back it, so a forged one costs nothing.
            list = new List<SaveData>(a.Length <= 2 * a.Items.Count + 16 ? a.Length : a.Items.Count);
            foreach (var (index, itemId) in a.Items)
            {
                if (index >= size) break;
                list.Add(BindSaveData(Value.Ref(itemId), member));
            }
        }
        _binding.Remove(id);
        _bound.TryAdd(id, list);
        return list;
    }

    // An item's record binds to nothing but its own target, so the record itself keeps whether
    // it is bound (an item in two lists is one object), sparing the bound table an entry for
    // nearly every record of a save.
    private SaveData BindSaveData(Value v, string member)
    {
        var rec = ResolveClass(v, member, SaveSchema.SaveDataClass);
        var item = (SaveData)rec.Target!;
        if (rec.Bound) return item;
        rec.Bound = true;
        if (rec.Pending > 0) BindMembers(rec, item, SaveSchema.SaveData, SaveDataIndex);
        return item;
    }

    private static string KindOf(object o) => o switch
    {
        ClassRecord c => "'" + Clip(c.Meta.Name) + "'",
        string => "text",
        ArrayRecord or PrimitiveArrayRecord => "an array",
        _ => "an unknown record",
    };

    private static Dictionary<string, int> IndexOf<T>(SavedMember<T>[] members)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < members.Length; i++) d.Add(members[i].Name, i);
        return d;
    }

    // ---- records ---------------------------------------------------------------------------

    private enum ValueKind : byte { Null, Ref, Prim, Done }

    private enum TargetKind : byte { None, SaveData, UserData }

    private readonly struct Value
    {
        private Value(ValueKind kind, long bits)
        {
            Kind = kind;
            Bits = bits;
        }

        public ValueKind Kind { get; }
        public long Bits { get; }

        public static Value Ref(int id) => new(ValueKind.Ref, id);
        public static Value Prim(long bits) => new(ValueKind.Prim, bits);

        /// <summary>A member already bound while it was read.</summary>
        public static readonly Value Done = new(ValueKind.Done, 0);
    }

    private sealed class ClassMeta(string name, string[] members, NrbfBinaryType[] types, object?[] extra)
    {
        public string Name { get; } = name;
        public string[] Members { get; } = members;
        public NrbfBinaryType[] Types { get; } = types;
        public object?[] Extra { get; } = extra;

        /// <summary>The primitive type of each primitive member, unboxed.</summary>
        public NrbfPrimitive[] Primitives { get; } = PrimitivesOf(types, extra);

        /// <summary>How the members bind; see PlanFor.</summary>
        public int[]? Plan;

        /// <summary>A catalogue item's members exactly as this game writes them: see ReadSaveDataInline.</summary>
        public bool IsExactSaveData;

        /// <summary>The object a record of this class is read into, worked out once rather than by name per record.</summary>
        public TargetKind Target { get; } = name switch
        {
            SaveSchema.SaveDataClass => TargetKind.SaveData,
            SaveSchema.UserDataClass => TargetKind.UserData,
            _ => TargetKind.None,
        };

        /// <summary>The one Int32 member an enum value is saved as.</summary>
        public bool IsEnumValue { get; } = name == SaveSchema.UnlockTypeClass && members is [SaveSchema.EnumValueMember]
            && types[0] == NrbfBinaryType.Primitive && Equals(extra[0], NrbfPrimitive.Int32);
    }

    /// <summary>A class record; its member values lie in the reader's value table from Start on.</summary>
    private static NrbfPrimitive[] PrimitivesOf(NrbfBinaryType[] types, object?[] extra)
    {
        var result = new NrbfPrimitive[types.Length];
        for (var i = 0; i < types.Length; i++)
            if (types[i] == NrbfBinaryType.Primitive) result[i] = (NrbfPrimitive)extra[i]!;
        return result;
    }

    private sealed class ClassRecord
    {
        public int Id;
        public ClassMeta Meta = null!;
        public int Start;

        /// <summary>The object a save or user record binds to, made when the record is read.</summary>
        public object? Target;

        /// <summary>Members of the target left for the binding.</summary>
        public int Pending;

        /// <summary>A catalogue item's record already bound to a list.</summary>
        public bool Bound;
    }

    private sealed class ArrayRecord
    {
        public int Id { get; private set; }
        public int Length { get; private set; }
        public NrbfBinaryType ElementType { get; private set; }
        public object? ElementExtra { get; private set; }
        public List<(int Index, int Id)> Items { get; } = new();
        public bool HoldsListItems { get; private set; }

        public void Set(int id, int length, NrbfBinaryType elementType, object? elementExtra)
        {
            Id = id;
            Length = length;
            ElementType = elementType;
            ElementExtra = elementExtra;
            HoldsListItems = elementType == NrbfBinaryType.Class && Equals(elementExtra, SaveSchema.SaveDataClass);
        }
    }

    /// <summary>A primitive array left where it lies in the input.</summary>
    private sealed class PrimitiveArrayRecord(NrbfPrimitive type, int length, int offset)
    {
        public NrbfPrimitive Type { get; } = type;
        public int Length { get; } = length;
        public int Offset { get; } = offset;
    }

    private sealed class Frame
    {
        public ClassRecord? Class;
        public ArrayRecord? Array;
        public int Next;

        public void Clear()
        {
            Class = null;
            Array = null;
            Next = 0;
        }
    }
}
