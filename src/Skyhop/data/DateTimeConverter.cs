// Dates as the save stores them and as the screens show them: the stored text (round-trip ISO,
// with earlier builds' culture-dependent text still read) and the countdown text.
using System.Globalization;

namespace Skyhop.Data;

public static class DateTimeConverter
{
    /// <summary>Local time now; tests replace it.</summary>
    private static readonly HostLocal<Func<DateTime>> _now = new(static () => DateTime.Now);
    public static Func<DateTime> Now { get => _now.Value; set => _now.Value = value; }

    // Earlier builds stored dates in the default text of whatever language that run had. A
    // culture's own full pattern matches its text exactly, so those are tried before any guess.
    private static readonly CultureInfo[] EarlierCultures = { CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("en-US") };

    /// <summary>The stored form of a date: round-trip ISO 8601, the same text in every language.</summary>
    public static string ToText(DateTime time) => time.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Reads a stored date, of this form or an earlier build's; unreadable text is the minimum date.</summary>
    public static DateTime ToDateTime(string? time)
    {
        if (string.IsNullOrEmpty(time)) return DateTime.MinValue;
        if (DateTime.TryParseExact(time, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)) return d;
        var text = PlainSpaces(time);
        if (TryDefaultText(text, CultureInfo.CurrentCulture, out d)) return d;
        foreach (var culture in EarlierCultures)
            if (TryDefaultText(text, culture, out d)) return d;
        if (DateTime.TryParse(time, CultureInfo.CurrentCulture, DateTimeStyles.None, out d)) return d;
        return DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out d) ? d : DateTime.MinValue;
    }

    // The default text of a date in a culture, matched exactly. Some cultures put a narrow or
    // non-breaking space before the AM/PM mark; a plain one is taken for it.
    private static bool TryDefaultText(string text, CultureInfo culture, out DateTime value)
    {
        var f = culture.DateTimeFormat;
        return DateTime.TryParseExact(text, PlainSpaces(f.ShortDatePattern + " " + f.LongTimePattern), culture, DateTimeStyles.AllowWhiteSpaces, out value);
    }

    private static string PlainSpaces(string s) => s.Replace('\u202F', ' ').Replace('\u00A0', ' ');

    /// <summary>mm:ss under an hour, else hh:mm:ss (whole days are not shown); empty once reached.</summary>
    public static string ToCountDown(DateTime pointTime)
    {
        var span = pointTime - Now();
        if (span.TotalSeconds <= 0) return "";
        return span.Hours <= 0
            ? span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture)
            : span.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
