// The checks a level file must pass before a scene is built from it: the id its file name gives,
// every number finite and within the world's range, positive sizes, known platforms under the
// checkpoints and the target. A file that fails is left out with one line naming the file, the
// field and the rule; building a scene from it would throw deep inside the physics or make a
// level nobody can finish. Reachability is the shipping check's job (LevelValidator), not this one.
namespace Skyhop.Content.Levels;

public static class LevelFileCheck
{
    /// <summary>No coordinate may lie further from the origin than this on any axis, world units.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Largest extent of a platform on any axis, world units.</summary>
    public const float MaxSize = 1_000f;

    public const float MinFloorHalfSize = 5f;
    public const float MaxFloorHalfSize = 500f;

    /// <summary>Every problem as "field: rule", in file order; empty when the level may be built.</summary>
    public static List<string> Check(LevelLayout level, int expectedId)
    {
        var problems = new List<string>();
        if (level.Id != expectedId) problems.Add($"id: must be {expectedId}, the number in the file's name (is {level.Id})");
        if (level.Theme == null) problems.Add("theme: must be an object");
        Point(problems, "spawn", level.Spawn);
        if (!float.IsFinite(level.SpawnYaw)) problems.Add("spawnYaw: must be a finite number");
        if (!(level.FloorHalfSize >= MinFloorHalfSize && level.FloorHalfSize <= MaxFloorHalfSize))
            problems.Add($"floorHalfSize: must be between {MinFloorHalfSize} and {MaxFloorHalfSize}");
        else if (level.Spawn is { Length: 3 } s && (MathF.Abs(s[0]) > level.FloorHalfSize || MathF.Abs(s[2]) > level.FloorHalfSize))
            problems.Add("spawn: must stand on the floor (x and z within floorHalfSize)");

        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (level.Platforms is not { Count: > 0 }) problems.Add("platforms: must list at least one platform");
        else
        {
            for (var i = 0; i < level.Platforms.Count; i++)
            {
                var p = level.Platforms[i];
                var at = $"platforms[{i}]";
                if (p == null) { problems.Add($"{at}: must be an object"); continue; }
                if (string.IsNullOrWhiteSpace(p.Id)) problems.Add($"{at}.id: must not be empty");
                else if (!ids.Add(p.Id)) problems.Add($"{at}.id: '{p.Id}' is used twice");
                if (!Enum.IsDefined(p.Kind)) problems.Add($"{at}.kind: must be Static, Moving, JumpingBed or Teleport");
                Point(problems, at + ".position", p.Position);
                if (p.Size is not { Length: 3 } || !(p.Size[0] > 0 && p.Size[1] > 0 && p.Size[2] > 0)
                    || p.Size[0] > MaxSize || p.Size[1] > MaxSize || p.Size[2] > MaxSize)
                    problems.Add($"{at}.size: must be three numbers above 0 and at most {MaxSize}");
                if (!float.IsFinite(p.Yaw)) problems.Add($"{at}.yaw: must be a finite number");
                if (p.Kind == PlatformKind.Moving)
                {
                    if (p.MoveTo == null) problems.Add($"{at}.moveTo: a moving platform needs one");
                    else Point(problems, at + ".moveTo", p.MoveTo);
                    if (!(p.MovePeriod > 0.5f && float.IsFinite(p.MovePeriod))) problems.Add($"{at}.movePeriod: must be a finite number above 0.5");
                }
            }
            foreach (var p in level.Platforms)
            {
                if (p is not { Kind: PlatformKind.Teleport }) continue;
                var to = string.IsNullOrEmpty(p.TeleportTo) ? null : level.FindPlatform(p.TeleportTo);
                if (to == null) problems.Add($"platform '{p.Id}'.teleportTo: must name a platform of this level ('{p.TeleportTo}' is none)");
                else if (to.Kind is PlatformKind.JumpingBed or PlatformKind.Teleport || to == p)
                    problems.Add($"platform '{p.Id}'.teleportTo: must be a platform to stand on, not a bed or a pad");
            }
        }

        if (level.Checkpoints is not { Count: > 0 }) problems.Add("checkpoints: must list at least one checkpoint");
        else
            for (var i = 0; i < level.Checkpoints.Count; i++)
                Marker(problems, level, $"checkpoints[{i}]", level.Checkpoints[i], ids);
        Marker(problems, level, "target", level.Target, ids);

        if (level.Decorations == null) problems.Add("decorations: must be a list");
        else
            for (var i = 0; i < level.Decorations.Count; i++)
            {
                var d = level.Decorations[i];
                if (d == null) { problems.Add($"decorations[{i}]: must be an object"); continue; }
                Point(problems, $"decorations[{i}].position", d.Position);
                if (!(d.Scale > 0 && d.Scale <= MaxSize)) problems.Add($"decorations[{i}].scale: must be above 0 and at most {MaxSize}");
            }
        return problems;
    }

    private static void Point(List<string> problems, string field, float[]? v)
    {
        if (v is not { Length: 3 } || !Within(v[0]) || !Within(v[1]) || !Within(v[2]))
            problems.Add($"{field}: must be three finite numbers within ±{MaxCoordinate}");
    }

    private static bool Within(float x) => float.IsFinite(x) && MathF.Abs(x) <= MaxCoordinate;

    private static void Marker(List<string> problems, LevelLayout level, string field, MarkerSpec? m, HashSet<string> ids)
    {
        if (m == null) { problems.Add($"{field}: must be an object"); return; }
        if (!ids.Contains(m.Platform ?? "")) { problems.Add($"{field}.platform: must name a platform of this level ('{m.Platform}' is none)"); return; }
        if (level.FindPlatform(m.Platform!) is { Kind: PlatformKind.JumpingBed or PlatformKind.Teleport })
            problems.Add($"{field}.platform: must not be a jumping bed or a teleport pad");
    }
}
