// One-line creation of a drawn object: a scene object with a mesh renderer, placed and scaled.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public static class Primitives
{
    public static SceneObject Create(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null,
        Quaternion? rotation = null, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (scale.HasValue) o.Transform.LocalScale = scale.Value;
        if (rotation.HasValue) o.Transform.LocalRotation = rotation.Value;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }
}
