// The save as indented JSON, every saved field in save order, for "skyhop save dump". Written
// from the save's own member tables rather than by reflection, so no property getter (some of
// which repair values) runs and the dump shows exactly what the file holds.
using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyhop.Data.Nrbf;

namespace Skyhop.Data;

public static class SaveDump
{
    public static string ToJson(GameData data)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output, so it has to be disposed, which flushes it, before the
        // bytes are taken from the stream; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            WriteObject(w, data, SaveSchema.GameData);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Calls WriteValue for each member, which calls back here for nested records. obj must not be
    /// null: both the value check and the list loop write null themselves before getting here.
    /// </summary>
    private static void WriteObject<T>(Utf8JsonWriter w, T obj, SavedMember<T>[] members)
    {
        w.WriteStartObject();
        foreach (var m in members)
        {
            w.WritePropertyName(m.Name);
            WriteValue(w, m.Kind, m.Get(obj));
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The kind must match the boxed type exactly, because unboxing does not convert: an int under
    /// Int64 would throw. A new SaveKind needs a case here, as its property name is already written
    /// and must be followed by a value.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, SaveKind kind, object? value)
    {
        if (value == null) { w.WriteNullValue(); return; }
        switch (kind)
        {
            case SaveKind.Bool: w.WriteBooleanValue((bool)value); break;
            case SaveKind.Int32: w.WriteNumberValue((int)value); break;
            case SaveKind.Int64: w.WriteNumberValue((long)value); break;
            case SaveKind.Single:
                var f = (float)value;
                // JSON has no NaN or infinity and the writer throws on them, so they become
                // strings such as "NaN".
                if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                break;
            case SaveKind.Double:
                var d = (double)value;
                if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            // The round-trip format keeps the full fraction of a second and the UTC or local
            // marking.
            case SaveKind.DateTime: w.WriteStringValue(((DateTime)value).ToString("O", CultureInfo.InvariantCulture)); break;
            case SaveKind.String: w.WriteStringValue((string)value); break;
            // Writes the name, so 9999 shows as "All"; a number without a name shows as its
            // digits, such as "7".
            case SaveKind.UnlockType: w.WriteStringValue(((UnlockType)value).ToString()); break;
            case SaveKind.BoolArray:
                w.WriteStartArray();
                foreach (var b in (bool[])value) w.WriteBooleanValue(b);
                w.WriteEndArray();
                break;
            case SaveKind.UserData: WriteObject(w, (UserData)value, SaveSchema.UserData); break;
            case SaveKind.SaveDataList:
                w.WriteStartArray();
                foreach (var item in (List<SaveData>)value)
                {
                    // An empty slot is written as null so that later items keep their positions.
                    if (item == null) w.WriteNullValue();
                    else WriteObject(w, item, SaveSchema.SaveData);
                }
                w.WriteEndArray();
                break;
        }
    }
}
