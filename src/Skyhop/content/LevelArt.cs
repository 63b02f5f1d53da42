// The level's look, made from primitives: platforms with a light top, the jumping bed's trampoline,
// checkpoint flags, the trophy on the summit and the decoration. Only the shapes that matter for
// play carry colliders, and those are set up by the level builder, not here.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Core;

namespace Skyhop.Content;

/// <summary>
/// Assembles level pieces from primitives under a parent the caller supplies, in that parent's
/// local space. Platform-like pieces are centred on the parent's origin, so their surface lies at
/// half the height; flags and trophies stand on it. The builders attach the small components nested
/// below, which set a piece moving: Spin, Sway, Bob and Drift compute their pose from the game
/// time, while BedBounce watches the player's motor and TargetCelebration waits for an event.
/// </summary>
public static class LevelArt
{
    /// <summary>
    /// k is the share of the way to white: 0 keeps the colour, 0.22 moves it 22 percent, 1 gives
    /// white.
    /// </summary>
    public static Color Lighter(Color c, float k) => Color.Lerp(c, Color.White, k);
    public static Color Darker(Color c, float k) => Color.Lerp(c, Color.Black, k);

    /// <summary>
    /// Takes the full extents of the platform. The coloured slab on top is a separate mesh that
    /// reaches slightly beyond the body.
    /// </summary>
    public static void PlatformBody(Transform parent, Vector3 size, Color color)
    {
        // Rounds by 30 percent of the smallest side, capped at 0.18: a side of 0.5 gives 0.15, a
        // side of 1 would give 0.3 and gets 0.18. Staying under half a side leaves the rounding
        // room on a thin platform.
        var r = MathF.Min(0.18f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.3f);
        Primitives.Create("Body", Mesh.RoundedBoxOf(size, r), new Material(color), Vector3.Zero, parent: parent);
        // Overhangs the body by 0.02 on each side and, placed 0.03 below the body's top with half
        // its thickness at 0.05, rises 0.02 above it, so the faces never coincide and flicker.
        var top = new Vector3(size.X + 0.04f, 0.1f, size.Z + 0.04f);
        // The body's shadow already covers the top's: one caster per platform, not two.
        Primitives.Create("Top", Mesh.RoundedBoxOf(top, 0.05f), new Material(Lighter(color, 0.22f)) { Rim = 0.2f },
            new Vector3(0, size.Y / 2 - 0.03f, 0), parent: parent).GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>
    /// Builds a fixed frame with four springs below and a separate mat above; only the mat is
    /// handed to BedBounce to be squashed.
    /// </summary>
    public static void JumpingBed(Transform parent, Vector3 size, Color accent)
    {
        var frame = new Material(Color.FromHex("#3D405B"));
        var r = MathF.Min(0.12f, size.Y * 0.3f);
        Primitives.Create("Frame", Mesh.RoundedBoxOf(size, r), frame, Vector3.Zero, parent: parent);
        // Red and white rings on the mat read as "bouncy" from any distance.
        var mat = new Vector3(size.X * 0.9f, 0.08f, size.Z * 0.9f);
        var y = size.Y / 2 + 0.02f;
        // An empty parent for the three mat layers, so that scaling this one transform squashes
        // them together about the mat's level and leaves the frame alone.
        var spring = new SceneObject("Mat Spring", parent);
        spring.Transform.LocalPosition = new Vector3(0, y, 0);
        var st = spring.Transform;
        Primitives.Create("Mat", Mesh.RoundedBoxOf(mat, 0.04f), new Material(Color.White), Vector3.Zero, parent: st);
        // Each layer is smaller and ends a little higher than the one beneath: the tops lie 0.04,
        // 0.05 and 0.06 above the spring's origin, which keeps them from flickering through each
        // other.
        var ring = new Vector3(mat.X * 0.72f, 0.09f, mat.Z * 0.72f);
        Primitives.Create("Mat Ring", Mesh.RoundedBoxOf(ring, 0.04f), new Material(accent), new Vector3(0, 0.005f, 0), parent: st);
        var inner = new Vector3(mat.X * 0.4f, 0.1f, mat.Z * 0.4f);
        Primitives.Create("Mat Centre", Mesh.RoundedBoxOf(inner, 0.04f), new Material(Color.White), new Vector3(0, 0.01f, 0), parent: st);
        // Goes on the platform's own object, not the mat's, because BedBounce reads the
        // BoxCollider there and measures the player in that object's space.
        parent.SceneObject.AddComponent<BedBounce>().mat = st;
        var steel = new Material(Color.FromHex("#C9D1D9"));
        // The signs -1 and 1 on both axes give the four corners. Each cylinder is 0.24 high and
        // centred 0.12 under the frame, so its upper end meets the underside.
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
                Primitives.Create("Spring", Mesh.Cylinder, steel,
                    new Vector3(sx * size.X * 0.42f, -size.Y / 2 - 0.12f, sz * size.Z * 0.42f), new Vector3(0.12f, 0.24f, 0.12f), parent: parent);
    }

    /// <summary>Portal violet: the pad and its exit share it, so a player links the two at a glance.</summary>
    public static readonly Color PortalColor = Color.FromHex("#7A5CFF");

    /// <summary>
    /// Lays a glowing disc and a turning cross over an ordinary platform body.
    /// </summary>
    public static void TeleportPad(Transform parent, Vector3 size)
    {
        // Violet through and through: a dark slab with a glow on top read as a plain platform.
        PlatformBody(parent, size, Darker(PortalColor, 0.2f));
        // The platform's top slab ends 0.02 above half the height, so 0.04 leaves the disc clear
        // of it.
        var y = size.Y / 2 + 0.04f;
        // The shorter side sets the size, which keeps the disc and the turning bars within a pad
        // that is not square.
        var d = MathF.Min(size.X, size.Z);
        Primitives.Create("Pad Glow", Mesh.SoftDisc, Material.Unlit(PortalColor.WithAlpha(0.9f)), new Vector3(0, y, 0), new Vector3(d * 0.95f, 1f, d * 0.95f), parent: parent);
        // Both bars hang under one object so a single Spin turns the cross about the pad's centre,
        // once in 4 seconds at 90 degrees per second.
        var swirl = new SceneObject("Pad Swirl", parent);
        swirl.Transform.LocalPosition = new Vector3(0, y + 0.01f, 0);
        Primitives.Create("Swirl", Mesh.RoundedBoxOf(new Vector3(d * 0.7f, 0.03f, 0.16f), 0.02f), Material.Unlit(new Color(0.85f, 0.95f, 1f, 0.9f)), Vector3.Zero, parent: swirl.Transform);
        Primitives.Create("Swirl", Mesh.RoundedBoxOf(new Vector3(0.16f, 0.03f, d * 0.7f), 0.02f), Material.Unlit(new Color(0.85f, 0.95f, 1f, 0.9f)), Vector3.Zero, parent: swirl.Transform);
        swirl.AddComponent<Spin>().degreesPerSecond = 90f;
    }

    /// <summary>The soft violet ring where a teleport comes out.</summary>
    public static void TeleportExit(Transform parent) =>
        Primitives.Create("Exit Glow", Mesh.SoftDisc, Material.Unlit(PortalColor.WithAlpha(0.6f)), new Vector3(0, 0.03f, 0), new Vector3(1.6f, 1f, 1.6f), parent: parent);

    /// <summary>
    /// Expects the parent's origin on the ground. Base, pole and flag stand 0.45 to the side, which
    /// leaves the centre free for the pad.
    /// </summary>
    public static void CheckpointFlag(Transform parent, Color flagColor)
    {
        var pole = new Material(Color.FromHex("#F4F4F8"));
        Primitives.Create("Base", Mesh.Cylinder, new Material(Color.FromHex("#5C677D")), new Vector3(0.45f, 0.06f, 0), new Vector3(0.28f, 0.12f, 0.28f), parent: parent);
        // Runs from 0.1 to 2.2, so it sinks slightly into the base, which ends at 0.12, and into
        // the knob above.
        Primitives.Create("Pole", Mesh.Cylinder, pole, new Vector3(0.45f, 1.15f, 0), new Vector3(0.07f, 2.1f, 0.07f), parent: parent);
        Primitives.Create("Knob", Mesh.Sphere, new Material(Color.FromHex("#FFD23F"), new Color(0.25f, 0.2f, 0.02f)), new Vector3(0.45f, 2.24f, 0), new Vector3(0.16f), parent: parent);
        // The pivot sits on the pole's axis and the cloth hangs off it by 0.4, half its width plus
        // a little, so Sway swings the flag about the pole and not about its own middle.
        var flag = new SceneObject("Flag", parent);
        flag.Transform.LocalPosition = new Vector3(0.45f, 1.85f, 0);
        Primitives.Create("Cloth", Mesh.RoundedBoxOf(new Vector3(0.75f, 0.46f, 0.04f), 0.03f), new Material(flagColor) { Rim = 0.3f },
            new Vector3(-0.4f, 0, 0), parent: flag.Transform);
        // Slightly longer and deeper than the cloth, so the stripe stands 0.005 proud of both
        // faces.
        Primitives.Create("Stripe", Mesh.Box, new Material(Color.White), new Vector3(-0.4f, 0, 0), new Vector3(0.76f, 0.1f, 0.05f), parent: flag.Transform);
        flag.AddComponent<Sway>().Set(7f, 2.2f);
        // A soft glowing pad marks where to stand.
        Primitives.Create("Pad", Mesh.SoftDisc, Material.Unlit(new Color(1f, 1f, 0.85f, 0.55f)), new Vector3(0, 0.03f, 0), new Vector3(1.3f, 1f, 1.3f), parent: parent);
    }

    /// <summary>
    /// Stacks the solid parts upwards from the parent's origin under one turning object; the
    /// sparkle is attached beside it and does not turn.
    /// </summary>
    public static void Trophy(Transform parent)
    {
        var gold = new Material(Color.FromHex("#FFC93C"), new Color(0.22f, 0.16f, 0.0f)) { Rim = 0.55f };
        var plinth = new Material(Color.FromHex("#6D597A"));
        var spin = new SceneObject("Trophy", parent);
        Primitives.Create("Plinth", Mesh.RoundedBoxOf(new Vector3(0.7f, 0.3f, 0.7f), 0.08f), plinth, new Vector3(0, 0.15f, 0), parent: spin.Transform);
        // Spans 0.30 to 0.66: it begins on the plinth's top and ends inside the cup, whose lowest
        // point is 0.60.
        Primitives.Create("Stem", Mesh.Cylinder, gold, new Vector3(0, 0.48f, 0), new Vector3(0.14f, 0.36f, 0.14f), parent: spin.Transform);
        Primitives.Create("Cup", Mesh.Sphere, gold, new Vector3(0, 0.95f, 0), new Vector3(0.66f, 0.7f, 0.66f), parent: spin.Transform);
        Primitives.Create("Rim", Mesh.Cylinder, gold, new Vector3(0, 1.22f, 0), new Vector3(0.6f, 0.08f, 0.6f), parent: spin.Transform);
        // The same sign mirrors both the offset and the tilt, so the two handles lean in opposite
        // directions.
        for (var side = -1; side <= 1; side += 2)
            Primitives.Create("Handle", Mesh.CapsuleOf(0.06f, 0.4f), gold, new Vector3(side * 0.38f, 1.0f, 0), parent: spin.Transform)
                .Transform.LocalRotation = MathUtil.Euler(0, 0, side * 25f);
        Primitives.Create("Star", Mesh.Sphere, new Material(Color.White, new Color(0.4f, 0.4f, 0.3f)), new Vector3(0, 1.55f, 0), new Vector3(0.22f), parent: spin.Transform);
        spin.AddComponent<Spin>().degreesPerSecond = 60f;
        var sparkle = new SceneObject("Sparkle", parent);
        sparkle.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        var ps = sparkle.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.RateOverTime = 10;
        // At 10 particles per second living at most 1.4 seconds, about 14 exist at once, so this
        // cap does not cut the stream.
        ps.MaxParticles = 30;
        ps.ShapeRadius = 0.7f;
        ps.StartLifetime = new MinMax(0.8f, 1.4f);
        ps.StartSpeed = new MinMax(0.2f, 0.6f);
        ps.StartSize = new MinMax(0.08f, 0.16f);
        // A negative factor reverses gravity and lets the sparkles drift upwards.
        ps.GravityModifier = -0.05f;
        ps.StartColor = Color.FromHex("#FFF3B0");
        ps.ColorOverLifetime = ColorGradient.Fade(Color.White, Color.FromHex("#FFD23F"));
        ps.SizeOverLifetime = FloatCurve.Linear(1f, 0.2f);
        ps.Blend = BlendMode.Additive;
    }

    /// <summary>
    /// Makes one object for the decoration, sets its pose, then adds the shapes for the kind. The
    /// seed varies the heading and, for clouds and balloons, the motion, so equal seeds repeat the
    /// same result. Kinds are matched exactly, including case.
    /// </summary>
    public static void Decoration(string kind, Vector3 position, float scale, Color color, Transform parent, int seed)
    {
        var o = new SceneObject("Decor " + kind, parent);
        o.Transform.LocalPosition = position;
        // The lower bound keeps a zero or negative scale from flattening or mirroring the shapes.
        o.Transform.LocalScale = new Vector3(MathF.Max(0.05f, scale));
        // Spreads neighbouring seeds around the circle: seed 1 gives 73 degrees, seed 2 gives 146,
        // and seed 5 gives 365, which wraps to 5.
        o.Transform.LocalRotation = MathUtil.Euler(0, (seed * 73) % 360, 0);
        var t = o.Transform;
        switch (kind)
        {
            case "tree":
                var leaves = new Material(color);
                Primitives.Create("Trunk", Mesh.Cylinder, new Material(Color.FromHex("#A0704F")), new Vector3(0, 0.7f, 0), new Vector3(0.28f, 1.4f, 0.28f), parent: t);
                Primitives.Create("Crown", Mesh.Sphere, leaves, new Vector3(0, 1.8f, 0), new Vector3(1.5f, 1.35f, 1.5f), parent: t);
                Primitives.Create("Crown Top", Mesh.Sphere, new Material(Lighter(color, 0.15f)), new Vector3(0.15f, 2.4f, 0.1f), new Vector3(0.95f, 0.85f, 0.95f), parent: t);
                break;
            case "cloud":
                var white = new Material(new Color(1f, 1f, 1f, 1f), new Color(0.25f, 0.25f, 0.28f)) { Rim = 0.15f };
                Primitives.Create("Puff", Mesh.Sphere, white, Vector3.Zero, new Vector3(2.2f, 1.3f, 1.5f), parent: t);
                Primitives.Create("Puff", Mesh.Sphere, white, new Vector3(1.1f, -0.15f, 0.1f), new Vector3(1.6f, 1.0f, 1.2f), parent: t);
                Primitives.Create("Puff", Mesh.Sphere, white, new Vector3(-1.1f, -0.2f, -0.1f), new Vector3(1.5f, 0.9f, 1.1f), parent: t);
                Primitives.Create("Puff", Mesh.Sphere, white, new Vector3(0.3f, 0.5f, 0), new Vector3(1.3f, 1.0f, 1.0f), parent: t);
                // Non-negative seeds give five speeds from 0.35 to 0.59, so clouds do not all move
                // in step. Drift sits on the decoration itself, so its range is not multiplied by
                // the scale.
                o.AddComponent<Drift>().Set(0.35f + (seed % 5) * 0.06f, 2.5f);
                break;
            case "rock":
                var stone = new Material(color);
                Primitives.Create("Rock", Mesh.Sphere, stone, new Vector3(0, 0.25f, 0), new Vector3(1.1f, 0.6f, 0.9f), parent: t);
                Primitives.Create("Pebble", Mesh.Sphere, new Material(Darker(color, 0.1f)), new Vector3(0.55f, 0.12f, 0.3f), new Vector3(0.45f, 0.3f, 0.4f), parent: t);
                break;
            case "flower":
                Primitives.Create("Stem", Mesh.Cylinder, new Material(Color.FromHex("#4CAF50")), new Vector3(0, 0.2f, 0), new Vector3(0.04f, 0.4f, 0.04f), parent: t);
                var petal = new Material(color);
                for (var i = 0; i < 5; i++)
                {
                    // Five equal steps of a full turn place the petals 72 degrees apart on a
                    // circle of radius 0.09.
                    var a = i * MathF.Tau / 5;
                    Primitives.Create("Petal", Mesh.Sphere, petal, new Vector3(MathF.Cos(a) * 0.09f, 0.42f, MathF.Sin(a) * 0.09f), new Vector3(0.12f, 0.05f, 0.12f), parent: t);
                }
                Primitives.Create("Heart", Mesh.Sphere, new Material(Color.FromHex("#FFD23F")), new Vector3(0, 0.43f, 0), new Vector3(0.08f), parent: t);
                break;
            case "balloon":
                // Bob moves this child and leaves the decoration's own position alone; being a
                // child, its travel of 0.25 grows with the decoration's scale.
                var bob = new SceneObject("Bob", t);
                Primitives.Create("Balloon", Mesh.Sphere, new Material(color) { Rim = 0.5f }, new Vector3(0, 0, 0), new Vector3(0.8f, 0.95f, 0.8f), parent: bob.Transform);
                Primitives.Create("Knot", Mesh.Sphere, new Material(Darker(color, 0.15f)), new Vector3(0, -0.5f, 0), new Vector3(0.12f), parent: bob.Transform);
                Primitives.Create("String", Mesh.Cylinder, new Material(Color.FromHex("#F4F4F8")), new Vector3(0, -1.1f, 0), new Vector3(0.02f, 1.1f, 0.02f), parent: bob.Transform);
                // The seed picks one of three speeds (1.4, 1.7 or 2.0 for non-negative seeds) and
                // shifts the phase, so neighbouring balloons are not level with each other.
                bob.AddComponent<Bob>().Set(0.25f, 1.4f + (seed % 3) * 0.3f, seed * 0.7f);
                break;
            default:
                Log.Warning($"[Level] Unknown decoration '{kind}'.");
                // The object was created before the kind was known, so an unknown kind has to
                // remove it again.
                o.Destroy();
                break;
        }
    }

    /// <summary>Squashes the bed's mat and lets it spring back when it throws the character.</summary>
    public sealed class BedBounce : Component
    {
        /// <summary>
        /// Set by JumpingBed; while it is null the component only counts its cooldown down.
        /// </summary>
        public Transform? mat;
        private float _lastVertical;
        private float _cooldown;

        protected override void OnUpdate()
        {
            _cooldown -= Time.DeltaTime;
            var player = LevelScene.Current?.Player;
            var motor = player?.GetComponent<RPGMotorARPG>();
            if (motor == null || mat == null) return;
            // The motor's own vertical speed: the throw shows there on the frame it happens.
            var v = motor.MovementDirection.Y;
            // True only on the frame in which the speed crosses 12 upwards: 5 then 15 counts as a
            // throw, 15 then 14 does not.
            var launched = v > 12f && _lastVertical <= 12f;
            // Stored before the early returns below, so a crossing refused once is not seen again
            // on the next frame.
            _lastVertical = v;
            if (!launched || _cooldown > 0) return;
            var local = Transform.InverseTransformPoint(player!.Transform.Position);
            // Without a box collider the half extents fall back to 1 on each axis.
            var half = GetComponent<BoxCollider>()?.Size / 2 ?? Vector3.One;
            // The speed alone does not say which bed threw the player, so the player must be over
            // this one, with 0.5 to spare at the sides and up to 2.5 above the top. For a box of 2
            // by 0.5 by 2 that means X and Z within 1.5 and Y from 0 to 2.75.
            if (MathF.Abs(local.X) > half.X + 0.5f || MathF.Abs(local.Z) > half.Z + 0.5f || local.Y < 0 || local.Y > half.Y + 2.5f) return;
            _cooldown = 0.4f;
            // The spring back ends 0.56 seconds after a throw but the cooldown only lasts 0.4, so
            // an earlier tween may still be running and would fight the new squash.
            Tweens.Kill(this);
            // The squash is immediate and widens the mat a little as it flattens; the tween then
            // holds for 0.06 seconds before returning to full scale, which must be One because the
            // layers carry their own sizes.
            mat.LocalScale = new Vector3(1.08f, 0.35f, 1.08f);
            Tweens.Scale(mat, Vector3.One, 0.5f).SetDelay(0.06f).SetEase(Ease.OutElastic).SetId(this);
        }

        protected override void OnDestroy()
        {
            // Stops a tween that would go on writing to the mat after this component is gone; the
            // call is skipped when no host is current.
            if (GameHost.HasCurrent) Tweens.Kill(this);
        }
    }

    /// <summary>Bursts confetti over the summit when the target is reached.</summary>
    public sealed class TargetCelebration : Component
    {
        private ParticleSystem? _burst;
        /// <summary>
        /// Kept in a field so that OnDisable removes the very delegate OnEnable registered; a fresh
        /// lambda would not match it.
        /// </summary>
        private Action<object?>? _onReach;

        /// <summary>
        /// Takes the confetti template and replaces its bursts with 120 particles at once and 80 a
        /// quarter of a second later. The total of 200 fits under the cap of 220, so the second
        /// burst is not cut short.
        /// </summary>
        protected override void OnCreate()
        {
            _burst = EffectTemplates.AddConfetti(Transform);
            _burst.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            _burst.Bursts.Clear();
            _burst.Bursts.Add(new ParticleBurst(0, 120));
            _burst.Bursts.Add(new ParticleBurst(0.25f, 80));
            _burst.MaxParticles = 220;
            _burst.StartSpeed = new MinMax(4f, 7.5f);
            _onReach = _ => _burst?.Play();
        }

        protected override void OnEnable() => this.RegisterListener(EventID.OnReachTarget, _onReach!, DispatcherType.Normal);

        /// <summary>
        /// The null test covers a dispatcher that no longer exists when the object is disabled.
        /// </summary>
        protected override void OnDisable() => LazySingleton<EventDispatcher>.Instance?.RemoveListener(EventID.OnReachTarget, _onReach!);
    }

    /// <summary>Turns about the vertical axis at a steady rate.</summary>
    public sealed class Spin : Component
    {
        public float degreesPerSecond = 45f;

        /// <summary>
        /// Derived from the game time instead of added up per frame, so the rate does not depend on
        /// the frame rate: at 45 degrees per second, 10 seconds give 450, which wraps to 90. It
        /// overwrites the whole local rotation, so a tilt belongs on a parent.
        /// </summary>
        protected override void OnUpdate() =>
            Transform.LocalRotation = MathUtil.Euler(0, (float)(Time.GameTime * degreesPerSecond % 360.0), 0);
    }

    /// <summary>Rocks gently about its vertical axis (a flag in the wind).</summary>
    public sealed class Sway : Component
    {
        private float _degrees = 6f, _speed = 2f;

        public void Set(float degrees, float speed) { _degrees = degrees; _speed = speed; }

        /// <summary>
        /// Swings by the set degrees to either side; a flag set to 7 and 2.2 goes from -7 to 7 and
        /// back in about 2.9 seconds.
        /// </summary>
        protected override void OnUpdate() => Transform.LocalRotation = MathUtil.Euler(0, MathF.Sin(Time.GameTime * _speed) * _degrees, 0);
    }

    /// <summary>Floats up and down around its start.</summary>
    public sealed class Bob : Component
    {
        /// <summary>
        /// These stay 0 until Set is called, which leaves the object at its rest position.
        /// </summary>
        private float _height, _speed, _phase;
        private Vector3 _rest;

        public void Set(float height, float speed, float phase) { _height = height; _speed = speed; _phase = phase; }

        /// <summary>
        /// The rest position is read once at the start, so the object must be placed before then; a
        /// later move is overwritten by the next update.
        /// </summary>
        protected override void OnStart() => _rest = Transform.LocalPosition;

        /// <summary>
        /// The phase, in radians, shifts the wave, so objects with the same speed can be at
        /// different heights.
        /// </summary>
        protected override void OnUpdate() =>
            Transform.LocalPosition = _rest + new Vector3(0, MathF.Sin(Time.GameTime * _speed + _phase) * _height, 0);
    }

    /// <summary>Drifts slowly back and forth along x (clouds).</summary>
    public sealed class Drift : Component
    {
        private float _speed, _range;
        private Vector3 _rest;

        public void Set(float speed, float range) { _speed = speed; _range = range; }

        protected override void OnStart() => _rest = Transform.LocalPosition;

        /// <summary>
        /// The factor 0.3 slows the wave: a speed of 0.35 becomes 0.105 radians per second, about a
        /// minute for one trip there and back, reaching the range on both sides of the rest
        /// position.
        /// </summary>
        protected override void OnUpdate() =>
            Transform.LocalPosition = _rest + new Vector3(MathF.Sin(Time.GameTime * _speed * 0.3f) * _range, 0, 0);
    }
}
