// Dates kept as text (the user record's times, a countdown's point in time) must read back the
// same in every language the game runs in, including those written by earlier builds in the
// default text of their run's language.
using System.Globalization;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Tests.Data;

public class SavedDateTests
{
    private static readonly DateTime February1 = new(2030, 2, 1, 10, 0, 0);

    private static T Under<T>(string culture, Func<T> read)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { return read(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("en-US", "de-DE")] // "2/1/2030 10:00:00 AM" once read back as 2 January
    [InlineData("en-US", "en-GB")]
    [InlineData("de-DE", "de-DE")]
    [InlineData("ja-JP", "en-US")]
    [InlineData("en-US", "en-US")]
    public void A_date_written_in_one_language_reads_back_in_another(string writtenUnder, string readUnder)
    {
        var stored = Under(writtenUnder, () => new UserData { LastTimeUpdate = February1 }.lastTimeUpdate);
        Assert.Equal("2030-02-01T10:00:00.0000000", stored);
        Assert.Equal(February1, Under(readUnder, () => new UserData { lastTimeUpdate = stored }.LastTimeUpdate));
    }

    // What earlier builds stored: the default text of the writing run's language.
    [Theory]
    [InlineData("2/1/2030 10:00:00 AM", "de-DE")]
    [InlineData("2/1/2030 10:00:00\u202FAM", "de-DE")]
    [InlineData("2/1/2030 10:00:00 AM", "en-US")]
    [InlineData("02/01/2030 10:00:00", "ja-JP")]
    [InlineData("01.02.2030 10:00:00", "de-DE")]
    public void A_date_an_earlier_build_stored_still_reads(string stored, string readUnder)
    {
        Assert.Equal(February1, Under(readUnder, () => DateTimeConverter.ToDateTime(stored)));
    }

    [Fact]
    public void Local_and_universal_times_round_trip_with_their_kind()
    {
        foreach (var time in new[] { DateTime.SpecifyKind(February1, DateTimeKind.Utc), new DateTime(2030, 2, 1, 10, 0, 0, DateTimeKind.Local).AddTicks(7) })
        {
            var back = Under("de-DE", () => DateTimeConverter.ToDateTime(DateTimeConverter.ToText(time)));
            Assert.Equal(time, back);
            Assert.Equal(time.Kind, back.Kind);
        }
    }

    [Fact]
    public void A_fresh_record_stores_its_dates_in_the_invariant_form()
    {
        var u = Under("de-DE", () => new UserData());
        Assert.Equal("1999-01-01T00:00:00.0000000", u.lastTimeUpdate);
        Assert.True(DateTime.TryParseExact(u.fistTimeOpen, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
    }
}
