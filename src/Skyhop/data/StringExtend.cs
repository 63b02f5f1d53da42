// Text read from data files as an enum value: an unknown name logs one error and takes the default.
using Skyhop.Engine;

namespace Skyhop.Data;

public static class StringExtend
{
    public static T ToEnum<T>(this string? value, T defaultValue) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        foreach (var name in Enum.GetNames<T>())
            if (name == value) return Enum.Parse<T>(name);
        Log.Error("Cannot Parse '" + value + "' to enum '" + typeof(T).Name + "'");
        return defaultValue;
    }
}
