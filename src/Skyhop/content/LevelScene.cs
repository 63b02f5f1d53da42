// The level scene ("Testing"): built from the current level's file. The floor is the only
// "Ground"; platforms are solid (moving ones follow the level clock), jumping beds are tagged
// "JumpingBed", teleport pads "Teleport" with their exit on the destination's top, each checkpoint is a "CheckPoint" trigger standing on its platform, the target a
// "Target" trigger on the summit. The roster, the input front end and the camera come with it.
// A level that cannot be read falls back to the first level, so the run never starts empty.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Character;
using Skyhop.Content.Levels;
using Skyhop.Core;

namespace Skyhop.Content;

public static class LevelScene
{
    public const string SceneName = "Testing";

    /// <summary>Size of the target's trigger box; the bot reaches a marker within half of it.</summary>
    public static readonly Vector3 MarkerTrigger = new(1.2f, 2.2f, 1.2f);

    /// <summary>Height of a checkpoint's trigger, a slab over its platform's whole top.</summary>
    public const float CheckpointTriggerHeight = 0.6f;

    /// <summary>The level number the next load builds.</summary>
    private static readonly HostLocal<int> _currentLevel = new(1);
    public static int CurrentLevel { get => _currentLevel.Value; set => _currentLevel.Value = value; }

    /// <summary>The roster entry the player starts the level with.</summary>
    private static readonly HostLocal<int> _selectedCharacter = new();
    public static int SelectedCharacter { get => _selectedCharacter.Value; set => _selectedCharacter.Value = value; }

    /// <summary>The run's seed (the dance picked at the target follows it).</summary>
    private static readonly HostLocal<int> _seed = new(1);
    public static int Seed { get => _seed.Value; set => _seed.Value = value; }

    /// <summary>What the last build made, for the run flow, the bot and tests.</summary>
    private static readonly HostLocal<LevelBuild?> _current = new();
    public static LevelBuild? Current { get => _current.Value; private set => _current.Value = value; }

    public static void Register(GameHost host)
    {
        if (host.Scenes.IsRegistered(SceneName)) return;
        // A new host is a new game: the last one's build is gone.
        Current = null;
        host.Scenes.Register(SceneName, static _ => Current = Build(CurrentLevel));
    }

    public static LevelBuild? Build(int levelNumber)
    {
        var layout = LevelLibrary.Load(levelNumber);
        if (layout == null && levelNumber != 1)
        {
            Log.Warning($"[Level] Level {levelNumber} cannot be played; playing level 1 instead.");
            layout = LevelLibrary.Load(1);
        }
        return layout == null ? null : Build(layout);
    }

    public static LevelBuild Build(LevelLayout level)
    {
        ReserveMeshes();
        var build = new LevelBuild(level);
        var theme = level.Theme;
        var accent = Color.FromHex(theme.Accent, Color.FromHex("#FF6F91"));
        var platformColor = Color.FromHex(theme.Platform, Color.FromHex("#F6B352"));

        var root = new SceneObject("Level " + level.Id);
        root.AddComponent<LevelClock>();
        build.Root = root;

        Environment(level, root.Transform);

        // --- floor: the only ground that kills after a long fall
        // The meadow runs on past the level's floor, so no edge to fall off shows (or exists).
        var half = Math.Clamp(MathF.Max(level.FloorHalfSize, 150f), 5f, 500f);
        var floor = new SceneObject("Ground", root.Transform) { Tag = RPGMotorARPG.groundTag };
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(half * 2, 1f, half * 2);
        var floorColor = Color.FromHex(theme.Floor, Color.FromHex("#8BD36B"));
        // Nothing lies below the meadow for it to shade, and it would fill the whole shadow map.
        var grass = Primitives.Create("Grass", Mesh.RoundedBoxOf(new Vector3(half * 2, 1f, half * 2), 0.4f), new Material(floorColor) { Rim = 0.1f }, Vector3.Zero, parent: floor.Transform)
            .GetComponent<MeshRenderer>()!;
        grass.CastShadows = false;
        // Everything stands on it: drawn after the rest, its hidden parts are not shaded.
        grass.IsBackdrop = true;
        Primitives.Create("Start Pad", Mesh.SoftDisc, Material.Unlit(LevelArt.Lighter(floorColor, 0.35f).WithAlpha(0.8f)),
            LevelLayout.ToVector(level.Spawn) + new Vector3(0, 0.02f, 0), new Vector3(3.2f, 1f, 3.2f), parent: root.Transform);

        Meadow(level, floor.Transform, floorColor);

        // --- platforms
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var p = level.Platforms[i];
            var size = Sanitize(p.Extents);
            var o = new SceneObject(string.IsNullOrEmpty(p.Id) ? $"Platform {i}" : p.Id, root.Transform);
            var center = p.Center;
            if (!MathUtil.IsFinite(center) || !float.IsFinite(p.Yaw))
            {
                // Kept, inactive, so the list stays aligned with the file.
                Log.Error($"[Level] Platform '{p.Id}' of level {level.Id} has no usable position; it is left out.");
                o.SetActive(false);
                build.Platforms.Add(o);
                continue;
            }
            o.Transform.Position = center;
            o.Transform.Rotation = MathUtil.Euler(0, p.Yaw, 0);
            o.AddComponent<BoxCollider>().Size = size;
            var color = Color.FromHex(p.Color, platformColor);
            switch (p.Kind)
            {
                case PlatformKind.JumpingBed:
                    o.Tag = RPGMotorARPG.jumpingBedTag;
                    LevelArt.JumpingBed(o.Transform, size, accent);
                    break;
                case PlatformKind.Teleport:
                    o.Tag = TeleportPad.teleportTag;
                    LevelArt.TeleportPad(o.Transform, size);
                    o.AddComponent<TeleportPad>();
                    break;
                case PlatformKind.Moving when p.MoveTo is { Length: 3 }:
                    LevelArt.PlatformBody(o.Transform, size, color);
                    var mover = o.AddComponent<MovingPlatform>();
                    mover.from = p.Center;
                    mover.to = MathUtil.IsFinite(LevelLayout.ToVector(p.MoveTo)) ? LevelLayout.ToVector(p.MoveTo) : center;
                    mover.period = p.MovePeriod;
                    break;
                default:
                    LevelArt.PlatformBody(o.Transform, size, color);
                    break;
            }
            // A shadow straight below every platform tells a player where it is over the meadow.
            var shadow = o.AddComponent<BlobShadow>();
            shadow.Radius = MathF.Min(3f, MathF.Max(size.X, size.Z) * 0.55f);
            shadow.Opacity = 0.3f;
            shadow.MaxDistance = 40f;
            build.Platforms.Add(o);
        }

