// The game-over screen's layout: the level line on top, then one of three panels (the loss with
// continue and restart, the win with the coins and the way home, the revive offer with its dial).
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Builds the end-of-run screen as an object tree and hands its parts to one UIGameOver component.
/// Create makes the root and that component first, because the three Build methods write straight
/// into its fields. Each of them calls Panel for a common card with a ribbon, then hangs its own
/// widgets on the card it gets back. The panels do not animate along with the screen, so code that
/// shows the screen also has to start the panel it wants. Buttons get no click handlers here; they
/// are only stored in the component's fields.
/// </summary>
public static class UIGameOverBuilder
{
    public static UIGameOver Create()
    {
        var root = ScreenKit.Create("UIGameOver", ScreenKit.GameOverOrder, out var anim);
        ScreenKit.Dimmer(root, 0.5f);
        var screen = root.SceneObject.AddComponent<UIGameOver>();
        screen.anim = anim;

        var level = root.Child("Level").At(new Vector2(0.5f, 1), new Vector2(440, 70), new Vector2(0, -110), new Vector2(0.5f, 1));
        screen.txtLevel = UIKit.Label(level, "LEVEL 1", 50, Color.White);
        // Fit gets the same size as the label above it, and the other fitted texts here keep the
        // two numbers equal too.
        ScreenKit.Fit(screen.txtLevel, 50);
        screen.txtLevel.OutlineColor = UIKit.Darker(UIKit.Blue, 0.5f);
        screen.txtLevel.OutlineWidth = 3;

        BuildLose(root, screen);
        BuildWin(root, screen);
        BuildContinue(root, screen);
        return screen;
    }

