// Owns the Jitter world and keeps it in step with the scene. Per physics step:
//   1. pending joints are created, kinematic move targets applied
//   2. bodies whose transforms game code moved are synced (queries do this too, so a ray cast in
//      Update sees a platform where it was put this frame)
//   3. controllers standing on moving colliders are carried
//   4. moving colliders without a rigid body and kinematic bodies are driven by velocity over the
//      step, so they push and carry dynamic bodies instead of teleporting through them
//   5. the world steps (single-threaded: deterministic, and filters need no locks)
//   6. dynamic bodies write their pose back, parents first
//   7. queued contact events, then trigger overlaps, are delivered to the objects' components
// Static world geometry and sleeps; the broad phase keeps it out of the step. Nothing here
// allocates in steady state: filters are cached delegates and scratch lists are reused.
// The rest of the class lives in PhysicsWorld.*.cs, one file per concern (bodies, step, queries...).
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyhop.Engine.Physics;

public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    // Each host's world, so the static query facade finds it without a search.
    private static readonly HostLocal<PhysicsWorld?> _hostWorld = new();

    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _followers = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<CharacterController> _controllers = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly HashSet<(ulong, ulong)> _ignoredBodyPairs = new();
    private readonly HashSet<(int, int)> _ignoredColliderPairs = new();
    private readonly int[] _layerCollisions = new int[32];
    private readonly List<ContactEvent> _contactEvents = new(32);
    private Dictionary<(int, int), TriggerPair> _triggerPairs = new(32);
    private Dictionary<(int, int), TriggerPair> _triggerPairsNext = new(32);
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly List<RaycastHit> _hitScratch = new(16);
    private ProxySink _sink;
    private bool _disposed;
    private bool _stepping;

    // Query state read by the cached filter delegates.
    private int _qMask;
    private bool _qTriggers;
    private Collider? _qIgnoreA;
    private Collider? _qIgnoreB;
    private bool _qSkipStartInside;
    private Vector3 _qOrigin;
    private Vector3 _qDirection;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;

    public PhysicsWorld()
    {
        Jitter = new World();
        ReserveContactTable(Jitter);
        ShrinkPairTable(Jitter);
        Jitter.BroadPhaseFilter = this;
        Jitter.SubstepCount = 2;
        Array.Fill(_layerCollisions, ~0);
        _sink = new ProxySink(_proxies);
        _pre = PreFilter;
        _sweepPre = PreFilter;
        _rayPost = r => !_qSkipStartInside || r.Lambda > 0f;
        _sweepPost = r => !_qSkipStartInside || r.Lambda > 0f;
        _rayCollect = CollectRayHit;
        if (GameHost.HasCurrent) _hostWorld.Value = this;
    }

    /// <summary>Contact pairs each shard of the world's contact table holds before it has to grow.</summary>
    public const int ContactTableShardCapacity = 64;

    // The world files each new contact pair in one of several hash tables, chosen by the bodies'
    // ids, and makes a table's storage the first time a pair lands in it. Which pair first reaches
    // an unused table, and when, moves from run to run, so that first use would allocate at some
    // moment of steady play. Reserving every table up front moves the cost to the world's creation.
    private static void ReserveContactTable(World world)
    {
        var table = typeof(World).GetField("arbiters", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(world);
        var shards = table?.GetType().GetField("dictionaries", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(table);
        if (shards is not Dictionary<ArbiterKey, Arbiter>[] dictionaries)
        {
            Log.Info("[Physics] The contact table's layout is not the expected one; it grows as contacts come.");
            return;
        }
        foreach (var d in dictionaries) d.EnsureCapacity(ContactTableShardCapacity);
    }

    /// <summary>Slots the broad phase's table of candidate pairs starts with; it still grows as pairs come.</summary>
    public const int PairTableSlots = 1024;

    // The broad phase keeps its candidate pairs in an open-addressed table that the world scans
    // slot by slot every step, and starts it at 16384 slots. A level holds a few dozen pairs, so
    // that scan of empty slots was the largest single cost of a headless run. A smaller start keeps
    // the table's own rule: when it is half full it grows to its usual size.
    private static void ShrinkPairTable(World world)
    {
        var pairs = typeof(DynamicTree).GetField("potentialPairs", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(world.DynamicTree);
        var slots = pairs?.GetType().GetField("Slots");
        if (slots?.GetValue(pairs) is not Array current || current.GetType().GetElementType() is not { } pairType
            || pairs!.GetType().GetProperty("Count")?.GetValue(pairs) is not 0 || current.Length <= PairTableSlots)
        {
            Log.Info("[Physics] The broad phase's pair table is not the expected one; it keeps its own size.");
            return;
        }
        slots.SetValue(pairs, Array.CreateInstance(pairType, PairTableSlots));
    }

    /// <summary>Physics runs before the other systems' step work.</summary>
    public override int Order => -100;

    internal World Jitter { get; }

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set { if (MathUtil.IsFinite(value)) Jitter.Gravity = value; }
    }

    /// <summary>Default for queries that pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => _colliders.Count;
    public int RigidbodyCount => _rigidbodies.Count;

    /// <summary>The host's physics world, added on first use.</summary>
    public static PhysicsWorld For(GameHost host)
    {
        if (_hostWorld.In(host) is { _disposed: false } cached) return cached;
        var world = host.GetSystem<PhysicsWorld>() ?? host.AddSystem(new PhysicsWorld());
        _hostWorld.Value = world;
        return world;
    }

    /// <summary>The current host's world, or null when nothing has used physics yet.</summary>
    internal static PhysicsWorld? Current
    {
        get
        {
            if (!GameHost.HasCurrent) return null;
            if (_hostWorld.Value is { } cached) return cached._disposed ? null : cached;
            var world = GameHost.Current.GetSystem<PhysicsWorld>();
            if (world != null) _hostWorld.Value = world;
            return world;
        }
    }
}
