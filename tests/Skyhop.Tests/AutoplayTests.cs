/*
 * Plays levels with an automatic pilot and checks that it finishes them, recovers when displaced,
 * and plans routes that respect checkpoints and blocked moves. Most tests pair a layout, loaded or
 * built by hand, with a model run and a driver through Start, then call driver.Tick before
 * run.Step in each frame so that the input is chosen before the body moves. The hand-written loops
 * end on Completed or on a frame budget, so a stuck pilot becomes a failed assertion rather than a
 * hang. The planner tests skip the run and query RoutePlanner directly, and the input tests check
 * the conversion between world moves and stick positions.
 */
using System.Numerics;
using Skyhop.Content.Levels;
using Skyhop.DevTools.Autoplay;

namespace Skyhop.Tests;

public class AutoplayTests
{
    // Two minutes at 60 frames per second; the pilot needs under a minute on every level.
    private const int FrameBudget = 60 * 60 * 2;

    /// <summary>
    /// Parses the file anew on each call, so two runs of one level share no layout object. A
    /// missing file throws in ReadAllText and fails the calling test.
    /// </summary>
    internal static LevelLayout LoadLevel(int n)
    {
        // The number is padded to two digits: 3 reads level_03.json and 12 reads level_12.json.
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "levels", $"level_{n:00}.json");
        return System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(path), LevelLayoutJson.Default.LevelLayout)!;
    }

    /// <summary>
    /// The pilot and the run receive the same layout instance, while the camera yaw goes to the run
    /// alone. Callers must drive the returned pair together, since the driver is bound to this run.
    /// </summary>
    internal static (ModelLevelRun Run, AutoplayDriver Driver) Start(LevelLayout level, float cameraYaw = 0)
    {
        var run = new ModelLevelRun(level, cameraYaw);
        return (run, new AutoplayDriver(new BotPilot(level), run));
    }

    // Plays to the end and folds every frame's position into one number, to compare runs.
    private static (bool Done, int Frames, double Trace) PlayTraced(ModelLevelRun run, AutoplayDriver driver, int budget)
    {
        // The sum depends on order as well as on values. Feet at (1,0,0) and then (0,0,1) give 1.3
        // * 0.999 + 3.7 = 4.9987, while the reverse order gives 3.7 * 0.999 + 1.3 = 4.9963.
        // Unequal axis weights keep a swap of X and Z from going unnoticed, and the 0.999 decay
        // still leaves a frame about 55 percent of its weight 600 frames later.
        double trace = 0;
        while (!run.Completed && run.Frames < budget)
        {
            driver.Tick();
            run.Step();
            var f = run.Model.Feet;
            trace = trace * 0.999 + f.X * 1.3 + f.Y * 2.1 + f.Z * 3.7;
        }
        return (run.Completed, run.Frames, trace);
    }

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 15).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void PilotCompletesShippedLevelTheSameWayTwice(int n)
    {
        var level = LoadLevel(n);
        // The yaw differs per level, from 37 on level 1 to 555 on level 15, so the pilot cannot
        // rely on one view direction. The second run must use the same value or the traces would
        // not be comparable.
        var (run, driver) = Start(level, cameraYaw: 37 * n);
        var first = PlayTraced(run, driver, FrameBudget);
        Assert.True(first.Done, $"level {n}: not done after {run.Frames} frames, at {run.Model.Feet}, checkpoint {run.CheckpointReached}, deaths {run.Deaths}");
        // Equality with 0, 1, 2 and so on demands that no checkpoint is skipped, repeated or taken
        // out of order.
        Assert.Equal(Enumerable.Range(0, level.Checkpoints.Count), run.CheckpointOrder);

        var (again, driver2) = Start(LoadLevel(n), cameraYaw: 37 * n);
        var second = PlayTraced(again, driver2, FrameBudget);
        // The tuples are compared without tolerance, so one differing frame count or a tiny drift
        // in position fails. Anything random or time-dependent in the pilot or the model would
        // show up here.
        Assert.Equal(first, second);
    }

    [Fact]
    public void PilotUsesJumpingBeds()
    {
        // Counts levels, not bounces: the break after the first bounce adds at most one per level.
        // A level finished without a bounce leaves the total below 4.
        var bounced = 0;
        foreach (var n in new[] { 3, 6, 12, 15 })
        {
            var (run, driver) = Start(LoadLevel(n));
            while (!run.Completed && run.Frames < FrameBudget)
            {
                driver.Tick();
                run.Step();
                if (run.Model.Bounced) { bounced++; break; }
            }
        }
        Assert.Equal(4, bounced);
    }

    [Fact]
    public void PilotTakesEveryTeleportOfTheLaterLevels()
    {
        foreach (var n in new[] { 11, 14, 15 })
        {
            var level = LoadLevel(n);
            var pads = level.Platforms.Count(p => p.Kind == PlatformKind.Teleport);
            // Guards the comparison below, which would hold trivially for a level with zero pads.
            Assert.True(pads > 0, $"level {n} has no teleport pad");
            var (run, driver) = Start(level);
            Assert.True(run.Play(driver, FrameBudget), $"level {n}: not done");
            // Every pad leads over a gap no jump clears, so the finish took each of them.
            Assert.True(run.Teleports >= pads, $"level {n}: {run.Teleports} teleports for {pads} pads");
        }
    }

    /// <summary>
    /// Each row holds the level, the name of the detour and the zero-based checkpoint to reach
    /// before it happens, with -1 asking for none. The names must match the switch in the test,
    /// because an unknown one falls into the default branch and is treated as a bed throw.
    /// </summary>
    public static IEnumerable<object[]> Detours()
    {
        // Far out on the floor, on the other side of the level.
        yield return [4, "floor far away", -1];
        // Pushed off the platform of the second checkpoint just after touching it.
        yield return [8, "pushed off", 1];
        // Thrown by a bed and then down on the floor: killed, revived at the checkpoint.
        yield return [12, "bed throw to the floor", 0];
    }

    [Theory]
    [MemberData(nameof(Detours))]
    public void PilotRecoversAndFinishes(int n, string detour, int afterCheckpoint)
    {
        var level = LoadLevel(n);
        var (run, driver) = Start(level);
        while (run.CheckpointReached < afterCheckpoint && run.Frames < FrameBudget)
        {
            driver.Tick();
            run.Step();
        }
        var at = run.Model.Feet;
        switch (detour)
        {
            case "floor far away":
                var spawn = LevelLayout.ToVector(level.Spawn);
                // Mirrors the spawn through the origin at three times its distance and adds 6
                // more, at floor height. A spawn at X 0, Z 2 would put the body at (-6, 0, -12).
                run.PlaceBody(new Vector3(-spawn.X * 3 - 6, 0, -spawn.Z * 3 - 6));
                break;
            case "pushed off":
                run.PlaceBody(new Vector3(at.X + 6, at.Y + 0.5f, at.Z + 6));
                break;
            default:
                run.PlaceBody(new Vector3(at.X + 6, at.Y + 0.5f, at.Z + 6));
                // The offset is the same as for the push, so this flag is what makes the landing
                // on the floor count as a death. The last assertion expects exactly one more death
                // because of it.
                run.Model.LastHitIsJumpingBed = true;
                break;
        }
        var deathsBefore = run.Deaths;
        // The frames already played are added to the limit, so the lead-up to the detour does not
        // eat into the time for recovering.
        Assert.True(run.Play(driver, run.Frames + FrameBudget), $"{detour}: stuck at {run.Model.Feet} after {run.Frames} frames");
        if (detour == "bed throw to the floor") Assert.Equal(deathsBefore + 1, run.Deaths);
    }

    [Fact]
    public void PilotStepsOffADeadEndAndClimbsAgain()
    {
        var level = new LevelLayout
        {
            Spawn = [0, 0, 0],
            Platforms =
            {
                new PlatformSpec { Id = "a", Position = [0, 0.5f, -4], Size = [3, 0.5f, 3] },
                new PlatformSpec { Id = "b", Position = [0, 1.2f, -8], Size = [3, 0.5f, 3] },
                // Nothing is within a jump of this one.
                new PlatformSpec { Id = "island", Position = [14, 2.75f, 6], Size = [3, 0.5f, 3] },
            },
            Checkpoints = { new MarkerSpec { Platform = "a" } },
            Target = new MarkerSpec { Platform = "b" },
        };
        var (run, driver) = Start(level);
        // Positions are centres, so the island's top lies at 2.75 + 0.25 = 3, which is where the
        // feet are put. The pilot has to give up this height and start again from the floor.
        run.PlaceBody(new Vector3(14, 3, 6));
        Assert.True(run.Play(driver, FrameBudget), $"stuck at {run.Model.Feet}");
        Assert.Equal([0], run.CheckpointOrder);
    }

    [Fact]
    public void PilotWaitsForAFerryAndRidesIt()
    {
        // The ferry starts far out and only comes within a jump of each side at one end of its path.
        var level = new LevelLayout
        {
            Platforms =
            {
                new PlatformSpec { Id = "a", Position = [0, 0.5f, 0], Size = [3, 0.5f, 3] },
                new PlatformSpec { Id = "ferry", Kind = PlatformKind.Moving, Position = [9, 1, 0], MoveTo = [3.5f, 1, 0], MovePeriod = 6, Size = [2, 0.5f, 2] },
                new PlatformSpec { Id = "b", Position = [12.5f, 1.45f, 0], Size = [3, 0.5f, 3] },
            },
            Checkpoints = { new MarkerSpec { Platform = "a" } },
            Target = new MarkerSpec { Platform = "b" },
        };
        // An empty result shows the layout is playable, so a later failure points at the pilot.
        // The gaps are 1 unit at the right moments: "a" ends at X 1.5 and the ferry's near edge
        // reaches 2.5, then its far edge reaches 10 while "b" begins at 11. At the wrong end of
        // the path the gap is 6.5.
        Assert.Empty(LevelValidator.Validate(level, new JumpReach()));
        var (run, driver) = Start(level);
        // Starts on top of "a" (0.5 + 0.25), so that contact with the floor at any time means a
        // missed jump.
        run.PlaceBody(new Vector3(0, 0.75f, 0));
        var touchedFloor = false;
        var rode = false;
        while (!run.Completed && run.Frames < FrameBudget)
        {
            driver.Tick();
            run.Step();
            // Both flags latch, because the model is read frame by frame and the ride is over when
            // the run completes. Support 1 is taken as the ferry, at index 1 of Platforms.
            touchedFloor |= run.Model.TouchedFloor;
            rode |= run.Model.Support == 1;
        }
        Assert.True(run.Completed, $"stuck at {run.Model.Feet}");
        Assert.True(rode);
        Assert.False(touchedFloor);
        Assert.Equal(0, run.Deaths);
    }

    [Fact]
    public void PilotWalksRoundAWallOnTheFloor()
    {
        var level = new LevelLayout
        {
            Platforms =
            {
                new PlatformSpec { Id = "a", Position = [0, 0.5f, -4], Size = [3, 0.5f, 3] },
                new PlatformSpec { Id = "b", Position = [0, 1.2f, -8], Size = [3, 0.5f, 3] },
                // Too tall to jump, standing between the body and the first step.
                new PlatformSpec { Id = "wall", Position = [0, 1, 0], Size = [9, 2, 0.5f] },
            },
            Checkpoints = { new MarkerSpec { Platform = "a" } },
            Target = new MarkerSpec { Platform = "b" },
        };
        var (run, driver) = Start(level);
        run.PlaceBody(new Vector3(0, 0, 5));
        var widest = 0f;
        while (!run.Completed && run.Frames < FrameBudget)
        {
            driver.Tick();
            run.Step();
            widest = MathF.Max(widest, MathF.Abs(run.Model.Feet.X));
        }
        Assert.True(run.Completed, $"stuck at {run.Model.Feet}");
        // The wall is 9 wide and centred on X 0, so its ends are at -4.5 and 4.5. Going beyond
        // that on either side proves the detour, whichever end the pilot picks.
        Assert.True(widest > 4.5f, "went round the end of the wall");
    }

    [Fact]
    public void PlannerRoutesThroughCheckpointsInOrder()
    {
        for (var n = 1; n <= 15; n++)
        {
            var level = LoadLevel(n);
            var planner = new RoutePlanner(level, new JumpReach());
            // Here next is the first checkpoint still to be visited, and next equal to the count
            // leaves only the target. With three checkpoints and next at 1, planning starts on
            // checkpoint 0 and must pass 1 and then 2.
            for (var next = 0; next <= level.Checkpoints.Count; next++)
            {
                var from = next == 0 ? RoutePlanner.FloorNode : planner.CheckpointNode(next - 1);
                Assert.True(planner.Plan(from, next), $"level {n} from checkpoint {next - 1}");
                var route = planner.Route.ToArray();
                Assert.Equal(from, route[0]);
                Assert.Equal(planner.TargetNode, route[^1]);
                var seen = Enumerable.Range(next, level.Checkpoints.Count - next).Select(planner.CheckpointNode).ToList();
                // Keeps the route's checkpoint nodes in order of first visit. Distinct allows a
                // route to cross a checkpoint again without failing the order check.
                Assert.Equal(seen, route.Where(seen.Contains).Distinct().ToList());
                // Each consecutive pair must be a move the planner itself lists, so a route cannot
                // skip over a node.
                for (var i = 1; i < route.Length; i++)
                    Assert.Contains(route[i], planner.Neighbours(route[i - 1]).ToArray());
            }
        }
    }

    [Fact]
    public void PlannerGoesAroundABlockedMoveAndBedsAreWalkedOnto()
    {
        var level = new LevelLayout
        {
            Platforms =
            {
                new PlatformSpec { Id = "a", Position = [0, 0.5f, -3], Size = [3, 0.5f, 3] },
                new PlatformSpec { Id = "b", Position = [0, 1.2f, -7], Size = [3, 0.5f, 3] },
                new PlatformSpec { Id = "c", Position = [3.5f, 1.2f, -5], Size = [3, 0.5f, 3] },
                new PlatformSpec { Id = "d", Position = [0, 1.9f, -11], Size = [3, 0.5f, 3] },
                // A bed flush with "a" and one standing alone: only the first can be used.
                new PlatformSpec { Id = "bed", Kind = PlatformKind.JumpingBed, Position = [-2.6f, 0.5f, -3], Size = [2.2f, 0.5f, 2.2f] },
                new PlatformSpec { Id = "far", Kind = PlatformKind.JumpingBed, Position = [-9, 0.5f, 3], Size = [2.2f, 0.5f, 2.2f] },
            },
            Checkpoints = { new MarkerSpec { Platform = "a" } },
            Target = new MarkerSpec { Platform = "d" },
        };
        var planner = new RoutePlanner(level, new JumpReach());
        // Platform nodes are the list index plus one, so "a" is 1. An id missing from the layout
        // would give 0 instead of an error.
        int Node(string id) => level.Platforms.FindIndex(p => p.Id == id) + 1;

        // The bed spans X -3.7 to -1.5 and "a" begins at -1.5, both with their top at 0.75, so the
        // edges meet at one height. The lone bed's top is 0.75 above the floor, which makes it a
        // step up rather than a walk.
        Assert.Contains(Node("bed"), planner.Neighbours(Node("a")).ToArray());
        Assert.DoesNotContain(Node("far"), planner.Neighbours(RoutePlanner.FloorNode).ToArray());

        planner.Block(Node("a"), Node("bed"));
        Assert.True(planner.Plan(Node("a"), 1));
        Assert.DoesNotContain(Node("bed"), planner.Route.ToArray());
        Assert.Equal(Node("d"), planner.Route[^1]);

        // Blocks add up across calls. With both ways into "b" closed, the route has to run from
        // "a" over "c" to "d".
        planner.Block(Node("a"), Node("b"));
        planner.Block(Node("c"), Node("b"));
        Assert.True(planner.Plan(Node("a"), 1));
        Assert.DoesNotContain(Node("b"), planner.Route.ToArray());

        planner.Block(Node("a"), Node("c"));
        Assert.False(planner.Plan(Node("a"), 1));
        // A failed plan must leave an empty route, not the one from the previous success.
        Assert.Equal(0, planner.Route.Length);
        planner.ClearBlocks();
        Assert.True(planner.Plan(Node("a"), 1));
    }

    [Fact]
    public void PilotDecisionsAllocateNothing()
    {
        var (run, driver) = Start(LoadLevel(15), cameraYaw: 30);
        // Lets one-time allocations, such as those of first calls, happen before measuring.
        for (var i = 0; i < 600; i++) { driver.Tick(); run.Step(); }
        long allocated = 0;
        for (var i = 0; i < 400; i++)
        {
            // Only Tick lies between the two readings, so whatever Step allocates stays out of the
            // sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.Tick();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            run.Step();
        }
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// Treats ToStick and ToWorld as inverses for a given camera right axis, then pins down the signs
/// and the handling of bad input.
/// </summary>
public class AutoplayInputTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-123.5f)]
    [InlineData(271f)]
    public void StickConversionRoundTrips(float cameraYaw)
    {
        var yaw = cameraYaw * Skyhop.Engine.Core.MathUtil.Deg2Rad;
        // A pitched camera's right axis still lies in the ground plane; give it a little length noise.
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)) * 1.7f;
        // No pair is longer than 1, since longer moves are cut to full deflection and would not
        // come back unchanged. The pair (-0.6, 0.8) sits exactly on that limit.
        foreach (var (x, z) in new[] { (1f, 0f), (0f, -1f), (-0.6f, 0.8f), (0.1f, 0.05f), (0.7f, -0.2f) })
        {
            var world = new Vector3(x, 0, z);
            var stick = AutoplayInput.ToStick(world, right);
            Assert.True(stick.Length() <= 1.0001f);
            var back = AutoplayInput.ToWorld(stick, right);
            Assert.True(Vector3.Distance(world, back) < 1e-4f, $"{world} came back as {back}");
        }
    }

    [Fact]
    public void StickForwardMovesAwayFromTheCamera()
    {
        // Camera looking along -Z: its right is +X, and pushing the stick up walks along -Z.
        Assert.Equal(new Vector3(0, 0, -1), AutoplayInput.ToWorld(new Vector2(0, 1), Vector3.UnitX));
        Assert.Equal(new Vector3(1, 0, 0), AutoplayInput.ToWorld(new Vector2(1, 0), Vector3.UnitX));
        // A longer world move is cut to full deflection; a broken camera axis gives a still stick.
        Assert.Equal(1f, AutoplayInput.ToStick(new Vector3(3, 0, 4), Vector3.UnitX).Length(), 4);
        Assert.Equal(Vector2.Zero, AutoplayInput.ToStick(Vector3.UnitX, Vector3.UnitX, Vector3.UnitX));
        // A NaN in the move must end as a still stick, because NaN spreads through each sum it
        // enters.
        Assert.Equal(Vector2.Zero, AutoplayInput.ToStick(new Vector3(float.NaN, 0, 1), Vector3.UnitX));
    }
}
