// The difficulty curve, one row a level: how many platforms, how tall the steps, how wide the
// gaps (as a share of the longest gap the jump clears at that step, so the far end sits near
// the reach limit), how big the landings, how many moving platforms and beds, and how the course
// winds and looks. Level 1 is a few wide, close steps on an easy arc; level 15 is a long climb of
// narrow landings, wide gaps, moving platforms and beds.
//
// Falls: a fall to the ground kills when it lasts GameConfig.timeFallBeforeReviveOffer
// (assets/config), 0.67 s. Walking or running off an edge starts the fall at -FallingThreshold
// (6 u/s), so in that time it drops 6 t + g t^2 / 2 = 8.5 units (DeadlyHeight): from there up every
// fall kills, however the character left the platform. A missed jump falls from the top of its arc
// and kills from about 3 units up; a hop on the meadow (0.39 s) and a missed hop off the first low
// steps never do. Levels 1 and 2 stay below DeadlyHeight, with their checkpoints before the steps
// a missed jump dies from; from level 3 on every level climbs well above it, with a checkpoint on
// the last platform before it and then every CheckpointEvery platforms.
namespace Skyhop.LevelGen;

public enum CourseShape
{
    /// <summary>A gentle open arc.</summary>
    Arc,
    /// <summary>Winds outward as it climbs: the lower turns stay inside, the drop outside is clear.</summary>
    SpiralOut,
    /// <summary>Winds inward as it climbs, like a path up a hill.</summary>
    SpiralIn,
    /// <summary>Back and forth across the field in lanes, moving on after each turn.</summary>
    Snake,
    /// <summary>Lanes like the snake, each one a wave.</summary>
    Wave,
    /// <summary>A rounded square winding outward.</summary>
    Square,
}

public sealed record LevelRow(
    string Name,
    CourseShape Shape,
    int Platforms,
    double RiseLo, double RiseHi,
    double GapLo, double GapHi,
    double SizeLo, double SizeHi,
    int MovingEvery,
    int Beds,
    int Teleports,
    int CheckpointEvery,
    string Theme)
{
    /// <summary>Landing beyond where a bed's throw comes down, units, on top of the landing's half.</summary>
    /// <remarks>A held key meets the landing at full run after more than two seconds in the air; levels 3,
    /// 6, 9 and 12 leave room to let go (a throw of 9 and 12 ran a held key off the far edge in 0.55-0.7 s).</remarks>
    public double BedRunOut { get; init; }

    /// <summary>Longest gap from a bed's landing to the next platform, units (0: the curve's gap).</summary>
    /// <remarks>The landing is wide and the throw leaves the character in its middle, so the take-off is
    /// judged by eye against an edge seen from behind; a short gap lets a hop taken a little early land.</remarks>
    public double BedNextGap { get; init; }
}

public static class LevelCurve
{
    /// <summary>Seconds of fall that kill on landing on the ground; the game reads it from its configuration.</summary>
    public const double DeadlyFallTime = 0.67;

    /// <summary>Space between the turns or lanes of a course, centre to centre.</summary>
    public const double LaneSpacing = 7.5;

    public static readonly LevelRow[] Rows =
    [
        //  name               shape                 n  rise lo-hi   gap lo-hi    size lo-hi  moving beds tp cp  theme
        new("First Steps",    CourseShape.Arc,       10, 0.40, 0.55, 0.18, 0.28, 3.8, 4.4, 0, 0, 0, 4, "meadow"),
        new("Garden Hop",     CourseShape.Snake,     13, 0.45, 0.60, 0.22, 0.34, 3.5, 4.1, 0, 0, 0, 5, "lavender"),
        new("Bouncy Start",   CourseShape.Square,    20, 0.50, 0.70, 0.26, 0.40, 3.3, 3.9, 0, 1, 0, 6, "peach") { BedRunOut = 2.5 },
        new("Sky Stairs",     CourseShape.Snake,     22, 0.55, 0.75, 0.30, 0.44, 3.1, 3.7, 7, 0, 0, 6, "lagoon"),
        new("Drifting Decks", CourseShape.SpiralIn,  24, 0.55, 0.80, 0.32, 0.48, 3.0, 3.6, 6, 0, 0, 6, "azure"),
        new("Cloud Ladder",   CourseShape.Wave,      26, 0.60, 0.80, 0.36, 0.52, 2.9, 3.5, 6, 1, 0, 6, "desert") { BedRunOut = 2.0 },
        new("Breezy Spiral",  CourseShape.SpiralOut, 28, 0.60, 0.85, 0.40, 0.56, 2.8, 3.4, 5, 0, 0, 6, "mint"),
        new("Sunset Tower",   CourseShape.Square,    30, 0.65, 0.85, 0.44, 0.60, 2.7, 3.3, 5, 0, 0, 6, "sunset"),
        new("Spring Fling",   CourseShape.Snake,     32, 0.65, 0.90, 0.46, 0.64, 2.6, 3.2, 5, 2, 0, 6, "candy") { BedRunOut = 1.5, BedNextGap = 1.3 },
        new("High Wire",      CourseShape.Wave,      34, 0.70, 0.90, 0.50, 0.68, 2.5, 3.0, 4, 0, 0, 6, "autumn"),
        new("Hover Ring",     CourseShape.SpiralIn,  36, 0.70, 0.95, 0.52, 0.72, 2.4, 2.9, 4, 1, 1, 6, "twilight"),
        new("Skyline Sprint", CourseShape.Square,    38, 0.75, 0.95, 0.56, 0.76, 2.3, 2.8, 4, 1, 1, 6, "arctic") { BedRunOut = 2.0, BedNextGap = 1.3 },
        new("Tall Order",     CourseShape.SpiralOut, 40, 0.75, 1.00, 0.58, 0.80, 2.2, 2.7, 4, 1, 1, 6, "volcano"),
        new("Airy Heights",   CourseShape.Snake,     42, 0.80, 1.00, 0.62, 0.84, 2.1, 2.6, 3, 2, 2, 6, "ocean"),
        new("Summit Dance",   CourseShape.Wave,      44, 0.80, 1.05, 0.64, 0.88, 2.0, 2.5, 3, 2, 2, 6, "royal"),
    ];

