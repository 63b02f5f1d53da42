// The text form analytics dashboards expect: every capital after a letter, digit or underscore
// becomes "_" and that letter, all lower case, and the dotless "ı" of Turkish locales becomes "i".
using System.Globalization;
using System.Text.RegularExpressions;

namespace Skyhop.Analytics;

public static partial class AnalyticsText
{
    [GeneratedRegex("(?<=[A-Za-z0-9_])([A-Z])")]
    private static partial Regex CapitalAfterWordChar();

    /// <summary>"IRON" → "i_r_o_n", "ShowSuccess" → "show_success", "Wifi" → "wifi"; absent → "".</summary>
    public static string Snake(object? value)
    {
        if (value == null) return "";
        var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return CapitalAfterWordChar().Replace(text, "_$1").ToLowerInvariant().Replace('ı', 'i');
    }
}
