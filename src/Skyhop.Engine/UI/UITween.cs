// Tweens of UI values. They run in real time: menus, pop-ups and toasts keep animating while the
// game is paused (time scale 0).
using System.Numerics;

namespace Skyhop.Engine.UI;

public static class UITween
{
    public static Tween<Vector2> AnchorTo(UIRect rect, Vector2 to, float duration) =>
        (Tween<Vector2>)Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetRealTime().SetId(rect);

    public static Tween<float> FadeTo(UIGroup group, float to, float duration) =>
        (Tween<float>)Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration).SetRealTime().SetId(group);

    public static Tween<Vector3> ScaleTo(UIRect rect, float to, float duration) =>
        (Tween<Vector3>)Tweens.Scale(rect.Transform, new Vector3(to, to, 1), duration).SetRealTime().SetId(rect.Transform);

    public static Tween<Color> ColorTo(UIGraphic graphic, Color to, float duration) =>
        (Tween<Color>)Tweens.To(() => graphic.Color, v => graphic.Color = v, to, duration).SetRealTime().SetId(graphic);
}