    /// <summary>Colours of a level: sky top and horizon, fog, floor, platforms (a few), accent, and the decoration mix.</summary>
    public sealed record Theme(string SkyTop, string SkyBottom, string Fog, string Floor, string[] Platforms, string Accent,
        string[] Ground, string TreeColor, string RockColor, int Clouds);

    public static readonly Dictionary<string, Theme> Themes = new()
    {
        ["meadow"] = new("#5AB4F0", "#CDEBFA", "#CDEBFA", "#8BD36B", ["#F6B352", "#FF8FAB", "#6EC6FF"], "#FF6F91", ["tree", "tree", "flower", "flower"], "#4DBA6A", "#A8A8B8", 8),
        ["lavender"] = new("#7B8CFF", "#E4D9FF", "#E4D9FF", "#7FD1AE", ["#FFD166", "#FF9F1C", "#F8F9FA"], "#EF476F", ["flower", "flower", "tree", "balloon"], "#57CC99", "#B8B8D1", 9),
        ["peach"] = new("#FF9E7A", "#FFE3C8", "#FFE3C8", "#9ED36A", ["#6EC6FF", "#4D96FF", "#B388FF"], "#FF5D8F", ["tree", "rock", "flower"], "#3FA34D", "#B5A89A", 9),
        ["lagoon"] = new("#4CC9F0", "#D6F6FF", "#D6F6FF", "#B5E48C", ["#FFFFFF", "#9B5DE5", "#F15BB5"], "#FEE440", ["tree", "tree", "rock"], "#2D9D78", "#9AA5B1", 10),
        ["azure"] = new("#3A86FF", "#BDE0FE", "#BDE0FE", "#80ED99", ["#FFBE0B", "#FB5607", "#FF006E"], "#8338EC", ["flower", "rock", "tree"], "#38B000", "#A3A9B7", 10),
        ["desert"] = new("#F4A261", "#FCE8C8", "#FCE8C8", "#E9C46A", ["#2A9D8F", "#264653", "#E76F51"], "#E63946", ["rock", "rock", "rock", "tree"], "#6A994E", "#C08552", 6),
        ["mint"] = new("#52B788", "#D8F3DC", "#D8F3DC", "#95D5B2", ["#FF8FAB", "#FB6F92", "#FFC2D1"], "#6A4C93", ["tree", "tree", "flower"], "#2D6A4F", "#8D99AE", 11),
        ["sunset"] = new("#F25C54", "#FFD6A5", "#FFD6A5", "#D98E73", ["#2E86AB", "#1D3557", "#FFF1C1"], "#FFD60A", ["tree", "rock", "balloon"], "#3E7C3A", "#8D6E63", 9),
        ["candy"] = new("#FF99C8", "#FCF6BD", "#FCF6BD", "#A9DEF9", ["#E4C1F9", "#FF6392", "#7AE582"], "#FF5D8F", ["balloon", "flower", "flower"], "#7AE582", "#D0D1FF", 12),
        ["autumn"] = new("#E76F51", "#F4E3C1", "#F4E3C1", "#D4A373", ["#588157", "#3A5A40", "#A3B18A"], "#FFB703", ["tree", "tree", "rock"], "#E85D04", "#9C6644", 8),
        ["twilight"] = new("#3D348B", "#A29BFE", "#A29BFE", "#6C63A8", ["#F7B801", "#F18701", "#F35B04"], "#F72585", ["rock", "balloon", "tree"], "#4361EE", "#7C7CA8", 12),
        ["arctic"] = new("#48CAE4", "#F1FAFF", "#F1FAFF", "#E3F2FD", ["#0077B6", "#023E8A", "#FF006E"], "#FF006E", ["rock", "tree", "rock"], "#2A9D8F", "#BFD7EA", 10),
        ["volcano"] = new("#D00000", "#FFD8A8", "#FFD8A8", "#5C3D2E", ["#F48C06", "#FFBA08", "#E85D04"], "#FFEA00", ["rock", "rock", "tree"], "#606C38", "#3D2C2E", 7),
        ["ocean"] = new("#0077B6", "#90E0EF", "#90E0EF", "#48CAE4", ["#FFD166", "#F8F9FA", "#EF476F"], "#EF476F", ["rock", "balloon", "flower"], "#2A9D8F", "#E0E1DD", 12),
        ["royal"] = new("#5A189A", "#FFC8DD", "#FFC8DD", "#9D4EDD", ["#F8F9FA", "#FFD60A", "#FFC300"], "#F72585", ["balloon", "tree", "flower", "balloon"], "#C77DFF", "#E0AAFF", 14),
    };
}
