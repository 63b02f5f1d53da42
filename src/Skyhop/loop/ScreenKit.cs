// Shared pieces of the game's screens: a screen is a canvas of its own (so screens layer by sort
// order, not by build order) with a full-window root that fades in and out.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

public static class ScreenKit
{
    /// <summary>Sort orders of the screens, bottom to top.</summary>
    public const int MainOrder = 8, InGameOrder = 9, LevelsOrder = 11, PauseOrder = 12, GameOverOrder = 13,
        CharacterSelectOrder = 15, TutorialOrder = 16, ConsentOrder = 17, LoadingOrder = 19;

    /// <summary>A screen root stretched over the window, with a fading UIAnimation that starts hidden.</summary>
    public static UIRect Create(string name, int sortOrder, out UIAnimation anim)
    {
        UISystem.For(GameHost.Current);
        var canvas = UICanvas.Create(name, sortOrder);
        var root = canvas.Rect.Child("Root").Stretch();
        anim = root.SceneObject.AddComponent<UIAnimation>();
        anim.timeAnimationIn = 0.25f;
        anim.timeAnimationOut = 0.2f;
        return root;
    }

    /// <summary>A dimmer over the whole window that swallows presses behind a pop-up.</summary>
    public static UIImage Dimmer(UIRect parent, float alpha = 0.55f)
    {
        var r = parent.Child("Dimmer").Stretch();
        return r.Add<UIImage>(i => i.Color = new Color(0.04f, 0.06f, 0.16f, alpha));
    }

    /// <summary>A white title with a dark outline, fitted to its box.</summary>
    public static UIText Title(UIRect r, string key, float size, Color outline)
    {
        var t = UIKit.LocalizedLabel(r, key, size, Color.White);
        Fit(t, size);
        t.OutlineColor = outline;
        t.OutlineWidth = 3;
        t.ShadowColor = new Color(0, 0, 0, 0.25f);
        t.ShadowOffset = new Vector2(0, 3);
        return t;
    }

    public static UIText Fit(UIText t, float size, float min = 12)
    {
        t.BestFit = true;
        t.MaxSize = size;
        t.MinSize = min;
        return t;
    }

    /// <summary>The text component of a UIKit button's label.</summary>
    public static UIText? LabelOf(UIButton b) => b.Rect.Transform.Find("Label")?.SceneObject.GetComponent<UIText>();

    /// <summary>A round icon button (pause, settings, ...) with a glyph drawn as text.</summary>
    public static UIButton Round(UIRect r, Color face, string glyph, float size = 40)
    {
        var img = r.Add<UIImage>();
        img.Shape = ImageShape.Ellipse;
        img.Color = face;
        img.ShadowColor = UIKit.Darker(face, 0.68f);
        img.ShadowOffset = new Vector2(0, 5);
        var b = r.Add<UIButton>();
        var label = r.Child("Label").Stretch(0, 0, 0, 4);
        var t = UIKit.Label(label, glyph, size, Color.White);
        t.Wrap = false;
        return b;
    }
}
