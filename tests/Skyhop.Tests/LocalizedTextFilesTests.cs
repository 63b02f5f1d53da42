/*
 * Checks the JSON text tables found beside the test assembly, with the English one as the
 * reference. Load does the file-level checks and returns the pairs in file order, and the theories
 * then compare keys, values, placeholders and tags once per language code. Because they all go
 * through Load, a file that cannot be read fails each theory for its language, and a broken
 * English file fails the comparisons for every language.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Skyhop.Tests;

/// <summary>
/// The text tables ship as data, so a broken translation only shows up on a player's screen.
/// These checks catch the usual slips: a missing or misnamed file, a key left out of one language,
/// a duplicated key (the loader keeps the first value silently), an empty value, and a translation
/// that dropped a {0} or mangled the rich-text markup.
/// </summary>
public sealed partial class LocalizedTextFilesTests
{
    /// <summary>
    /// The folder check and the per-language theories both run from this list, so adding or
    /// removing a language means changing it together with the files. Names are compared by exact
    /// case.
    /// </summary>
    public static readonly string[] Codes =
    {
        "en-UK", "de-DE", "es-ES", "fr-FR", "id-ID", "ja-JP",
        "ko-KR", "pt-BR", "ru-RU", "vi-VN", "zh-Hans", "zh-Hant",
    };

    /// <summary>
    /// Turns each code into its own test case, so a failure names the language and the others still
    /// run.
    /// </summary>
    public static TheoryData<string> LanguageCodes()
    {
        var data = new TheoryData<string>();
        foreach (var code in Codes) data.Add(code);
        return data;
    }

    private static string TextsFolder => Path.Combine(AppContext.BaseDirectory, "assets", "texts");

    /// <summary>
    /// Matches numbered placeholders with an optional width or format, such as {0}, {1,5} or
    /// {0:0.0}, but not {name}. The format is part of the match, so a translation that changes it
    /// counts as different.
    /// </summary>
    [GeneratedRegex(@"\{\d+(?:[,:][^}]*)?\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>
    /// Matches opening and closing tags with their attributes; a lone &lt; with no &gt; after it is
    /// ignored.
    /// </summary>
    [GeneratedRegex(@"<[^<>]+>")]
    private static partial Regex MarkupPattern();

    /// <summary>
    /// Repeated keys are kept in the list on purpose, so that the caller can report them.
    /// </summary>
    private static List<(string Key, string Value)> Load(string code)
    {
        var path = Path.Combine(TextsFolder, code + ".json");
        Assert.True(File.Exists(path), $"missing text file {path}");

        // Raw bytes are read because File.ReadAllText would silently drop a byte-order mark. The
        // length test comes first so that a file shorter than three bytes does not run past the
        // array.
        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF,
            $"{code}.json starts with a byte-order mark");

        // Strict decoding: a file saved in a legacy code page must fail here, not render as garbage.
        var text = new UTF8Encoding(false, true).GetString(bytes);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.True(doc.RootElement.TryGetProperty("items", out var items), $"{code}.json has no items");
        Assert.Equal(JsonValueKind.Array, items.ValueKind);

        var list = new List<(string, string)>();
        foreach (var item in items.EnumerateArray())
        {
            // list.Count is the number of items already accepted, which makes it the zero-based
            // index of the item that failed.
            Assert.True(item.TryGetProperty("key", out var key) && key.ValueKind == JsonValueKind.String,
                $"{code}.json: item {list.Count} has no text key");
            Assert.True(item.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.String,
                $"{code}.json: item {key} has no text value");
            // Both kinds were just checked to be String, so GetString cannot return null here. The
            // strings are copied out before the document is disposed.
            list.Add((key.GetString()!, value.GetString()!));
        }
        return list;
    }

    [Fact]
    public void TextsFolderHoldsExactlyTheTwelveLanguages()
    {
        Assert.True(Directory.Exists(TextsFolder), $"missing folder {TextsFolder}");
        // GetFiles promises no order, so both sides are sorted before comparing. Equality catches
        // an extra file as well as a missing one.
        var present = Directory.GetFiles(TextsFolder, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Equal(Codes.Order(StringComparer.Ordinal).ToArray(), present);
    }

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void FileParsesWithUniqueTrimmedKeysAndNonEmptyValues(string code)
    {
        var items = Load(code);
        Assert.NotEmpty(items);

        // Ordinal comparison treats base_play and base_Play as two different keys.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in items)
        {
            Assert.False(string.IsNullOrWhiteSpace(key), $"{code}: empty key");
            Assert.Equal(key.Trim(), key);
            Assert.True(seen.Add(key), $"{code}: duplicate key {key}");
            Assert.False(string.IsNullOrWhiteSpace(value), $"{code}: empty value for {key}");
        }
    }

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void LanguageHasTheEnglishKeysInTheSameOrder(string code)
    {
        var english = Load("en-UK").Select(i => i.Key).ToArray();
        var keys = Load(code).Select(i => i.Key).ToArray();

        // The two differences come first so that a failure lists the missing or extra keys by
        // name; the last check then catches a changed order or a repeated key.
        Assert.Empty(english.Except(keys));
        Assert.Empty(keys.Except(english));
        Assert.Equal(english, keys);
    }

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void TranslationKeepsEveryPlaceholderAndMarkupTagOfTheEnglishText(string code)
    {
        // ToDictionary throws on a repeated key, so a duplicate in the English file fails this
        // theory for every language.
        var english = Load("en-UK").ToDictionary(i => i.Key, i => i.Value, StringComparer.Ordinal);
        foreach (var (key, value) in Load(code))
        {
            Assert.True(english.TryGetValue(key, out var source), $"{code}: {key} is not an English key");

            // Sorted because a translation may move placeholders: "{0} of {1}" and "{1}: {0}"
            // agree. The number of uses still counts, so dropping one of two {0} fails.
            var wanted = PlaceholderPattern().Matches(source).Select(m => m.Value).Order(StringComparer.Ordinal);
            var found = PlaceholderPattern().Matches(value).Select(m => m.Value).Order(StringComparer.Ordinal);
            Assert.True(wanted.SequenceEqual(found), $"{code}: {key} placeholders differ: \"{value}\" vs \"{source}\"");

            // Tags must nest the same way, so their order has to match too.
            var wantedTags = MarkupPattern().Matches(source).Select(m => m.Value);
            var foundTags = MarkupPattern().Matches(value).Select(m => m.Value);
            Assert.True(wantedTags.SequenceEqual(foundTags), $"{code}: {key} markup differs: \"{value}\"");
        }
    }

    /// <summary>
    /// English alone is enough here, since LanguageHasTheEnglishKeysInTheSameOrder holds the other
    /// languages to the same keys.
    /// </summary>
    [Theory]
    [InlineData("base_Loading")]
    [InlineData("base_PleaseWait")]
    [InlineData("On")]
    [InlineData("Off")]
    public void KeysLookedUpByNameExistInEnglish(string key)
    {
        Assert.Contains(Load("en-UK"), i => i.Key == key);
    }
}
