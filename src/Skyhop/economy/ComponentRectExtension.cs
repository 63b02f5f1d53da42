// The UI rectangle of a component's object, made when it has none (cells placed by their builders).
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Economy;

public static class ComponentRectExtension
{
    public static UIRect Rect(this Component c) => c.GetComponent<UIRect>() ?? c.SceneObject.AddComponent<UIRect>();
}
