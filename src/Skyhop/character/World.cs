// The level's checkpoints and their heights, and the first link of the revive teleport. The
// checkpoint index saved in the user record comes from outside this level (an older save, another
// level's run), so every use of it is bounded by this level's list first.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Character;

public sealed class World : Component
{
    /// <summary>In level order; the array position is the checkpoint's index.</summary>
    public CheckPoint[] listCheckPoints = [];

    /// <summary>Each checkpoint's vertical distance from the ground plane, in list order.</summary>
    public readonly List<float> yDistanceFromCpToGrounds = new();

    private readonly WaitSeconds wait = new(0.5f);
    private Action<object?>? _onFallingRevive;
    private Action<object?>? _onTeleportDebug;
    private Routine? _postHeights;

    protected override void OnCreate()
    {
        _onFallingRevive = FallingRevive;
        _onTeleportDebug = OnTeleportDebug;
    }

    protected override void OnStart()
    {
        for (var i = 0; i < listCheckPoints.Length; i++) listCheckPoints[i]?.SetCheckPoint(i);
    }

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.FallingRevive, _onFallingRevive!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnTeleportDebug, _onTeleportDebug!, DispatcherType.Normal);
        var reached = ReachedCheckPoint();
        // Rebuilt on every enable: a list that only grew would post stale heights after a re-enable.
        yDistanceFromCpToGrounds.Clear();
        for (var i = 0; i < listCheckPoints.Length; i++)
        {
            var cp = listCheckPoints[i];
            if (cp == null || cp.IsDestroyed) { yDistanceFromCpToGrounds.Add(0); continue; }
            cp.SceneObject.SetActive(i > reached);
            var d = MathF.Abs(cp.Transform.Position.Y);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Distance of cp 1: {0}", d));
            yDistanceFromCpToGrounds.Add(d);
        }
        StopRoutine(_postHeights);
        _postHeights = StartRoutine(PostHeights());
    }

    protected override void OnDisable()
    {
        var dispatcher = LazySingleton<EventDispatcher>.Instance;
        if (dispatcher == null) return;
        dispatcher.RemoveListener(EventID.FallingRevive, _onFallingRevive!);
        dispatcher.RemoveListener(EventID.OnTeleportDebug, _onTeleportDebug!);
    }

    private IEnumerator PostHeights()
    {
        yield return wait;
        this.PostEvent(EventID.OnSetCheckPoint, yDistanceFromCpToGrounds);
    }

    public void FallingRevive(object? obj) => Teleport();

    public void Teleport()
    {
        var reached = ReachedCheckPoint();
        if (reached < 0)
        {
            Log.Error("No check point reach");
            return;
        }
        var cp = listCheckPoints[reached];
        if (cp == null || cp.IsDestroyed) return;
        this.PostEvent(EventID.OnTeleport, cp.Transform);
    }

    public void OnTeleportDebug(object? obj)
    {
        if (obj is not int k || k < 0 || k >= listCheckPoints.Length || listCheckPoints[k] == null)
        {
            Log.Warning($"[World] Debug teleport to checkpoint {obj ?? "(none)"} ignored: the level has {listCheckPoints.Length}.");
            return;
        }
        this.PostEvent(EventID.OnTeleport, listCheckPoints[k].Transform);
        for (var i = 0; i < listCheckPoints.Length; i++) listCheckPoints[i]?.SceneObject.SetActive(false);
    }

    /// <summary>The last checkpoint reached in this level, -1 for none; a saved index past the list is clamped.</summary>
    public int ReachedCheckPoint()
    {
        var user = DataManager.UserData;
        if (user == null) return -1;
        var cp = user.currentCheckPoint;
        if (cp < -1 || listCheckPoints.Length == 0 && cp != -1)
        {
            Log.Warning($"[World] Saved checkpoint {cp} is not in this level; starting from none.");
            user.currentCheckPoint = -1;
            return -1;
        }
        if (cp >= listCheckPoints.Length)
        {
            Log.Warning($"[World] Saved checkpoint {cp} is past this level's {listCheckPoints.Length}; using the last one.");
            user.currentCheckPoint = cp = listCheckPoints.Length - 1;
        }
        return cp;
    }
}
