// The text of a level file: the game's own JSON (camel case, indented, no nulls), with short
// number arrays such as positions and sizes kept on one line so a level reads as a list.
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Skyhop.Content.Levels;

namespace Skyhop.LevelGen;

public static partial class LevelFiles
{
    private static readonly JsonSerializerOptions Options = new(LevelLayoutJson.Default.Options)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NewLine = "\n",
    };

    public static string Text(LevelLayout level)
    {
        var json = JsonSerializer.Serialize(level, Options.GetTypeInfo(typeof(LevelLayout)));
        return NumberArray().Replace(json, m => "[" + string.Join(", ", Whitespace().Split(m.Groups[1].Value.Trim()).Select(x => x.TrimEnd(','))) + "]") + "\n";
    }

    [GeneratedRegex(@"\[((?:\s*-?[0-9][0-9.eE+-]*,?)+)\s*\]")]
    private static partial Regex NumberArray();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();
}