    /// <summary>
    /// With a titleKey the ribbon shows that localized title; with null it gets an empty label,
    /// which the caller has to fill through the out title. Only the height varies: the card is 460
    /// wide, and the children's x positions rely on that, as in 30 + 400 + 30 for the ribbon.
    /// </summary>
    private static UIAnimation Panel(UIRect root, string name, out UIRect card, float height, Color ribbon, string? titleKey, out UIText title)
    {
        var panel = root.Child(name).Stretch();
        var anim = panel.SceneObject.AddComponent<UIAnimation>();
        // Each panel shows on its own cue, not with the screen.
        anim.dontPlayWithParent = true;
        anim.animationIn = UIAnimation.Type.SlideIn;
        anim.startPos = UIAnimation.MovePosition.BottomScreenEdge;
        anim.animationOut = UIAnimation.Type.FadeOut;
        anim.timeAnimationIn = 0.3f;
        card = panel.Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(460, height), new Vector2(0, -20), new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, UIKit.Card, 32);
        // Place counts y downwards from the card's top, so -30 lifts the ribbon 30 units above the
        // edge. At counts y upwards from its anchor instead.
        var rib = card.Child("Ribbon").Place(30, -30, 400, 70);
        UIKit.Panel(rib, ribbon, 24).ShadowColor = UIKit.Darker(ribbon, 0.7f);
        title = titleKey != null
            ? ScreenKit.Title(rib.Child("Title").Stretch(14, 4, 14, 8), titleKey, 32, UIKit.Darker(ribbon, 0.55f))
            : ScreenKit.Fit(UIKit.Label(rib.Child("Title").Stretch(14, 4, 14, 8), "", 32, Color.White), 32);
        // Set after both branches, so a keyed title and an empty one end up with the same single
        // line and outline.
        title.Wrap = false;
        title.OutlineColor = UIKit.Darker(ribbon, 0.55f);
        title.OutlineWidth = 3;
        return anim;
    }

    private static void BuildLose(UIRect root, UIGameOver screen)
    {
        // The null key leaves the title empty, so the reference is kept for the text to be set
        // later.
        screen.animLose = Panel(root, "Lose", out var card, 380, UIKit.Red, null, out var title);
        screen.gameOverTitleTxt = title;
        var sad = card.Child("Face").Place(180, 56, 100, 100);
        sad.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = UIKit.Accent; x.RaycastTarget = false; });
        UIKit.Label(sad.Child("Mouth").Stretch(0, 10, 0, 0), ":(", 44, Color.White).Wrap = false;
        var cont = card.Child("Continue").Place(60, 176, 340, 86);
        screen.continueButton = UIKit.Button(cont, UIKit.Green, "base_Continue", fontSize: 38);
        // Anchor and pivot are both the top right corner, so the offset (8, 10) makes the badge
        // stick out 8 units to the right and 10 above the button. Its image ignores the pointer,
        // so it does not take presses meant for the button.
        var badge = cont.Child("Video").At(new Vector2(1, 1), new Vector2(52, 34), new Vector2(8, 10), new Vector2(1, 1));
        badge.Add<UIImage>(x => { x.Color = UIKit.Red; x.CornerRadius = 10; x.OutlineColor = Color.White; x.OutlineWidth = 2; x.RaycastTarget = false; });
        UIKit.Label(badge.Child("Glyph").Stretch(), "AD", 18, Color.White).Wrap = false;
        screen.adsIcon = badge.SceneObject;
        var restart = card.Child("Restart").Place(110, 284, 240, 66);
        screen.restartButton = UIKit.Button(restart, UIKit.Grey, "base_Restart", fontSize: 28);
        // Depends on UIKit.Button naming its text child "Label"; if no such child is found, the
        // field stays null instead of throwing.
        screen.restartTextRect = restart.Transform.Find("Label")?.SceneObject.GetComponent<UIRect>();
        // Home takes exactly the rectangle of Restart, so it starts inactive. Whoever shows it
        // must hide Restart, or the two overlap.
        var home = card.Child("Home").Place(110, 284, 240, 66);
        screen.homeButton = UIKit.Button(home, UIKit.Blue, "base_Home", fontSize: 28);
        home.SceneObject.SetActive(false);
    }

    private static void BuildWin(UIRect root, UIGameOver screen)
    {
        // The key already supplies the text, so the title reference is dropped.
        screen.animWin = Panel(root, "Win", out var card, 360, UIKit.Green, "base_LevelComplete", out _);
        var star = card.Child("Star").Place(170, 50, 120, 120);
        star.Add<UIImage>(x => { x.Texture = UIKit.Icon(UIKit.IconKind.Star, 128); x.RaycastTarget = false; });
        star.SceneObject.AddComponent<Pulse>().amount = 0.08f;
        var row = card.Child("Coins").Place(100, 178, 260, 70);
        // The radius is half the row's height of 70, which rounds the ends into half circles.
        row.Add<UIImage>(x => { x.Color = UIKit.CardShade; x.CornerRadius = 35; });
        var coin = row.Child("Coin").Place(10, 7, 56, 56);
        coin.Add<UIImage>(x => { x.Texture = UIKit.Icon(UIKit.IconKind.Coin, 64); x.RaycastTarget = false; });
        screen.txtCoin = UIKit.Label(row.Child("Amount").Place(76, 6, 170, 58), "+0", 40, UIKit.Ink);
        screen.txtCoin.Wrap = false;
        ScreenKit.Fit(screen.txtCoin, 40);
        screen.coinRow = row;
        screen.backButton = UIKit.Button(card.Child("Back").Place(90, 268, 280, 74), UIKit.Blue, "base_Home", fontSize: 32);
        // Shares its rectangle with Back and therefore starts inactive; only one of the two can be
        // shown at a time without overlap.
        var x5 = card.Child("X5").Place(90, 268, 280, 74);
        screen.x5Button = UIKit.Button(x5, UIKit.Purple, null, "x5", 32);
        // The button is made with a plain text rather than a key, and its label is kept so that
        // the text can be replaced at run time.
        screen.txtX5Coin = ScreenKit.LabelOf(screen.x5Button);
        x5.SceneObject.SetActive(false);
    }

    private static void BuildContinue(UIRect root, UIGameOver screen)
    {
        screen.animContinue = Panel(root, "ReviveOffer", out var card, 520, UIKit.Purple, "base_ContinueQuestion", out var title);
        screen.rebornByTitle = title;
        screen.rebornByDes = ScreenKit.Fit(UIKit.Label(card.Child("Des").Place(30, 48, 400, 44), "", 28, UIKit.Ink), 28);
        var dial = card.Child("Dial").Place(150, 100, 160, 160);
        // The track and the fill above it use the same RingInner, so the fill covers the track
        // exactly; change both together.
        dial.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = UIKit.CardShade; x.RingInner = 0.74f; });
        var fill = dial.Child("Fill").Stretch();
        screen.rebornByCountDownImage = fill.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = UIKit.Accent; x.RingInner = 0.74f; x.Fill = FillMethod.Radial; x.RaycastTarget = false; });
        // The arm is as large as the dial and the dot hangs at its top, 80 - 9 = 71 units from the
        // centre. Turning the arm about its centre carries the dot round the ring, which is why
        // the field below receives the arm and not the dot.
        var dotArm = dial.Child("DotArm").Stretch();
        var dot = dotArm.Child("Dot").At(new Vector2(0.5f, 1), new Vector2(22, 22), new Vector2(0, -9), new Vector2(0.5f, 0.5f));
        dot.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = Color.White; x.OutlineColor = UIKit.Accent; x.OutlineWidth = 3; x.RaycastTarget = false; });
        screen.rebornByCountDownImageDotTransform = dotArm;
        screen.rebornByCountDownText = UIKit.Label(dial.Child("Count").Stretch(30, 30, 30, 30), "5", 60, UIKit.Ink);
        screen.rebornByCountDownText.Wrap = false;
        // The whole dial is the skip button. The fill and the dot ignore the pointer so that a
        // press on them still reaches it.
        screen.rebornBySkipButton = dial.Add<UIButton>();
        screen.rebornByInfo = ScreenKit.Fit(UIKit.Label(card.Child("Info").Place(30, 270, 400, 40), "", 24, UIKit.InkSoft, bold: false), 24);

        // The four ways to pay all stretch over this one rectangle and are all left active here,
        // so they cover each other until all but one are switched off.
        var buttons = card.Child("Buttons").Place(70, 322, 320, 84);
        screen.rebornByFreeButton = UIKit.Button(buttons.Child("Free").Stretch(), UIKit.Green, "base_Free", fontSize: 36);
        var ads = buttons.Child("Ads").Stretch();
        screen.rebornByAdsButton = UIKit.Button(ads, UIKit.Green, "base_Revive", fontSize: 36);
        // As a child of the Ads button the badge appears and disappears with it, so no field is
        // needed for it.
        var badge = ads.Child("Video").At(new Vector2(1, 1), new Vector2(52, 34), new Vector2(8, 10), new Vector2(1, 1));
        badge.Add<UIImage>(x => { x.Color = UIKit.Red; x.CornerRadius = 10; x.OutlineColor = Color.White; x.OutlineWidth = 2; x.RaycastTarget = false; });
        UIKit.Label(badge.Child("Glyph").Stretch(), "AD", 18, Color.White).Wrap = false;
        screen.rebornByCoinButton = UIKit.Button(buttons.Child("Coin").Stretch(), UIKit.Accent, null, "-50", 36);
        // The price is part of the button's label, so the label is kept for the real amount to be
        // written over "-50"; the diamond button works the same way.
        screen.rebornByCoinDes = ScreenKit.LabelOf(screen.rebornByCoinButton);
        screen.rebornByDiamondButton = UIKit.Button(buttons.Child("Gem").Stretch(), UIKit.Blue, null, "-10", 36);
        screen.rebornByDiamondDes = ScreenKit.LabelOf(screen.rebornByDiamondButton);
        var no = UIKit.LocalizedLabel(card.Child("NoThanks").Place(130, 420, 200, 56), "base_NoThanks", 26, UIKit.InkSoft);
        ScreenKit.Fit(no, 26);
        screen.noThanksButton = no.Rect.Add<UIButton>();
    }
}
