// Builds the game-wide UI pieces (toast, message pop-up) in the game's look, so the start-up
// scene and the developer scenes share them. The debug panel is built by diagnostics/.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

/// <summary>
/// Assembles the toast and the message pop-up in code. Each builder creates a canvas, lays out and
/// styles its child rectangles, then adds the controlling component, hands it the finished pieces
/// and returns it. In the pop-up two nested animations cooperate: the full-size box fades, and its
/// direct child, the card, slides along with it. The parts inside the card are positioned with
/// Place.
/// </summary>
public static class UIBuilders
{
    /// <summary>Places a rectangle by its top-left corner inside the parent (canvas units, Y down).</summary>
    public static UIRect Place(this UIRect r, float x, float y, float w, float h)
    {
        // Both anchors and the pivot sit at the parent's top-left, and y is negated because
        // anchored positions grow upwards: 62 is stored as -62.
        r.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return r;
    }

    public static UIToast Toast(int sortOrder = UILayers.Toast)
    {
        var canvas = UICanvas.Create("Toast", sortOrder);
        var main = canvas.Rect.Child("Main").Stretch();
        // The blocker swallows every press while a loading toast is up.
        var blocker = main.Child("Blocker").Stretch();
        blocker.Add<UIImage>(i => i.Color = new Color(0.05f, 0.07f, 0.15f, 0.35f));
        var holder = main.Child("Holder");
        // The anchors span the full top edge and the extra width is 0, so the holder is as wide as
        // its parent, 96 high and 28 below the top.
        holder.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(0, 96));
        // This point lies 160 above the holder's top, so 132 above the canvas. The 88-high banner
        // hung from it by the same pivot would end 44 units above the visible area.
        var start = holder.Child("StartPos").At(new Vector2(0.5f, 1), new Vector2(10, 10), new Vector2(0, 160), new Vector2(0.5f, 1));
        var banner = holder.Child("Banner").At(new Vector2(0.5f, 1), new Vector2(360, 88), Vector2.Zero, new Vector2(0.5f, 1));
        var face = UIKit.Panel(banner, UIKit.Card, 44);
        face.OutlineColor = UIKit.CardShade;
        face.OutlineWidth = 2;
        var group = banner.Add<UIGroup>();
        var close = banner.Add<UIButton>();
        close.PressedScale = 0.97f;
        var icon = banner.Child("Icon").At(new Vector2(0, 0.5f), new Vector2(54, 54));
        var iconImage = icon.Add<UIImage>();
        // The icon lies over the banner's button and must not catch presses meant for it.
        iconImage.RaycastTarget = false;
        var textRect = banner.Child("Message").Stretch();
        var text = UIKit.Label(textRect, "", 24, UIKit.Ink, TextAlign.Left);
        text.BestFit = true;
        text.MinSize = 14;
        text.MaxSize = 24;
        var row = banner.SceneObject.AddComponent<UIToastRow>();
        row.banner = banner;
        row.icon = icon;
        row.text = text;

        var toast = canvas.SceneObject.AddComponent<UIToast>();
        toast.mainTransform = main;
        toast.contentTransform = banner;
        toast.contentStartPos = start;
        toast.contents = group;
        toast.horizontalLayoutGroup = row;
        toast.closeButton = close;
        toast.message = text;
        // The whole object is handed over, not just its image, so switching it off ends both the
        // dimming and the blocking of presses.
        toast.deActive = blocker.SceneObject;
        toast.iconImage = iconImage;
        toast.iconNotification = UIKit.Icon(UIKit.IconKind.Info);
        toast.iconError = UIKit.Icon(UIKit.IconKind.Error);
        toast.iconUnlock = UIKit.Icon(UIKit.IconKind.Star);
        toast.iconTip = UIKit.Icon(UIKit.IconKind.Tip);
        toast.soundNotification = "sfx_toast_notification";
        toast.soundError = "sfx_toast_error";
        toast.soundUnlock = "sfx_toast_unlock";
        return toast;
    }

    public static PopupMes Popup(int sortOrder = UILayers.Popup)
    {
        var canvas = UICanvas.Create("PopupMes", sortOrder);
        var box = canvas.Rect.Child("Box").Stretch();
        box.Add<UIImage>(i => i.Color = new Color(0.04f, 0.06f, 0.16f, 0.55f));
        var anim = box.SceneObject.AddComponent<UIAnimation>();
        // As a pop-up, the box is reported through AddNewPopup and given a back target when it
        // plays. The other settings keep their defaults: a fade each way, and inactive until
        // shown.
        anim.navigation = UIAnimation.NavigationType.Popup;

        var card = box.Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(440, 330), pivot: new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, UIKit.Card, 32);
        // The card must stay a direct child of the box, since PlayChildren looks no deeper. Its
        // slide in starts once the box's fade has ended, so the box counts as shown after about
        // 0.25 + 0.3 seconds.
        var cardAnim = card.SceneObject.AddComponent<UIAnimation>();
        cardAnim.animationIn = UIAnimation.Type.SlideIn;
        // With its centred pivot the 330-high card starts at minus half the canvas height minus
        // 165, which puts it just below the screen.
        cardAnim.startPos = UIAnimation.MovePosition.BottomScreenEdge;
        cardAnim.animationOut = UIAnimation.Type.SlideOut;
        cardAnim.endPos = UIAnimation.MovePosition.BottomScreenEdge;
        cardAnim.timeAnimationIn = 0.3f;
        cardAnim.timeAnimationOut = 0.2f;
        // The card stays active before and after its own animation, so the box alone decides
        // whether it is visible.
        cardAnim.hideAtStart = false;
        cardAnim.hideAtEnd = false;

        // The ribbon is centred on the 440-wide card, with 40 left on each side, and its negative
        // y lifts it 26 units above the card's top edge.
        var ribbon = card.Child("Ribbon").Place(40, -26, 360, 64);
        UIKit.Panel(ribbon, UIKit.Purple, 22).ShadowColor = UIKit.Darker(UIKit.Purple, 0.7f);
        var title = UIKit.Label(ribbon.Child("Title").Stretch(14, 4, 14, 8), "", 30, Color.White);
        title.BestFit = true;
        title.Wrap = false;
        title.OutlineColor = UIKit.Darker(UIKit.Purple, 0.6f);
        title.OutlineWidth = 2;
        var message = UIKit.Label(card.Child("Message").Place(36, 62, 368, 150), "", 26, UIKit.Ink, TextAlign.Center, bold: false);
        message.BestFit = true;
        message.MinSize = 14;

        // The two buttons fill the card's width: 36 margin, 176, a gap of 16, 176 and 36 margin.
        var cancel = UIKit.Button(card.Child("Cancel").Place(36, 236, 176, 66), UIKit.Grey, null);
        var confirm = UIKit.Button(card.Child("Confirm").Place(228, 236, 176, 66), UIKit.Green, null);

        // The component sits on the canvas object rather than on the box, so it stays active when
        // the box's animation deactivates the box.
        var popup = canvas.SceneObject.AddComponent<PopupMes>();
        popup.anim = anim;
        popup.title = title;
        popup.message = message;
        popup.confirmButton = confirm;
        // This relies on the button having a child named Label; without one the lookup gives null
        // and building the pop-up throws here.
        popup.confirmButtonContent = confirm.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>();
        popup.cancelButton = cancel;
        popup.cancelButtonContent = cancel.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>();
        return popup;
    }
}
