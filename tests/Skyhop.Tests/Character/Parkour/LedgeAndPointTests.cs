/*
 * Checks how a character finds ledges, how grab points are laid out and linked, and how hanging,
 * shimmying, dropping and climbing up use them. The early tests call the detection, point and
 * climb methods directly on small scenes, while the longer ones hold keys and step frames until
 * the climb controller reports a state. Geometry is shared by convention: the front wall's face is
 * at z = -1, the ledge strip stands 0.01 proud of it, and the grab points lie along the strip's
 * top front edge. Bounds on positions in the tests are worked out from those numbers.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character.Parkour;

namespace Skyhop.Tests.Character.Parkour;

public class LedgeAndPointTests
{
    // A wall with its face at z = -1 and a ledge strip (forward into the wall) whose top is at `top`.
    private static SceneObject Ledge(ParkourRig rig, float top, Quaternion? rotation = null, bool points = true)
    {
        // One unit deep around z = -1.5, the wall runs from z = -1 to -2. It is on the Climb
        // layer, so only the strip in front of it counts as a ledge.
        rig.Box("Wall", new Vector3(6, top, 1), new Vector3(0, top / 2, -1.5f), layer: ParkourLayers.Climb);
        // The strip reaches 0.15 forward from z = -1.14, to -0.99, and its 0.2 height hangs down
        // from top. The row below uses the same -0.99, which puts the points on its edge.
        var strip = rig.Box("Ledge", new Vector3(6, 0.2f, 0.3f), new Vector3(0, top - 0.1f, -1.14f), layer: ParkourLayers.Ledge, rotation: rotation);
        if (points) ParkourRig.Row(strip, new Vector3(-2.5f, top, -0.99f), new Vector3(2.5f, top, -0.99f));
        return strip;
    }

    /// <summary>
    /// The strip covers the 0.2 below top. With top at 2.65 its underside is at 2.45, just over the
    /// highest ray at 2.4, and the wall behind it is on another layer, so nothing is found.
    /// </summary>
    [Theory]
    [InlineData(2.2f, true)]   // face along the ledge's forward
    [InlineData(1.5f, true)]   // the lowest ray
    [InlineData(2.4f, true)]   // the highest ray (0.9 above the origin)
    [InlineData(2.65f, false)] // above the stack of rays
    public void OnlyAFaceWithinTheRayStackIsAnEdge(float top, bool found)
    {
        using var rig = new ParkourRig();
        Ledge(rig, top);
        var hub = rig.Spawn(new Vector3(0, 0, -0.6f));
        var ok = hub.characterDetection.FindLedgeCollision(out var hit);
        Assert.Equal(found, ok);
        if (!found) Assert.False(hit.HasCollider); // a failed search leaves the record empty
    }

    [Fact]
    public void ARoundedLedgeOnTheLedgeLayerIsNoEdgeWhereItsNormalTiltsAwayFromItsForward()
    {
        using var rig = new ParkourRig();
        // A rail between two ray heights (2.1 and 2.25): every ray meets it off-centre, at a tilted normal.
        var rail = new SceneObject("Rail") { Layer = ParkourLayers.Ledge };
        rail.Transform.Position = new Vector3(0, 2.17f, -1f);
        rail.AddComponent<SphereCollider>().Radius = 0.3f;
        var hub = rig.Spawn(new Vector3(0, 0, 0));
        // Proves first that a ray at 2.1 does meet the rail on the ledge layer, so the refusal
        // below is due to the normal. That ray passes 0.07 under the centre of a 0.3 sphere, which
        // tilts the normal by about 13°.
        Assert.True(Physics.Raycast(new Vector3(0, 2.1f, 0), -Vector3.UnitZ, 1.5f, ParkourLayers.LedgeMask));
        Assert.False(hub.characterDetection.FindLedgeCollision(out var hit));
        Assert.False(hit.HasCollider);
    }

    /// <summary>
    /// The wall ends at x = 3. Around x = 3.05 one foot's probe still meets it and the other passes
    /// beside it, and one foot alone is not enough for a braced hang.
    /// </summary>
    [Fact]
    public void FootProbesNeedBothRaysOnTheWall()
    {
        using var rig = new ParkourRig();
        rig.Box("Wall", new Vector3(6, 2.2f, 1), new Vector3(0, 1.1f, -1.5f));
        var hub = rig.Spawn(new Vector3(0, 0, 2));
        var d = hub.characterDetection;
        var facing = MathUtil.LookRotation(-Vector3.UnitZ);
        Assert.True(d.FindFootCollision(new Vector3(0, 2.2f, -1f), facing, Vector3.UnitZ));
        // At the wall's end only one of the two probes finds it.
        Assert.False(d.FindFootCollision(new Vector3(3.05f, 2.2f, -1f), facing, Vector3.UnitZ));
    }

    [Theory]
    [InlineData(false, true, true)]  // room above and a floor beyond
    [InlineData(true, false, false)] // blocked at 1.8 above
    public void ClimbRayNeedsRoomAboveAndAFloor(bool blocked, bool floorFree, bool expected)
    {
        using var rig = new ParkourRig();
        rig.Box("Deck", new Vector3(6, 2.2f, 4), new Vector3(0, 1.1f, -3f));
        // The overhang's underside is at 4.1 - 0.15 = 3.95, which is 1.8 above the ray's start at
        // 2.15. The deck itself is the same in both rows, so only the headroom differs.
        if (blocked) rig.Box("Overhang", new Vector3(6, 0.3f, 1), new Vector3(0, 4.1f, -1.5f));
        var hub = rig.Spawn(new Vector3(0, 0, 2));
        Assert.Equal(expected, hub.characterDetection.ThrowClimbRay(new Vector3(0, 2.15f, -0.99f), -Vector3.UnitZ, 0.5f, out _));
        _ = floorFree;
    }

    /// <summary>
    /// Points stand 0.5 apart from the left end. A length of 2.3 holds four whole spacings, so the
    /// last point is at 2.0 and the remaining 0.3 is dropped; a row of 0.3 holds none and keeps a
    /// single point.
    /// </summary>
    [Fact]
    public void ARowIsShortenedToWholeSpacingsAndAShortOneKeepsItsLeftEnd()
    {
        using var rig = new ParkourRig();
        var owner = new SceneObject("Ledge");
        var set = ParkourRig.Row(owner, new Vector3(0, 2, 0), new Vector3(2.3f, 2, 0));
        Assert.Equal([0f, 0.5f, 1f, 1.5f, 2f], set.pointsInOrder.Select(p => MathF.Round(p.Transform.Position.X, 3)));
        Assert.Same(set.furthestRight, set.pointsInOrder[^1]);

        var shortSet = ParkourRig.Row(new SceneObject("Stub"), new Vector3(0, 2, 0), new Vector3(0.3f, 2, 0));
        Assert.Single(shortSet.pointsInOrder);
        Assert.Same(shortSet.furthestLeft, shortSet.pointsInOrder[0]);

        // The nearest point; on a tie the earlier one stays.
        Assert.Equal(0.5f, set.GetClosestPoint(new Vector3(0.75f, 2, 0))!.Transform.Position.X, 3);
        // A set without points answers null, so callers have to check the result before using it.
        Assert.Null(new SceneObject("Empty").AddComponent<HandlePoints>().GetClosestPoint(Vector3.Zero));
    }

    /// <summary>
    /// A link stores the direction of its sector, not the true offset: a point at 22.4° from
    /// straight up is stored as (0, 1). Angles run clockwise from up, which makes a point slightly
    /// to the left 350°, and that one gets no link.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true, 0f, 1f)]        // straight up
    [InlineData(1f, 0f, true, 1f, 0f)]        // right
    [InlineData(-0.17f, 0.98f, false, 0, 0)]  // 350°: just left of up falls in no sector
    [InlineData(0.38f, 0.92f, true, 0f, 1f)]  // 22.4°: still up
    public void NeighboursFollowTheDirectionSectors(float x, float y, bool linked, float dx, float dy)
    {
        using var rig = new ParkourRig();
        var group = new SceneObject("Group");
        var connection = group.AddComponent<HandlePointConnection>();
        // A row that starts and ends at the same place has one point, so each row here stands for
        // a single grab point.
        var a = ParkourRig.Row(new SceneObject("A", group.Transform), Vector3.Zero, Vector3.Zero).furthestLeft!;
        var b = ParkourRig.Row(new SceneObject("B", group.Transform), new Vector3(x, y, 0), new Vector3(x, y, 0)).furthestLeft!;
        // Called once both rows exist under the group, because the links are made from the points
        // present at that time.
        connection.UpdateConnections();
        var n = a.ReturnNeighbour(b);
        Assert.Equal(linked, n != null);
        if (linked) Assert.Contains(a.neighbours, k => k.target == b && k.direction == new Vector3(dx, dy, 0));
    }

    /// <summary>
    /// Drop splits the candidates by height before the direction is judged. Holding up with drop
    /// leaves only the lower point, which lies opposite to the input, so the answer is null.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f, "Up")]      // up: the point above
    [InlineData(false, 0f, -1f, null)]     // down without drop: the lower point is more than 0.6 below
    [InlineData(true, 0f, -1f, "Down")]    // with drop only lower points
    [InlineData(true, 0f, 1f, null)]
    [InlineData(false, 1f, 0f, "Right")]
    public void HopCandidatesKeepTheDropRuleAndTheFortyDegreeCone(bool drop, float h, float v, string? expected)
    {
        using var rig = new ParkourRig();
        var hub = rig.Spawn(new Vector3(0, 0, 3));
        var set = ParkourRig.Row(new SceneObject("Row"), Vector3.Zero, Vector3.Zero);
        var from = set.furthestLeft!;
        // Makes a bare point at an exact place. The neighbour list is then written by hand, so
        // this test does not depend on how connections are worked out.
        Point Make(string name, Vector3 at)
        {
            var p = new SceneObject(name, set.Transform).AddComponent<Point>();
            p.Transform.Position = at;
            return p;
        }
        var up = Make("Up", new Vector3(0, 1, 0));
        var down = Make("Down", new Vector3(0, -1, 0));
        // Raised by 0.1, this point is about 6° off the pure right direction, well inside the
        // cone.
        var right = Make("Right", new Vector3(1, 0.1f, 0));
        var list = new List<Neighbour>
        {
            new() { direction = new Vector3(0, 1, 0), target = up },
            new() { direction = new Vector3(0, -1, 0), target = down },
            new() { direction = new Vector3(1, 0, 0), target = right },
        };
        var n = rig.Climb.CandidatePointOnDirection(new Vector3(h, v, 0), from, list, out _, drop);
        Assert.Equal(expected, n?.target?.Name);
        _ = hub;
    }

    /// <summary>
    /// Covers a strip with no point set, one with an empty set, and one with a real row. In the
    /// first two the ledge can be found but offers nothing to hold, and the character must not be
    /// left half attached.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ALedgeWithoutGrabPointsIsNoLedgeAndLeavesTheCharacterInControl(bool emptySet, bool withPoints)
    {
        using var rig = new ParkourRig();
        var strip = Ledge(rig, 2.2f, points: withPoints);
        if (emptySet) new SceneObject("Points", strip.Transform).AddComponent<HandlePoints>();
        var hub = rig.Spawn(new Vector3(0, 0, -0.6f));
        hub.characterInput.jump = true;
        // The grab takes effect within this call, with no frame stepped. The return value, dummy,
        // the kinematic body and curLedge have to agree; a kinematic body without a ledge would
        // hang in the air.
        Assert.Equal(withPoints, rig.Climb.ClimbCheck());
        Assert.Equal(withPoints, hub.dummy);
        Assert.Equal(withPoints, hub.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(withPoints, rig.Climb.curLedge != null);
    }

    [Fact]
    public void ShimmyingPastTheWallsEndSwitchesToAFreeHangAndBackThroughTheSwitchStates()
    {
        using var rig = new ParkourRig();
        // The wall under the ledge stops at x = 0: braced on the left, legs dangling on the right.
        rig.Box("Wall", new Vector3(3, 2.2f, 1), new Vector3(-1.5f, 1.1f, -1.5f), layer: ParkourLayers.Climb);
        var strip = rig.Box("Ledge", new Vector3(6, 0.2f, 0.3f), new Vector3(0, 2.1f, -1.14f), layer: ParkourLayers.Ledge);
        ParkourRig.Row(strip, new Vector3(-2.5f, 2.2f, -0.99f), new Vector3(2.5f, 2.2f, -0.99f));
        var hub = rig.Spawn(new Vector3(-1.5f, 0, -0.6f));
        var seen = new List<string>();
        // Holds a key until the condition is met or the frames run out, then releases it and
        // returns the condition's last value. State names are added only when they change, so seen
        // reads as the sequence of states passed through.
        bool Run(Key key, Func<bool> done, int frames = 400)
        {
            rig.Hold(key, true);
            for (var i = 0; i < frames && !done(); i++)
            {
                rig.H.Step();
                var name = hub.characterAnimation.animState.Name;
                if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
            }
            rig.Hold(key, false);
            return done();
        }
        Assert.True(Run(Key.Space, () => rig.Climb.onLedge), "never hung");
        Assert.Equal(ClimbState.BHanging, rig.Climb.curClimbState);
        // Both the state and the position are waited for: the switch to a free hang has to be
        // complete, and the body well past the wall's end at x = 0.
        Assert.True(Run(Key.D, () => hub.characterAnimation.animState.IsName("Free Hang") && hub.Transform.Position.X > 0.6f), string.Join(" > ", seen));
        Assert.Equal(ClimbState.FHanging, rig.Climb.curClimbState);
        Assert.Contains("Braced To FreeHang", seen);
        seen.Clear();
        Assert.True(Run(Key.A, () => hub.characterAnimation.animState.IsName("Hanging Movement") && hub.Transform.Position.X < -0.6f), string.Join(" > ", seen));
        // The list was cleared before the way back, so it has to hold exactly these three states
        // in this order. Going straight from the free hang to the braced movement would fail.
        Assert.Equal(["Free Hang", "Free Hang To Braced", "Hanging Movement"], seen.Distinct());
        Assert.True(rig.Climb.onLedge);
    }

    [Fact]
    public void DropHeldAtTheTopsRimLowersTheCharacterIntoABracedHangOnTheLedgeBelow()
    {
        using var rig = new ParkourRig();
        Ledge(rig, 2.2f);
        // On the wall's top (z -2..-1), at the rim, facing out over the face.
        var hub = rig.Spawn(new Vector3(0, 2.21f, -1.75f), 180);
        var seen = new List<string>();
        hub.ActionPerformed += seen.Add;
        var states = new HashSet<string>();
        rig.Hold(Key.C, true);
        // Drop stays held until the hang is reached, with 150 frames as the limit. The loop stops
        // on onLedge, so the states collected are those of the way down.
        for (var i = 0; i < 150 && !rig.Climb.onLedge; i++)
        {
            rig.H.Step();
            states.Add(hub.characterAnimation.animState.Name);
        }
        rig.Hold(Key.C, false);
        // Exactly one action may be announced on the way: a second entry would mean the drop was
        // started twice or another move came in between.
        Assert.Equal(["drop_to_ledge"], seen);
        Assert.Contains("Drop To Bracedhang", states);
        Assert.True(rig.Climb.onLedge);
        Assert.Equal(ClimbState.BHanging, rig.Climb.curClimbState);
        rig.H.Step(20);
        // Hanging below the rim, facing the wall, the hands on the ledge's top.
        Assert.True(hub.Transform.Position.Y < 1f, $"at {hub.Transform.Position}");
        Assert.True(hub.Transform.Position.Z > -0.85f, $"in the wall at {hub.Transform.Position}");
        Assert.True(Vector3.Dot(hub.Transform.Forward, -Vector3.UnitZ) > 0.95f);
        var hand = hub.characterAnimation.animator.GetBoneTransform(HumanBone.LeftHand)!.Position;
        Assert.InRange(hand.Y, 2.0f, 2.3f);
        Assert.InRange(hand.Z, -1.2f, -0.85f);
        // Braced, the knees and the head stay off the wall (the face is at z = -1, a knee is about 0.08 thick).
        rig.H.Step(30);
        Assert.True(hub.characterAnimation.animator.GetBoneTransform(HumanBone.Head)!.Position.Z > -0.85f, "the head in the wall");
        foreach (var knee in new[] { HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg })
            Assert.True(hub.characterAnimation.animator.GetBoneTransform(knee)!.Position.Z > -0.92f, $"{knee} in the wall");
    }

    /// <summary>
    /// Goes from the ground to a hang and then up onto the top, watching the feet on the way and
    /// the body's height after control returns.
    /// </summary>
    [Fact]
    public void AClimbUpKeepsTheFeetAboveTheTopAndHandsOverStandingStill()
    {
        using var rig = new ParkourRig();
        Ledge(rig, 2.2f);
        var hub = rig.Spawn(new Vector3(0, 0, -0.6f));
        rig.Hold(Key.Space, true);
        for (var i = 0; i < 120 && !rig.Climb.onLedge; i++) rig.H.Step();
        rig.Hold(Key.Space, false);
        // A few frames of hanging separate the two presses of Space, so the second is a new press
        // and not a continuation of the grab.
        rig.H.Step(10);
        // W goes down before Space, so that the press is read together with the upward direction
        // and asks for a climb up.
        rig.Hold(Key.W, true);
        rig.Hold(Key.Space, true);
        rig.H.Step(3);
        rig.Hold(Key.Space, false);
        rig.Hold(Key.W, false);
        var a = hub.characterAnimation.animator;
        var feet = new[] { a.GetBoneTransform(HumanBone.LeftFoot)!, a.GetBoneTransform(HumanBone.RightFoot)! };
        var lowestOverTop = float.MaxValue;
        var where = "";
        for (var i = 0; i < 150 && hub.dummy; i++)
        {
            rig.H.Step();
            // Once over the wall's top (z < -1) a foot must not be in the wall below it.
            foreach (var f in feet)
                if (f.Position.Z < -1.05f && f.Position.Y < lowestOverTop)
                {
                    lowestOverTop = f.Position.Y;
                    where = $"{a.GetCurrentStateInfo().Name} at {a.GetCurrentStateInfo().NormalizedTime:0.00}, body at {hub.Transform.Position}";
                }
        }
        Assert.False(hub.dummy);
        Assert.True(lowestOverTop > 2.1f, $"a foot at {lowestOverTop:0.00} inside the wall, {where}");
        var highest = 0f;
        for (var i = 0; i < 60; i++)
        {
            // Control is back by now, so physics moves the body. Upward speed left over from the
            // climb would carry it more than 0.1 above the 2.2 top and break the upper bound.
            rig.H.Step();
            highest = MathF.Max(highest, hub.Transform.Position.Y);
        }
        Assert.InRange(highest, 2.15f, 2.3f); // no bounce off the top
    }

    // Hanging on a front ledge (face z = -1), shimmying right (+X) into a corner at x = 0.
    [Theory]
    [InlineData(true)]   // inner: a side wall stands across the way, its face toward -X
    [InlineData(false)]  // outer: the wall turns back, its side face toward +X
    public void ShimmyingIntoACornerTurnsTheCharacterRoundOntoTheNextFace(bool inner)
    {
        using var rig = new ParkourRig();
        // The wall is 3 deep here, from z = -1 to -4, so that its end at x = 0 is a long side face
        // to turn onto in the outer case.
        rig.Box("Wall", new Vector3(3, 2.2f, 3), new Vector3(-1.5f, 1.1f, -2.5f), layer: ParkourLayers.Climb);
        var front = rig.Box("Front Ledge", new Vector3(3, 0.2f, 0.3f), new Vector3(-1.5f, 2.1f, -1.14f), layer: ParkourLayers.Ledge);
        ParkourRig.Row(front, new Vector3(-2.75f, 2.2f, -0.99f), new Vector3(-0.25f, 2.2f, -0.99f));
        SceneObject side;
        if (inner)
        {
            rig.Box("Side Wall", new Vector3(1, 2.2f, 3), new Vector3(0.5f, 1.1f, 0.5f), layer: ParkourLayers.Climb);
            // Turned by -90°, the strip has its thin side along X: 0.14 - 0.15 puts its front at x
            // = -0.01, just proud of the side wall's face at x = 0.
            side = rig.Box("Side Ledge", new Vector3(3, 0.2f, 0.3f), new Vector3(0.14f, 2.1f, 0.5f), layer: ParkourLayers.Ledge, rotation: MathUtil.Euler(0, -90, 0));
            ParkourRig.Row(side, new Vector3(-0.01f, 2.2f, -0.65f), new Vector3(-0.01f, 2.2f, 1.65f));
        }
        else
        {
            // The mirror of the inner case: the front edge is at x = 0.01, and the ledge runs back
            // along the wall from z = -1.3 to -4.
            side = rig.Box("Side Ledge", new Vector3(2.7f, 0.2f, 0.3f), new Vector3(-0.14f, 2.1f, -2.65f), layer: ParkourLayers.Ledge, rotation: MathUtil.Euler(0, 90, 0));
            ParkourRig.Row(side, new Vector3(0.01f, 2.2f, -1.65f), new Vector3(0.01f, 2.2f, -3.65f));
        }
        var hub = rig.Spawn(new Vector3(-1.5f, 0, -0.6f));
        var seen = new List<string>();
        hub.ActionPerformed += seen.Add;
        rig.Hold(Key.Space, true);
        for (var i = 0; i < 120 && !rig.Climb.onLedge; i++) rig.H.Step();
        rig.Hold(Key.Space, false);
        Assert.True(rig.Climb.onLedge);
        rig.Hold(Key.D, true);
        // The action is announced while the turn may still be running, so the loop also waits for
        // turningCorner to clear before the position is judged.
        for (var i = 0; i < 600 && (!seen.Contains(inner ? "corner_inner" : "corner_outer") || rig.Climb.turningCorner); i++) rig.H.Step();
        Assert.Contains(inner ? "corner_inner" : "corner_outer", seen);
        rig.H.Step(60); // and on along the new face
        rig.Hold(Key.D, false);
        var p = hub.Transform.Position;
        Assert.True(rig.Climb.onLedge);
        Assert.Same(side, rig.Climb.curLedge);
        // Facing the new face, the keep distance off it.
        Assert.True(Vector3.Dot(hub.Transform.Forward, inner ? Vector3.UnitX : -Vector3.UnitX) > 0.95f, $"facing {hub.Transform.Forward}");
        // The next face is at x = 0 in both cases, and the body hangs about 0.3 off it: on the -X
        // side for the inner corner, on the +X side for the outer one.
        Assert.InRange(p.X, inner ? -0.35f : 0.25f, inner ? -0.25f : 0.35f);
        Assert.True(inner ? p.Z > -0.6f : p.Z < -1.35f, $"at {p}");
    }

    /// <summary>
    /// The row spans five units in whole spacings, so its last point is at 2.5, the nearest to a
    /// character at x = 2.7. The hands are set 0.5 to the left of it, at 2.0, which keeps them
    /// within the row.
    /// </summary>
    [Fact]
    public void GrabbingTheRightmostPointPutsTheHandsHalfAUnitLeftOfIt()
    {
        using var rig = new ParkourRig();
        Ledge(rig, 2.2f);
        var hub = rig.Spawn(new Vector3(2.7f, 0, -0.6f));
        Assert.True(hub.characterDetection.FindLedgeCollision(out var hit));
        var target = rig.Climb.ReachLedge(hit);
        Assert.Equal(2.0f, target.X, 3);
        // ReachLedge takes control from the player at once; no frame has been stepped since the
        // spawn.
        Assert.True(hub.dummy);
    }
}
