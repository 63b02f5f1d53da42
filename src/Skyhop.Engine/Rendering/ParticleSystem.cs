// A pooled particle emitter: continuous emission by rate and timed bursts over a cycle of
// Duration seconds (repeating when Looping), each particle living a random lifetime with a start
// speed, size, rotation and colour (one, or one picked from a palette), shaped over its life by
// curves (the colour curve multiplies the start colour), pulled by gravity and drag.
// The pool is sized once (MaxParticles); playing, emitting and drawing never allocate.
// Stopped is raised once the system has stopped emitting and its last particle has died.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Circle }

public enum ParticleSpace { World, Local }

/// <summary>What happens to the object when its system stops.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

public readonly record struct ParticleBurst(float Time, int Count);

public sealed class ParticleSystem : Component
{
    private const float GravityAcceleration = 9.81f;

    internal int RegistryIndex = -1;
    private Particle[] _pool = [];
    private int _count;
    private float _time;
    private float _emitCarry;
    private int _nextBurst;
    private bool _emitting;
    private bool _playing;
    private uint _rng;
    private int _maxParticles = 200;

    public ParticleSystem()
    {
        _rng = (uint)++_seedCounter.Value * 2654435761u | 1u;
    }

    // Per host: a run's particles do not depend on what ran before it in the process.
    private static readonly HostLocal<int> _seedCounter = new();

