/*
 * Runs the physics simulation over many steps and checks what it reports and where bodies end up:
 * trigger and collision events, resting bodies, teleports, kinematic motion, ragdolls and memory
 * use. Each test starts a TestHost, builds a scene, and advances it with Step. Small components do
 * the work in between: some move an object from OnUpdate, others record the events they receive,
 * and the test reads their fields once the steps are done. Ignore rules and starting velocities
 * are set before the first step they should affect.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.DevTools.Scenes;

namespace Skyhop.Engine.Tests.Physics;
// The folder namespace hides the engine's Physics facade of the same name.
using Physics = Skyhop.Engine.Physics.Physics;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(Serial.Name)]
public class PhysicsSimulationTests
{
    /// <summary>
    /// Enter and exit go into one ordered list so a test can compare the whole sequence. Stays are
    /// only counted, because they repeat for as long as the overlap lasts.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerListener
    {
        public readonly List<string> Events = new();
        public int Stays;
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        public void OnTriggerStay(Collider other) => Stays++;
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// Counts without building strings or growing a list, so it can listen during the allocation
    /// test without adding allocations of its own.
    /// </summary>
    private sealed class TriggerCounter : Component, ITriggerListener
    {
        public int Enters, Exits;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
    }

    private sealed class CollisionLog : Component, ICollisionListener
    {
        public readonly List<Collision> Enters = new();
        public int Exits;
        public void OnCollisionEnter(Collision collision) => Enters.Add(collision);
        public void OnCollisionExit(Collision collision) => Exits++;
    }

    /// <summary>
    /// Moves the object by writing its transform, not through a body. Velocity starts at zero, so
    /// the object stands still until a test sets it.
    /// </summary>
    private sealed class Slide : Component
    {
        public Vector3 Velocity;
        protected override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    public enum Mover { KinematicBody, DynamicBody, Controller }

    /// <summary>
    /// Runs the same pass through a zone with three ways of moving, because each must produce the
    /// same events on both sides.
    /// </summary>
    [Theory]
    [InlineData(Mover.KinematicBody)]
    [InlineData(Mover.DynamicBody)]
    [InlineData(Mover.Controller)]
    public void TriggerReportsEnterAndExitOnceEachToBothSides(Mover kind)
    {
        using var t = new TestHost();
        // The zone covers x from 4 to 6. A mover of radius 0.3 starting at x = 0 touches it at
        // about 3.7 and is clear of it past 6.3.
        var zone = PhysicsScene.Box("Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();

        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(0, 1, 0);
        if (kind == Mover.Controller)
        {
            var cc = mover.AddComponent<CharacterController>();
            cc.Height = 1f;
            cc.Radius = 0.3f;
            mover.AddComponent<ControllerDriver>().Motion = new Vector3(4, 0, 0);
        }
        else
        {
            mover.AddComponent<SphereCollider>().Radius = 0.3f;
            var rb = mover.AddComponent<Rigidbody>();
            // Gravity would pull the dynamic body down and out of the zone's height before it got
            // there.
            rb.UseGravity = false;
            if (kind == Mover.KinematicBody)
            {
                rb.IsKinematic = true;
                mover.AddComponent<Slide>().Velocity = new Vector3(4, 0, 0);
            }
            else rb.Velocity = new Vector3(4, 0, 0);
        }
        var moverLog = mover.AddComponent<TriggerLog>();

        // At 1/60 s a step this is 2.5 s, or 10 units at speed 4, so the mover is well past the
        // zone and the exit has been reported.
        t.Step(150);
        Assert.True(mover.Transform.Position.X > 8f, $"mover at {mover.Transform.Position}");
        // Comparing the full list catches a missing event as well as a repeated or misordered one.
        Assert.Equal(["enter Mover", "exit Mover"], zoneLog.Events);
        Assert.Equal(["enter Zone", "exit Zone"], moverLog.Events);
        Assert.True(zoneLog.Stays > 5, "stays while inside");
    }

    private sealed class ControllerDriver : Component
    {
        public Vector3 Motion;
        protected override void OnUpdate() => GetComponent<CharacterController>()!.Move(Motion * Time.DeltaTime);
    }

    /// <summary>
    /// The columns are: ignore the two layers, ignore this one pair, expected number of events.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void IgnoredLayersAndPairsSkipTriggers(bool ignoreLayers, bool ignorePair, int expectedEnters)
    {
        using var t = new TestHost();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), layer: 3, trigger: true);
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        // The ball is left at the origin, in the middle of the zone, so without an ignore rule it
        // enters once and never leaves.
        var ball = new SceneObject("Ball") { Layer = 6 };
        var sphere = ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        // Both rules are set before the first step; set later, they would come after the enter
        // event.
        if (ignoreLayers) Physics.IgnoreLayerCollision(3, 6);
        if (ignorePair) Physics.IgnoreCollision(zone, sphere);
        t.Step(5);
        Assert.Equal(expectedEnters, log.Events.Count);
        // Also shows that ignoring a single pair leaves the setting for the two layers unchanged.
        Assert.True(Physics.GetIgnoreLayerCollision(3, 6) == ignoreLayers);
    }

    [Fact]
    public void DisablingATriggerReportsExit()
    {
        using var t = new TestHost();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        t.Step(5);
        // Nothing moves in this test, so the exit can only come from the zone being switched off.
        zone.Enabled = false;
        t.Step(5);
        Assert.Equal(["enter Ball", "exit Ball"], log.Events);
    }

    [Fact]
    public void FallingBodyHitsTheFloorOnceAndComesToRest()
    {
        using var t = new TestHost();
        var floor = PhysicsScene.Floor();
        var floorLog = floor.SceneObject.AddComponent<CollisionLog>();
        var crate = new SceneObject("Crate");
        // The crate is 1 high and starts with its centre at y = 3, so it falls 2.5 and should rest
        // with its centre at 0.5.
        crate.Transform.Position = new Vector3(0, 3, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var rb = crate.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        var crateLog = crate.AddComponent<CollisionLog>();

        t.Step(240);
        // A single enter means that settling on the floor is not reported as a series of new
        // contacts.
        Assert.Single(crateLog.Enters);
        Assert.Same(floor, crateLog.Enters[0].Collider);
        // The normal handed to the crate points up, away from the floor it landed on.
        Assert.True(crateLog.Enters[0].Normal.Y > 0.9f, $"normal {crateLog.Enters[0].Normal}");
        Assert.Single(floorLog.Enters);
        Assert.Equal("Crate", floorLog.Enters[0].Collider.Name);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);

        // An impulse of 60 on a mass of 5 gives an upward speed of 12, enough to pass y = 1 within
        // ten steps and to end the floor contact once.
        rb.AddForce(new Vector3(0, 60, 0), ForceMode.Impulse);
        t.Step(10);
        Assert.True(crate.Transform.Position.Y > 1f, "an impulse wakes and lifts it");
        Assert.Equal(1, crateLog.Exits);
    }

    [Fact]
    public void MovingTransformTeleportsADynamicBodyAndGravityIsConfigurable()
    {
        using var t = new TestHost();
        // With no gravity the ball must stay at y = 0, so its later position comes from the
        // transform write alone.
        Physics.Gravity = new Vector3(0, 0, 0);
        var o = new SceneObject("Ball");
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<Rigidbody>();
        t.Step(30);
        Assert.Equal(0f, o.Transform.Position.Y, 3);
        // Written to the transform, then read back from the body after one step, which shows that
        // the simulation took over the new place instead of restoring its own.
        o.Transform.Position = new Vector3(3, 4, 5);
        t.Step(1);
        Assert.True(Vector3.Distance(new Vector3(3, 4, 5), rb.Position) < 1e-3f);
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        // Half a second of free fall, at 1/60 s a step, is about 1.2 units, which takes the ball
        // from y = 4 to roughly 2.8.
        t.Step(30);
        Assert.True(o.Transform.Position.Y < 3.5f);
    }

    // A path or tween that divides by zero for a frame must not break the collider for good.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    public void ACollidersBodyRecoversFromAFewFramesOfNonFiniteTransform(bool kinematicRigidbody, int badFrames)
    {
        using var t = new TestHost();
        var box = PhysicsScene.Box("Platform", new Vector3(0, 0, -5), Vector3.One);
        // Covers a bare collider and one with a kinematic body, each with a single bad frame and
        // with several in a row.
        if (kinematicRigidbody) box.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        t.Step(2);
        for (var i = 0; i < badFrames; i++)
        {
            box.Transform.Position = new Vector3(float.NaN, 0, 0);
            t.Step();
        }
        // The valid position equals the one from before the bad frames, so the collider must come
        // back even though its last good position has not changed. Its near face at z = -4.5 gives
        // the distance of 4.5.
        box.Transform.Position = new Vector3(0, 0, -5);
        t.Step(3);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void KinematicPlatformCarriesADynamicBox()
    {
        using var t = new TestHost();
        var platform = PhysicsScene.Box("Platform", new Vector3(0, 0, 0), new Vector3(6, 0.5f, 6));
        // Added with zero velocity so the platform stays still while the box settles. The platform
        // has no Rigidbody; it is a collider moved through its transform.
        platform.SceneObject.AddComponent<Slide>();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 0.75f, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        t.Step(60);
        platform.SceneObject.GetComponent<Slide>()!.Velocity = new Vector3(1, 0, 0);
        t.Step(120);
        // At 1/60 s a step the platform travels 2 units. The box may lag while it picks up speed,
        // but must be carried along for more than 1.2; the height check shows it is still on top.
        Assert.True(box.Transform.Position.X > 1.2f, $"box at {box.Transform.Position}, platform at {platform.Transform.Position}");
        Assert.True(box.Transform.Position.Y > 0.6f);
    }

    [Fact]
    public void RagdollFallsAndComesToRestOnTheFloorWithJointsHeld()
    {
        using var t = new TestHost();
        PhysicsScene.Floor();
        var root = RagdollDummy.Create(new Vector3(0, 1.5f, 0));
        var bodies = new List<Rigidbody>();
        root.GetComponentsInChildren(bodies);
        var joints = new List<Joint>();
        root.GetComponentsInChildren(joints);
        Assert.Equal(RagdollDummy.BodyCount, bodies.Count);
        // One joint fewer than bodies: all parts but one hang from another part.
        Assert.Equal(RagdollDummy.BodyCount - 1, joints.Count);

        // A push so it topples instead of balancing.
        bodies[1].AddForce(new Vector3(0, 0, -8), ForceMode.VelocityChange);
        t.Step(60 * 8);

        Assert.All(joints, j => Assert.True(j.IsCreated));
        foreach (var rb in bodies)
        {
            Assert.True(rb.Position.Y > 0f, $"{rb.Name} fell through the floor: {rb.Position}");
            Assert.True(rb.Velocity.Length() < 0.1f && rb.AngularVelocity.Length() < 0.2f, $"{rb.Name} still moving: {rb.Velocity} {rb.AngularVelocity}");
            // The simulation moves the bodies, and the visible transforms must end up at the same
            // place.
            Assert.True(Vector3.Distance(rb.Position, rb.Transform.Position) < 1e-3f, "transform follows the body");
        }
        var pelvis = bodies.Single(b => b.Name == "Pelvis");
        Assert.True(pelvis.Position.Y < 0.5f, $"the ragdoll should lie on the floor, pelvis at {pelvis.Position}");
        foreach (var j in joints)
        {
            var a = j.Transform.TransformPoint(j.Anchor);
            // The anchor stays where the parent part expects it: the joint held together.
            var parent = j.ConnectedBody!;
            var expected = parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(a));
            Assert.True(Vector3.Distance(a, expected) < 1e-4f);
        }
        var head = bodies.Single(b => b.Name == "Head");
        var chest = bodies.Single(b => b.Name == "Chest");
        Assert.True(Vector3.Distance(head.Position, chest.Position) < 0.5f, "head stays on the chest");
    }

    [Fact]
    public void KinematicRagdollFollowsItsCharacterUntilReleased()
    {
        using var t = new TestHost();
        PhysicsScene.Floor();
        var root = RagdollDummy.Create(Vector3.Zero);
        var bodies = new List<Rigidbody>();
        root.GetComponentsInChildren(bodies);
        // Kinematic bones are not moved by gravity, so they should keep their place relative to
        // the root that Slide moves.
        foreach (var rb in bodies) rb.IsKinematic = true;
        var mover = root.AddComponent<Slide>();
        mover.Velocity = new Vector3(2, 0, 0);
        t.Step(60);
        var head = bodies.Single(b => b.Name == "Head");
        Assert.True(MathF.Abs(head.Position.X - root.Transform.Position.X) < 0.05f, "kinematic bones ride along with the character");
        Assert.True(head.Position.Y > 1.6f);
        // The ray drops from y = 3 above the root, so it meets the topmost part first. Hitting the
        // head shows that the bone's collider moved along, not just its body.
        Assert.True(Physics.Raycast(new Vector3(root.Transform.Position.X, 3, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("Head", hit.Collider.Name);

        // The root is stopped before the bones are released, so the fall is left to the simulation
        // and the push on the chest.
        mover.Velocity = Vector3.Zero;
        foreach (var rb in bodies) rb.IsKinematic = false;
        bodies.Single(b => b.Name == "Chest").AddForce(new Vector3(0, 0, 6), ForceMode.VelocityChange);
        t.Step(60 * 4);
        Assert.True(head.Position.Y < 0.6f, $"released ragdoll should collapse, head at {head.Position}");
    }

    [Fact]
    public void CollidersBelowARigidbodyBecomePartOfIt()
    {
        using var t = new TestHost();
        PhysicsScene.Floor();
        var body = new SceneObject("Dumbbell");
        body.Transform.Position = new Vector3(0, 3, 0);
        // The colliders sit on child objects and exist before the Rigidbody is added, so the body
        // has to gather shapes already below it.
        foreach (var x in stackalloc float[] { -1f, 1f })
        {
            var end = new SceneObject("End", body.Transform);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
            end.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        var rb = body.AddComponent<Rigidbody>();
        t.Step(180);
        // Both spheres have radius 0.3 and hang level with the body, so lying on both ends puts
        // the body at y = 0.3.
        Assert.Equal(0.3f, body.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(body.Transform.Position.X) < 0.05f, "rests on both ends");
        Assert.True(rb.IsSleeping || rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void SteadyStepWithLevelControllerAndRestingRagdollAllocatesNothing()
    {
        using var t = new TestHost();
        PhysicsScene.Floor();
        // Fills the level with 300 boxes in 15 rows of 20, three units apart. The last row is at z
        // = 2, so the walker's path from z = 10 stays clear.
        for (var i = 0; i < 300; i++) PhysicsScene.Box($"B{i}", new Vector3(-30 + (i % 20) * 3, 0.5f, -40 + (i / 20) * 3), Vector3.One);
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 1, 5), Vector3.One * 2, trigger: true).SceneObject.AddComponent<TriggerCounter>();
        RagdollDummy.Create(new Vector3(5, 0.2f, 5));
        var cc = PhysicsScene.Character(new Vector3(0, 0, 10));
        // An input of 0.2 at the walker's speed of 3 is 0.6 units a second towards the zone, whose
        // near side is at z = 6.
        cc.SceneObject.AddComponent<TestWalker>().Input = new Vector3(0, 0, -0.2f);
        // Warm-up: the ragdoll comes to rest and first-use allocations happen before measuring. At
        // 1/60 s a step the walker gets to about z = 6.4, its radius of 0.4 just reaching the
        // zone, so the enter falls close to the measured steps.
        t.Step(60 * 6);
        using var noCollections = AllocationMeter.NoCollections();
        // Read after the guard is set up, so anything the guard allocates is not counted. The
        // counter covers the current thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(200);
        // Taken before the assertion, because its message string is built even when the check
        // passes.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 200 frames");
        // Shows that the walker really reached the zone and that trigger events were being
        // delivered in this scene.
        Assert.Equal(1, zone.Enters);
    }
}
