// The privacy consent pop-up of the first start: either answer is recorded and closes it.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Asks for privacy consent with two buttons that share one path. Create builds the hidden card,
/// Show fades it in, and either button calls Answer, which stores the choice, marks the pop-up as
/// shown, tells the listener and then hides the card. The choice itself is kept in Consented alone;
/// the user data receives just the fact that the question was answered.
/// </summary>
public sealed class UIGDPRConsent : Component
{
    /// <summary>
    /// The callback carries no argument, so a handler reads the answer from Consented.
    /// </summary>
    public Action? onChangedConsent;
    public UIAnimation? _animation;
    public UIButton? allowButton, denyButton;

    /// <summary>What the player answered last in this run (null: not asked).</summary>
    public bool? Consented { get; private set; }

    protected override void OnStart()
    {
        allowButton?.OnClick.AddListener(Ins_AllowConsent);
        denyButton?.OnClick.AddListener(Ins_WontAllowConsent);
    }

    public void Show() => _animation?.Show(null, null, true);

    public void Ins_AllowConsent() => Answer(true);

    public void Ins_WontAllowConsent() => Answer(false);

    private void Answer(bool allow)
    {
        // Consented is set before the callback so that the handler sees the new answer, and the
        // callback runs before the hide starts, not after the fade.
        Consented = allow;
        // The mark is the same for both answers. Without user data it is skipped, and the callback
        // and the hide still happen.
        if (DataManager.UserData is { } user) user.didShownGDPRConsent = true;
        onChangedConsent?.Invoke();
        _animation?.Hide();
    }

    public static UIGDPRConsent Create()
    {
        var root = ScreenKit.Create("UIGDPRConsent", ScreenKit.ConsentOrder, out var anim);
        anim.navigation = UIAnimation.NavigationType.Popup;
        ScreenKit.Dimmer(root);
        var card = root.Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(440, 420), pivot: new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, UIKit.Card, 32);
        var ribbon = card.Child("Ribbon").Place(40, -26, 360, 64);
        UIKit.Panel(ribbon, UIKit.Blue, 22).ShadowColor = UIKit.Darker(UIKit.Blue, 0.7f);
        ScreenKit.Title(ribbon.Child("Title").Stretch(14, 4, 14, 8), "base_ConsentTitle", 30, UIKit.Darker(UIKit.Blue, 0.6f));
        var msg = UIKit.LocalizedLabel(card.Child("Message").Place(30, 60, 380, 200), "base_ConsentMessage", 24, UIKit.Ink);
        msg.Font = FontHandle.Regular;
        ScreenKit.Fit(msg, 24);
        var screen = root.SceneObject.AddComponent<UIGDPRConsent>();
        screen._animation = anim;
        // Both buttons measure 180 by 80: one spans 30 to 210, the other 230 to 410, leaving
        // margins of 30 in the 440-wide card.
        screen.denyButton = UIKit.Button(card.Child("Deny").Place(30, 300, 180, 80), UIKit.Grey, "base_DontAllow", fontSize: 24);
        screen.allowButton = UIKit.Button(card.Child("Allow").Place(230, 300, 180, 80), UIKit.Green, "base_Allow", fontSize: 26);
        return screen;
    }
}
