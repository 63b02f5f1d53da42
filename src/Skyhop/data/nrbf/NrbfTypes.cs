// Constants of the binary object-graph format (MS-NRBF) that the save uses.
namespace Skyhop.Data.Nrbf;

/// <summary>
/// Each value is the byte that opens a record in the stream, so renumbering one changes the bytes
/// the writer emits.
/// </summary>
internal enum NrbfRecord : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
}

internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>
/// Written after a primitive member's or array's type to say how its values are encoded; the
/// numbering skips 4, so keep the explicit values.
/// </summary>
internal enum NrbfPrimitive : byte
{
    None = 0,
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
    Null = 17,
    String = 18,
}

internal enum NrbfArrayType : byte
{
    Single = 0,
    Jagged = 1,
    Rectangular = 2,
    SingleOffset = 3,
    JaggedOffset = 4,
    RectangularOffset = 5,
}

internal static class NrbfDates
{
    /// <summary>
    /// DateTime.MaxValue.Ticks is below 2^62, so ticks never reach the two kind bits.
    /// </summary>
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    // Ticks in the low 62 bits, the kind in the top two (1 = UTC, 2 = local), as DateTime.ToBinary
    // stores it before any time-zone adjustment.
    public static long ToRaw(DateTime d)
    {
        long kind = d.Kind switch { DateTimeKind.Utc => 1, DateTimeKind.Local => 2, _ => 0 };
        // Local (2) sets the sign bit, so raw values of local dates are negative.
        return d.Ticks | (kind << 62);
    }

    /// <summary>
    /// Returns false, with value left at default, when the ticks are out of range.
    /// </summary>
    public static bool TryFromRaw(long raw, out DateTime value)
    {
        var ticks = raw & TicksMask;
        // The unsigned cast keeps the shift from copying the sign bit: local yields 2, not -2.
        var kindBits = (int)((ulong)raw >> 62);
        value = default;
        // 62 bits can hold more than DateTime allows, and the constructor would throw on it.
        if (ticks > DateTime.MaxValue.Ticks) return false;
        // 2 and 3 both become Local, which ToRaw writes as 2.
        var kind = kindBits switch { 0 => DateTimeKind.Unspecified, 1 => DateTimeKind.Utc, _ => DateTimeKind.Local };
        value = new DateTime(ticks, kind);
        return true;
    }
}
