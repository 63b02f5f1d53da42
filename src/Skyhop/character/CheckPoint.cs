// One checkpoint trigger of the level. Every checkpoint hears every contact; only the touched one
// acts, and the saved index only ever rises, so touching an earlier checkpoint again costs nothing.
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Character;

public sealed class CheckPoint : Component
{
    public int checkPointIndex;
    private Action<object?>? _onReach;

    public int checkPoint => checkPointIndex;

    public void SetCheckPoint(int cp) => checkPointIndex = cp;

    protected override void OnCreate() => _onReach = OnReachCheckPoint;

    protected override void OnEnable() => this.RegisterListener(EventID.OnReachCheckPoint, _onReach!, DispatcherType.Normal);

    protected override void OnDisable() => LazySingleton<EventDispatcher>.Instance?.RemoveListener(EventID.OnReachCheckPoint, _onReach!);

    public void OnReachCheckPoint(object? obj)
    {
        var touched = CollisionRecord.ObjectOf(obj);
        if (touched == null || touched.GetComponentInParent<CheckPoint>() != this) return;
        var user = DataManager.UserData;
        if (user != null && user.currentCheckPoint < checkPointIndex) user.currentCheckPoint = checkPointIndex;
        SceneObject.SetActive(false);
    }
}

/// <summary>Reads the touched object out of the contact payloads the character posts.</summary>
public static class CollisionRecord
{
    public static SceneObject? ObjectOf(object? payload) => payload switch
    {
        ControllerColliderHit hit => hit.Collider?.SceneObject,
        Collision c => c.Collider?.SceneObject,
        RaycastHit r => r.Collider?.SceneObject,
        Collider col => col.SceneObject,
        SceneObject o => o,
        Transform t => t.SceneObject,
        Component c => c.SceneObject,
        _ => null,
    };
}