    // --- settings ----------------------------------------------------------------------------
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            var v = Math.Clamp(value, 1, 100_000);
            if (v == _maxParticles) return;
            _maxParticles = v;
            if (_pool.Length != 0) { Array.Resize(ref _pool, v); _count = Math.Min(_count, v); }
        }
    }

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public float StartDelay { get; set; }
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public MinMax StartLifetime { get; set; } = new(1f, 1f);
    public MinMax StartSpeed { get; set; } = new(2f, 2f);
    public MinMax StartSize { get; set; } = new(0.2f, 0.2f);
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = new(0, 0);
    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = new(0, 0);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle starts with one of these colours, picked at random, in place of StartColor.</summary>
    public Color[]? StartColors { get; set; }
    public ColorGradient? ColorOverLifetime { get; set; }
    public FloatCurve? SizeOverLifetime { get; set; }
    /// <summary>Multiplier of standard gravity (9.81 down); negative rises.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Half-angle of the cone shape in degrees, around the object's up axis.</summary>
    public float ConeAngle { get; set; } = 25f;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    public TextureHandle Texture { get; set; }
    public ParticleStopAction StopAction { get; set; }

    /// <summary>Raised once per play when emission has ended and no particle is left.</summary>
    public event Action<ParticleSystem>? Stopped;

    // --- state -------------------------------------------------------------------------------
    public int ParticleCount => _count;
    public bool IsEmitting => _emitting;
    /// <summary>Playing from Play until it has stopped emitting and its particles are gone.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Reseeds the random stream (same seed, same effect).</summary>
    public void SetSeed(uint seed) => _rng = seed == 0 ? 1u : seed;

    public void Play()
    {
        EnsurePool();
        _time = -StartDelay;
        _emitCarry = 0;
        _nextBurst = 0;
        _emitting = true;
        _playing = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (_playing && _count == 0) Finish();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (var i = 0; i < count && _count < _pool.Length; i++) Spawn(origin, rot);
        if (count > 0 && !_playing) _playing = true;
    }

    protected override void OnEnable()
    {
        RenderSystem.For(GameHost.Current).Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        RenderSystem.For(GameHost.Current).Remove(this);
        _emitting = false;
        _playing = false;
        _count = 0;
    }

    protected override void OnUpdate() => Simulate(Engine.Core.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame update calls this).</summary>
    public void Simulate(float dt)
    {
        if (!_playing || dt <= 0) return;
        if (_emitting) Emission(dt);

        var gravity = new Vector3(0, -GravityAcceleration * GravityModifier, 0) * dt;
        var drag = MathUtil.Clamp01(1f - Drag * dt);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }

        if (!_emitting && _count == 0) Finish();
    }

    private void Emission(float dt)
    {
        var start = _time;
        _time += dt;
        if (_time < 0) return;
        var origin = Transform.Position;
        var rot = Transform.Rotation;

        var emitEnd = Looping ? _time : MathF.Min(_time, Duration);
        var emitTime = emitEnd - MathF.Max(start, 0);
        _emitCarry += RateOverTime * MathF.Max(emitTime, 0);
        var whole = (int)(_emitCarry + 1e-4f); // float sums of the rate land a hair short of whole numbers
        _emitCarry -= whole;
        for (var i = 0; i < whole && _count < _pool.Length; i++) Spawn(origin, rot);

        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= MathF.Min(_time, Duration))
        {
            var b = Bursts[_nextBurst++];
            for (var i = 0; i < b.Count && _count < _pool.Length; i++) Spawn(origin, rot);
        }

        if (_time >= Duration)
        {
            if (Looping && Duration > 0)
            {
                _time -= Duration;
                _nextBurst = 0;
                while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
                {
                    var b = Bursts[_nextBurst++];
                    for (var i = 0; i < b.Count && _count < _pool.Length; i++) Spawn(origin, rot);
                }
            }
            else _emitting = false;
        }
    }

    private void Finish()
    {
        _playing = false;
        Stopped?.Invoke(this);
        switch (StopAction)
        {
            case ParticleStopAction.Disable: SceneObject.SetActive(false); break;
            case ParticleStopAction.Destroy: SceneObject.Destroy(); break;
        }
    }

    private void EnsurePool()
    {
        if (_pool.Length != _maxParticles) Array.Resize(ref _pool, _maxParticles);
        // Bursts are read in time order.
        for (var i = 1; i < Bursts.Count; i++)
            if (Bursts[i].Time < Bursts[i - 1].Time) { Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time)); break; }
    }

    private void Spawn(Vector3 origin, Quaternion rot)
    {
        Vector3 local, dir;
        switch (Shape)
        {
            case ParticleShape.Point:
                local = Vector3.Zero;
                dir = RandomUnit();
                break;
            case ParticleShape.Hemisphere:
                dir = RandomUnit();
                dir.Y = MathF.Abs(dir.Y);
                local = dir * ShapeRadius * MathF.Cbrt(Next());
                break;
            case ParticleShape.Cone:
            {
                var a = ConeAngle * MathUtil.Deg2Rad * MathF.Sqrt(Next());
                var phi = Next() * MathF.Tau;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
                var rr = ShapeRadius * MathF.Sqrt(Next());
                local = new Vector3(MathF.Cos(phi) * rr, 0, MathF.Sin(phi) * rr);
                break;
            }
            case ParticleShape.Circle:
            {
                var phi = Next() * MathF.Tau;
                dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                local = dir * ShapeRadius;
                break;
            }
            default:
                dir = RandomUnit();
                local = dir * ShapeRadius * MathF.Cbrt(Next());
                break;
        }
        ref var p = ref _pool[_count++];
        var space = SimulationSpace == ParticleSpace.World;
        p.Position = space ? origin + Vector3.Transform(local, rot) : local;
        p.Velocity = (space ? Vector3.Transform(dir, rot) : dir) * StartSpeed.Lerp(Next());
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, StartLifetime.Lerp(Next()));
        p.Size = StartSize.Lerp(Next());
        p.Rotation = StartRotation.Lerp(Next()) * MathUtil.Deg2Rad;
        p.AngularVelocity = AngularVelocity.Lerp(Next()) * MathUtil.Deg2Rad;
        var palette = StartColors;
        p.Color = palette is { Length: > 0 } ? palette[Math.Min((int)(Next() * palette.Length), palette.Length - 1)] : StartColor;
    }

    internal void Draw(IRenderer3D r3, Vector3 camPos, Vector3 camForward, float far)
    {
        if (_count == 0) return;
        var local = SimulationSpace == ParticleSpace.Local;
        var world = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _pool[i];
            var t = p.Age / p.Lifetime;
            var pos = local ? Vector3.Transform(p.Position, world) : p.Position;
            var z = Vector3.Dot(pos - camPos, camForward);
            if (z <= 0 || z > far) continue;
            var size = p.Size * (SizeOverLifetime?.Evaluate(t) ?? 1f);
            var color = ColorOverLifetime != null ? p.Color * ColorOverLifetime.Evaluate(t) : p.Color;
            if (size <= 0 || color.A <= 0.003f) continue;
            r3.DrawBillboard(pos, new Vector2(size, size), p.Rotation, color, Texture, Blend);
        }
    }

    private float Next()
    {
        // xorshift32: deterministic per system, no allocation.
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        var z = Next() * 2f - 1f;
        var phi = Next() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float AngularVelocity;
        public Color Color;
    }
}