        // --- teleport exits, on top of each pad's destination (riding it if it moves)
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var p = level.Platforms[i];
            if (p.Kind != PlatformKind.Teleport || build.Platforms[i].GetComponent<TeleportPad>() is not { } pad) continue;
            var to = string.IsNullOrEmpty(p.TeleportTo) ? null : PlatformObject(level, build, p.TeleportTo);
            if (to == null)
            {
                Log.Error($"[Level] Teleport pad '{p.Id}' of level {level.Id} leads to unknown platform '{p.TeleportTo}'; it stays shut.");
                continue;
            }
            var exit = new SceneObject("Teleport Exit " + p.Id, to.Value.Object.Transform);
            exit.Transform.LocalPosition = new Vector3(0, Sanitize(to.Value.Spec.Extents).Y / 2, 0);
            LevelArt.TeleportExit(exit.Transform);
            pad.exit = exit.Transform;
        }

        // --- checkpoints, in order, each standing on its platform (and riding it if it moves)
        var worldObject = new SceneObject("World", root.Transform);
        var cps = new List<CheckPoint>();
        for (var i = 0; i < level.Checkpoints.Count; i++)
        {
            var on = PlatformObject(level, build, level.Checkpoints[i].Platform);
            if (on == null)
            {
                Log.Error($"[Level] Checkpoint {i} of level {level.Id} stands on unknown platform '{level.Checkpoints[i].Platform}'; skipped.");
                continue;
            }
            // The whole top counts: a hop seldom ends on the flag's foot. The slab is low, so only a
            // body coming down onto the platform meets it, never one rising past its edge.
            var extents = Sanitize(on.Value.Spec.Extents);
            var cp = Marker(on.Value.Object, on.Value.Spec, "CheckPoint " + i, RPGMotorARPG.checkPointTag,
                new Vector3(extents.X, CheckpointTriggerHeight, extents.Z));
            LevelArt.CheckpointFlag(cp.Transform, accent);
            cps.Add(cp.AddComponent<CheckPoint>());
        }
        // Attached with its list: enabling is what measures the heights and posts them.
        build.World = worldObject.AddComponent(new World { listCheckPoints = cps.ToArray() });

        // --- the target on the summit
        var summit = PlatformObject(level, build, level.Target.Platform);
        if (summit != null)
        {
            var target = Marker(summit.Value.Object, summit.Value.Spec, "Target", RPGMotorARPG.targetTag, MarkerTrigger);
            build.Target = target;
            // The trophy is the trigger's neighbour, not its child: touching the target removes the
            // trigger, and the trophy stays for the dance while confetti goes up around it.
            var trophy = new SceneObject("Summit", summit.Value.Object.Transform);
            trophy.Transform.LocalPosition = target.Transform.LocalPosition;
            LevelArt.Trophy(trophy.Transform);
            trophy.AddComponent<LevelArt.TargetCelebration>();
        }
        else Log.Error($"[Level] The target of level {level.Id} stands on unknown platform '{level.Target.Platform}'.");

        // --- decoration
        var decor = new SceneObject("Decoration", root.Transform);
        for (var i = 0; i < level.Decorations.Count; i++)
        {
            var d = level.Decorations[i];
            LevelArt.Decoration(d.Kind, LevelLayout.ToVector(d.Position), d.Scale, Color.FromHex(d.Color, DecorColor(d.Kind, theme, i)), decor.Transform, i + level.Id * 31);
        }
        Balloons(level, build, decor.Transform, accent);

        // --- player
        var spawn = LevelLayout.ToVector(level.Spawn);
        var roster = new SceneObject("Characters", root.Transform);
        var characters = new SceneObject[CharacterRoster.Count];
        var way = new LevelWay(build);
        for (var i = 0; i < characters.Length; i++)
        {
            characters[i] = CharacterFactory.Create(i, spawn, level.SpawnYaw, roster.Transform);
            characters[i].GetComponent<RPGMotorARPG>()!.danceSeed = Seed + level.Id;
            if (characters[i].GetComponent<RPGCameraARPG>() is { } orbit) orbit.wayAhead = way.Next;
        }
        var selection = roster.AddComponent(new CharacterSelection { characters = characters });
        build.Selection = selection;

        Input(root.Transform);
        var pick = SelectedCharacter >= 0 && SelectedCharacter < characters.Length ? SelectedCharacter : 0;
        selection.OnSelectCharacter(pick);
        return build;
    }

    private static readonly HostLocal<bool> _meshesReserved = new();

    // Each platform's body and top are rounded boxes of its own size. The first level built makes
    // as many as the largest level needs, so a later level (the next, or a large one picked from
    // the list) takes over those the last one left instead of making new ones mid-game.
    private static void ReserveMeshes()
    {
        if (_meshesReserved.Value) return;
        _meshesReserved.Value = true;
        var most = 0;
        foreach (var n in LevelLibrary.AvailableLevels())
        {
            if (LevelLibrary.Peek(n) is not { } layout) continue;
            var boxes = 0;
            foreach (var p in layout.Platforms) boxes += p.Kind == PlatformKind.JumpingBed ? 4 : 2;
            most = Math.Max(most, boxes);
        }
        // The characters', the flags' and the trophy's boxes come on top.
        Mesh.ReserveRoundedBoxes(most + 32);
    }

    // Darker and lighter patches of grass break up the meadow so speed and depth read.
    private static void Meadow(LevelLayout level, Transform floor, Color grass)
    {
        var rng = new Random(level.Id * 7919);
        var dark = new Material(LevelArt.Darker(grass, 0.12f).WithAlpha(0.55f)) { Rim = 0 };
        var light = new Material(LevelArt.Lighter(grass, 0.18f).WithAlpha(0.5f)) { Rim = 0 };
        var reach = MathF.Max(20f, level.FloorHalfSize);
        for (var i = 0; i < 46; i++)
        {
            var p = new Vector3(((float)rng.NextDouble() * 2 - 1) * reach, 0.51f, ((float)rng.NextDouble() * 2 - 1) * reach);
            var r = 2.5f + (float)rng.NextDouble() * 5f;
            Primitives.Create("Patch", Mesh.SoftDisc, i % 3 == 0 ? light : dark, p, new Vector3(r, 1f, r * (0.6f + (float)rng.NextDouble() * 0.6f)), parent: floor);
        }
    }

    private static void Environment(LevelLayout level, Transform parent)
    {
        var theme = level.Theme;
        var render = RenderSystem.For(GameHost.Current);
        render.SkyTop = Color.FromHex(theme.SkyTop, Color.FromHex("#5AB4F0"));
        render.SkyHorizon = Color.FromHex(theme.SkyBottom, Color.FromHex("#CDEBFA"));
        render.FogColor = Color.FromHex(theme.Fog, render.SkyHorizon);
        render.FogEnabled = true;
        render.FogStart = 30f;
        render.FogEnd = 110f;

        var sun = new SceneObject("Sun", parent).AddComponent<Light>();
        sun.Aim(new Vector3(-0.4f, -1f, -0.55f));
        sun.Intensity = 0.78f;
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.Ambient = new Color(0.52f, 0.57f, 0.68f);
        sun.GroundAmbient = new Color(0.4f, 0.38f, 0.36f);

        if (Camera.Main == null)
        {
            var cam = new SceneObject("Main Camera", parent) { Tag = "MainCamera" };
            var c = cam.AddComponent<Camera>();
            c.FieldOfView = 60f;
            c.FarClip = 500f;
            var spawn = LevelLayout.ToVector(level.Spawn);
            cam.Transform.Position = spawn + new Vector3(0, 3.5f, 7.5f);
            cam.Transform.LookAt(spawn + new Vector3(0, 1f, 0));
        }
    }

    private static void Input(Transform parent)
    {
        UISystem.For(GameHost.Current);
        var input = new SceneObject("InputManager", parent).AddComponent<InputManager>();
        new SceneObject("TouchPanel", parent).AddComponent<TouchPanelEventScript>();
        var canvas = UICanvas.Create("InGame Controls", 5);
        canvas.Transform.SetParent(parent, false);
        input.movingJT = OnScreenJoystick.Create(canvas.Rect);
    }

    // A marker trigger centred on the top of its platform, a child of it so it rides a moving one.
    private static SceneObject Marker(SceneObject platform, PlatformSpec spec, string name, string tag, Vector3 size)
    {
        var m = new SceneObject(name, platform.Transform) { Tag = tag };
        m.Transform.LocalPosition = new Vector3(0, Sanitize(spec.Extents).Y / 2, 0);
        var trigger = m.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.Center = new Vector3(0, size.Y / 2, 0);
        trigger.IsTrigger = true;
        return m;
    }

    private static (SceneObject Object, PlatformSpec Spec)? PlatformObject(LevelLayout level, LevelBuild build, string id)
    {
        for (var i = 0; i < level.Platforms.Count; i++)
            if (level.Platforms[i].Id == id) return (build.Platforms[i], level.Platforms[i]);
        return null;
    }

    private static void Balloons(LevelLayout level, LevelBuild build, Transform parent, Color accent)
    {
        if (build.Target == null) return;
        Color[] colors = [accent, Color.FromHex("#FFD23F"), Color.FromHex("#3BCEAC"), Color.FromHex("#5B8CFF"), Color.FromHex("#FF8FAB")];
        var top = build.Target.Transform.Position;
        var rng = new Random(level.Id * 977);
        // The last hop looks at the trophy over the approach: the balloons keep to the far side.
        var approach = ApproachAngle(level, top);
        for (var i = 0; i < 6; i++)
        {
            var a = approach + MathF.PI / 3 + i * (MathF.Tau * 2 / 3) / 5 + ((float)rng.NextDouble() - 0.5f) * 0.3f;
            var r = 4.5f + (float)rng.NextDouble() * 3f;
            var pos = top + new Vector3(MathF.Cos(a) * r, 1.5f + (float)rng.NextDouble() * 2.5f, MathF.Sin(a) * r);
            LevelArt.Decoration("balloon", pos, 0.9f + (float)rng.NextDouble() * 0.3f, colors[i % colors.Length], parent, i);
        }
    }

    // The bearing from the summit to the nearest other platform, the one the last hop comes from
    // (in the Cos/Sin convention the balloons use).
    private static float ApproachAngle(LevelLayout level, Vector3 summit)
    {
        var best = float.MaxValue;
        var angle = 0f;
        foreach (var p in level.Platforms)
        {
            if (p.Id == level.Target.Platform) continue;
            var d = new Vector2(p.Center.X - summit.X, p.Center.Z - summit.Z);
            var len = d.Length();
            if (!float.IsFinite(len) || len < 1e-3f || len >= best) continue;
            best = len;
            angle = MathF.Atan2(d.Y, d.X);
        }
        return angle;
    }

    private static Color DecorColor(string kind, LevelTheme theme, int i) => kind switch
    {
        "tree" => i % 2 == 0 ? Color.FromHex("#4DBA6A") : Color.FromHex("#62C370"),
        "rock" => Color.FromHex("#A8A8B8"),
        "flower" => (i % 3) switch { 0 => Color.FromHex("#FF8FAB"), 1 => Color.FromHex("#FFFFFF"), _ => Color.FromHex(theme.Accent, Color.FromHex("#FF6F91")) },
        "balloon" => Color.FromHex(theme.Accent, Color.FromHex("#FF6F91")),
        _ => Color.White,
    };

    private static Vector3 Sanitize(Vector3 size) => new(Side(size.X), Side(size.Y), Side(size.Z));

    private static float Side(float v) => Math.Clamp(float.IsFinite(v) ? v : 1, 0.05f, 200f);
}

/// <summary>The objects a level build made.</summary>
public sealed class LevelBuild(LevelLayout layout)
{
    public LevelLayout Layout { get; } = layout;
    public SceneObject Root { get; set; } = null!;
    public World World { get; set; } = null!;
    public CharacterSelection Selection { get; set; } = null!;
    public SceneObject? Target { get; set; }
    /// <summary>One per platform of the layout, in its order.</summary>
    public List<SceneObject> Platforms { get; } = new();

    public SceneObject? Player => Selection.CurrentCharacter;
}
