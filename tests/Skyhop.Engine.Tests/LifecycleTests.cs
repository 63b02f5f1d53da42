/*
 * Drives scene objects frame by frame through a TestHost and checks which lifecycle hooks fire, in
 * what order and in which frame. Each Probe appends "id.hook" to one static list; Make attaches a
 * probe to an object and Take hands the list over and empties it, so an assertion sees only what
 * happened since the previous Take. The tests share that list, so each one clears it before it
 * builds a scene. LeavesParent and Spawner change the scene from inside a hook, to check that the
 * engine's own walk over objects copes with it.
 */
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so that hooks of several probes land in one list and their relative order can be
        /// compared.
        /// </summary>
        public static List<string> Log = new();
        public string Id = "";
        private void Add(string hook) => Log.Add($"{Id}.{hook}");
        protected override void OnCreate() => Add("create");
        protected override void OnEnable() => Add("enable");
        protected override void OnStart() => Add("start");
        protected override void OnPhysicsStep() => Add("physics");
        protected override void OnUpdate() => Add("update");
        protected override void OnLateUpdate() => Add("late");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
        protected override void OnApplicationPause(bool paused) => Add($"pause:{paused}");
        protected override void OnApplicationFocus(bool focused) => Add($"focus:{focused}");
        protected override void OnApplicationQuit() => Add("quit");
    }

    /// <summary>
    /// The id is set before AddComponent because on an active object that call runs OnCreate and
    /// OnEnable at once; set afterwards, those two entries would carry an empty id. Without a given
    /// object, a new root named after the id is made.
    /// </summary>
    private static Probe Make(string id, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(id);
        var p = new Probe { Id = id };
        o.AddComponent(p);
        return p;
    }

    private static List<string> Take()
    {
        // Copied before clearing, since returning Log itself would hand the caller a list that the
        // next line empties.
        var copy = new List<string>(Probe.Log);
        Probe.Log.Clear();
        return copy;
    }

    [Fact]
    public void OneComponentFromCreationToDestruction()
    {
        Probe.Log.Clear();
        // Frame time equal to the physics step: one step per frame.
        using var t = new TestHost(frameTime: 0.02);
        var p = Make("a");
        Assert.Equal(new[] { "a.create", "a.enable" }, Take());
        // The first frame puts OnStart ahead of the physics step; the second frame shows that it
        // does not come again.
        t.Step();
        Assert.Equal(new[] { "a.start", "a.physics", "a.update", "a.late" }, Take());
        t.Step();
        Assert.Equal(new[] { "a.physics", "a.update", "a.late" }, Take());

        p.Enabled = false;
        t.Step();
        Assert.Equal(new[] { "a.disable" }, Take());
        // Enabling again gives a new OnEnable but no second OnCreate or OnStart, which happen once
        // in a component's life.
        p.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "a.enable", "a.physics", "a.update", "a.late" }, Take());

        Component.Destroy(p.SceneObject);
        Assert.Empty(Take());
        Assert.False(p.IsDestroyed);
        t.Step();
        // Deferred: this frame still updates it; destruction happens at the end of the frame.
        Assert.Equal(new[] { "a.physics", "a.update", "a.late", "a.disable", "a.destroy" }, Take());
        Assert.True(p.IsDestroyed && p.SceneObject.IsDestroyed);
        t.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void AnInactiveHierarchyIsCreatedParentFirstWhenActivated()
    {
        Probe.Log.Clear();
        using var t = new TestHost();
        var root = new SceneObject("root");
        root.SetActive(false);
        // The child's own flag stays true under an inactive root; only ActiveInHierarchy reflects
        // the ancestor. Adding probes here runs no hook, as creation waits for the first
        // activation.
        var child = new SceneObject("child", root.Transform);
        Make("root", root);
        Make("child", child);
        t.Step();
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // SetActive runs the hooks before it returns, with no step needed. The root is both
        // created and enabled before the child is created.
        root.SetActive(true);
        Assert.Equal(new[] { "root.create", "root.enable", "child.create", "child.enable" }, Take());
        root.SetActive(false);
        Assert.Equal(new[] { "root.disable", "child.disable" }, Take());
        // No frame ran during the first activation, so OnStart is still owed and shows up in the
        // step after this second one, while OnCreate is not repeated.
        root.SetActive(true);
        t.Step();
        // Physics entries are dropped because this host was not given a frame time equal to the
        // physics step, so their number per frame is not what is checked.
        Assert.Equal(new[] { "root.enable", "child.enable", "root.start", "child.start", "root.update", "child.update", "root.late", "child.late" },
            Take().Where(s => !s.EndsWith(".physics")));

        // Destroying a parent takes the children first.
        root.Destroy();
        t.Step();
        Assert.Equal(new[] { "child.disable", "child.destroy", "root.disable", "root.destroy" },
            Take().Where(s => s.EndsWith("disable") || s.EndsWith("destroy")));
    }

    /// <summary>
    /// Detaches itself from inside its hooks, which alters the parent's child list while the parent
    /// may be walking it. The flag governs OnEnable only; OnDisable detaches in either case.
    /// </summary>
    private sealed class LeavesParent : Component
    {
        public bool OnEnableToo = true;
        protected override void OnEnable() { if (OnEnableToo) Transform.SetParent(null); }
        protected override void OnDisable() => Transform.SetParent(null);
    }

    // A child whose hook moves it out from under the parent while the parent is switched must
    // not make its next sibling miss the switch.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChildLeavingItsParentDuringTheSwitchDoesNotHideItsSibling(bool activating)
    {
        Probe.Log.Clear();
        using var t = new TestHost();
        var root = new SceneObject("root");
        if (activating) root.SetActive(false);
        var leaver = new SceneObject("leaver", root.Transform);
        var next = new SceneObject("next", root.Transform);
        // When the root starts active, OnEnable runs inside AddComponent, so detaching there is
        // turned off; otherwise the leaver would be gone before the switch under test.
        leaver.AddComponent(new LeavesParent { OnEnableToo = activating });
        var p = Make("next", next);
        // In the deactivating case the probe has already logged its create and enable; they are
        // thrown away so that only the switch is compared.
        Take();

        root.SetActive(activating);
        Assert.Null(leaver.Transform.Parent);
        Assert.Equal(activating, next.ActiveInHierarchy);
        Assert.Equal(activating, p.IsActiveAndEnabled);
        Assert.Equal(activating ? new[] { "next.create", "next.enable" } : new[] { "next.disable" }, Take());
    }

    private sealed class Spawner : Component
    {
        public Probe? Spawned;
        protected override void OnUpdate()
        {
            // Spawns once only, so later frames log just the spawned probe's hooks.
            if (Spawned != null) return;
            Probe.Log.Add("spawner.update");
            Spawned = Make("late");
        }
    }

    [Fact]
    public void AComponentAddedDuringAFrameStartsNextFrameBeforeItsFirstUpdate()
    {
        Probe.Log.Clear();
        using var t = new TestHost();
        new SceneObject("spawner").AddComponent<Spawner>();
        t.Step();
        // No hook of the frame runs before OnStart, not even the late update of the frame it was added in.
        Assert.Equal(new[] { "spawner.update", "late.create", "late.enable" }, Take().Where(s => !s.EndsWith(".physics")));
        t.Step();
        Assert.Equal(new[] { "late.start", "late.update", "late.late" }, Take().Where(s => !s.EndsWith(".physics")));
    }

    [Fact]
    public void DestroyingAComponentAloneKeepsItsObject()
    {
        Probe.Log.Clear();
        using var t = new TestHost();
        var p = Make("a");
        t.Step();
        Take();
        Component.Destroy(p);
        // Destroying a component is deferred like destroying an object: GetComponent still finds
        // it until the end of the next step.
        Assert.Same(p, p.SceneObject.GetComponent<Probe>());
        t.Step();
        Assert.Null(p.SceneObject.GetComponent<Probe>());
        Assert.False(p.SceneObject.IsDestroyed);
        Assert.Equal(new[] { "a.disable", "a.destroy" }, Take().Where(s => s.EndsWith("disable") || s.EndsWith("destroy")));
    }

    [Fact]
    public void PauseFocusAndQuitReachEveryEnabledComponent()
    {
        Probe.Log.Clear();
        // Not in a using statement, because the test shuts the host down itself and then reads
        // what the shutdown logged.
        var t = new TestHost();
        Make("a");
        var off = Make("off");
        off.Enabled = false;
        t.Step();
        Take();

        t.Backend.IsMinimized = true;
        t.Step();
        // A second frame while still minimized must add nothing, since pause is reported on a
        // change and not per frame. Restoring the window and losing focus then fall in one frame,
        // which reports the end of the pause first.
        t.Step();
        t.Backend.IsMinimized = false;
        t.Backend.IsFocused = false;
        t.Step();
        // Only pause and focus entries contain a colon, so this filter drops the ordinary frame
        // hooks.
        Assert.Equal(new[] { "a.pause:True", "a.pause:False", "a.focus:False" }, Take().Where(s => s.Contains(':')));
        Assert.True(t.Host.IsPaused == false);

        t.Host.Dispose();
        var quit = Take();
        // Quit reaches enabled components; then roots are torn down newest first.
        Assert.Equal(new[] { "a.quit", "off.destroy", "a.disable", "a.destroy" }, quit);
        Assert.True(t.Host.IsQuitting);
    }
}
