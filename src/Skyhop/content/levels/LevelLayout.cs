// A level as authored data (assets/levels/level_NN.json): the floor, the platforms to climb,
// the jumping beds, the teleport pads, the checkpoints in order, the target and the decoration. The level scene is
// built from this; the validator checks it against the character's real jump reach.
using System.Numerics;
using System.Text.Json.Serialization;

namespace Skyhop.Content.Levels;

public sealed class LevelLayout
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public LevelTheme Theme { get; set; } = new();

    /// <summary>Where the character starts, on the floor.</summary>
    public float[] Spawn { get; set; } = [0, 0, 0];

    /// <summary>Heading of the character and camera at the start, degrees (0 looks along -Z).</summary>
    public float SpawnYaw { get; set; }

    /// <summary>Half the side of the square floor at y = 0; the floor is the only "Ground".</summary>
    public float FloorHalfSize { get; set; } = 40;

    public List<PlatformSpec> Platforms { get; set; } = new();

    /// <summary>In level order; each stands on a platform, and each is higher than the one before.</summary>
    public List<MarkerSpec> Checkpoints { get; set; } = new();

    public MarkerSpec Target { get; set; } = new();
    public List<DecorationSpec> Decorations { get; set; } = new();

    public PlatformSpec? FindPlatform(string id)
    {
        foreach (var p in Platforms) if (p != null && p.Id == id) return p;
        return null;
    }

    public static Vector3 ToVector(float[]? v) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
}

public enum PlatformKind
{
    Static,
    /// <summary>Moves back and forth between Position and MoveTo with an eased ping-pong.</summary>
    Moving,
    /// <summary>Throws the character up when touched ("JumpingBed").</summary>
    JumpingBed,
    /// <summary>A pad that sends the character through a portal to the top of TeleportTo.</summary>
    Teleport,
}

public sealed class PlatformSpec
{
    public string Id { get; set; } = "";

    [JsonConverter(typeof(JsonStringEnumConverter<PlatformKind>))]
    public PlatformKind Kind { get; set; }

    /// <summary>Centre of the box, world units.</summary>
    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>Full extents of the box.</summary>
    public float[] Size { get; set; } = [2, 0.5f, 2];

    /// <summary>Rotation about the vertical axis, degrees.</summary>
    public float Yaw { get; set; }

    /// <summary>Palette colour ("#RRGGBB"); empty takes the theme's platform colour.</summary>
    public string Color { get; set; } = "";

    /// <summary>Second end of a moving platform's path (centre).</summary>
    public float[]? MoveTo { get; set; }

    /// <summary>Seconds for a full back-and-forth of a moving platform.</summary>
    public float MovePeriod { get; set; } = 6;

    /// <summary>For a teleport pad: the id of the platform it sends the character to.</summary>
    public string? TeleportTo { get; set; }

    [JsonIgnore] public Vector3 Center => LevelLayout.ToVector(Position);
    [JsonIgnore] public Vector3 Extents => LevelLayout.ToVector(Size);
    [JsonIgnore] public float Top => Position[1] + Size[1] / 2;
}

public sealed class MarkerSpec
{
    /// <summary>Id of the platform the marker stands on (centred on its top).</summary>
    public string Platform { get; set; } = "";
}

public sealed class DecorationSpec
{
    /// <summary>"tree", "cloud", "rock", "flower" or "balloon".</summary>
    public string Kind { get; set; } = "cloud";
    public float[] Position { get; set; } = [0, 0, 0];
    public float Scale { get; set; } = 1;
    public string Color { get; set; } = "";
}

public sealed class LevelTheme
{
    public string SkyTop { get; set; } = "#5AB4F0";
    public string SkyBottom { get; set; } = "#CDEBFA";
    public string Fog { get; set; } = "#CDEBFA";
    public string Floor { get; set; } = "#8BD36B";
    public string Platform { get; set; } = "#F6B352";
    public string Accent { get; set; } = "#FF6F91";
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelLayout))]
public sealed partial class LevelLayoutJson : JsonSerializerContext;
