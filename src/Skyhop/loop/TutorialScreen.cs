// The first-run tutorial: a few cards (move, look, jump, goal) paged with Next; the Play button
// appears on the last page and starts the level.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Economy;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Pages through the tutorial cards and, from the done page on, swaps the Next button for Play.
/// OnEnable returns to the first page; NextPage and OnEnable both go through ShowPage, which
/// updates pages and dots and then lets CheckIsTutorialDone decide on the buttons. StartGame marks
/// the tutorial as shown in the user data and loads the game, while the back action just hides the
/// screen and marks nothing. Pages, dots and pictures are lists filled in step by Create, so one
/// index addresses the same card in each.
/// </summary>
public sealed class TutorialScreen : Component
{
    /// <summary>The page on which the tutorial counts as read (the fourth, or the last of fewer).</summary>
    public const int DonePage = 3;

    /// <summary>
    /// PagePictures and the tints in Create are read with the index of this array, so a new page
    /// needs an entry in all three.
    /// </summary>
    public static readonly string[] PageKeys = { "base_TutorialMove", "base_TutorialCamera", "base_TutorialJump", "base_TutorialGoal" };
    // Each page's picture (assets/art/ui), drawn to sit on the page's coloured disc.
    public static readonly string[] PagePictures = { "tutorial_move", "tutorial_look", "tutorial_jump", "tutorial_goal" };

    public UIAnimation? anim;
    public UIButton? playGameButton, nextButton;
    public readonly List<SceneObject> toogles = new();
    public readonly List<UIImage> dots = new();
    public readonly List<UIImage> pictures = new();
    public bool isTutShowCompleted;

    private int _page;

    public int Page => _page;

    protected override void OnEnable()
    {
        playGameButton?.SceneObject.SetActive(false);
        nextButton?.SceneObject.SetActive(true);
        ShowPage(0);
    }

    protected override void OnStart()
    {
        playGameButton?.OnClick.AddListener(StartGame);
        nextButton?.OnClick.AddListener(NextPage);
    }

    public void Open() => anim?.Show(null, null, true);

    /// <summary>
    /// The page stops at the last one: with four pages, Next on page 3 stays on 3. The inner Max
    /// keeps the index at 0 when there are no pages.
    /// </summary>
    public void NextPage() => ShowPage(Math.Min(_page + 1, Math.Max(0, toogles.Count - 1)));

    private void ShowPage(int page)
    {
        _page = page;
        // One pass leaves just the chosen page active, whichever was showing before.
        for (var i = 0; i < toogles.Count; i++) toogles[i].SetActive(i == page);
        for (var i = 0; i < dots.Count; i++) dots[i].Color = i == page ? UIKit.Accent : UIKit.CardShade;
        CheckIsTutorialDone();
    }

    public void CheckIsTutorialDone()
    {
        // The check for an empty list matters: with no pages the done page would come out as -1
        // and page 0 would already pass it.
        if (isTutShowCompleted || toogles.Count == 0) return;
        // Fewer pages than usual: the last one is where the tutorial ends.
        var done = Math.Min(DonePage, toogles.Count - 1);
        // Four pages give a done page of 3; two pages give min(3, 1) = 1, so Play still appears.
        if (_page < done) return;
        isTutShowCompleted = true;
        playGameButton?.SceneObject.SetActive(true);
        nextButton?.SceneObject.SetActive(false);
    }

    public void StartGame()
    {
        anim?.Hide();
        // The flag is set before the load begins. Without user data it is skipped and the game
        // loads all the same.
        if (DataManager.UserData is { } user) user.isTutShowed = true;
        GameStateManager.LoadGame(null);
    }

    public static TutorialScreen Create()
    {
        var root = ScreenKit.Create("TutorialScreen", ScreenKit.TutorialOrder, out var anim);
        anim.navigation = UIAnimation.NavigationType.Popup;
        ScreenKit.Dimmer(root);
        var card = ScreenKit.FitBox(root, 560).Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(440, 520), pivot: new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, UIKit.Card, 32);
        var ribbon = card.Child("Ribbon").Place(40, -26, 360, 64);
        UIKit.Panel(ribbon, UIKit.Green, 22).ShadowColor = UIKit.Darker(UIKit.Green, 0.7f);
        ScreenKit.Title(ribbon.Child("Title").Stretch(14, 4, 14, 8), "base_HowToPlay", 32, UIKit.Darker(UIKit.Green, 0.55f));
        var screen = root.SceneObject.AddComponent<TutorialScreen>();
        screen.anim = anim;
        Color[] tints = { UIKit.Blue, UIKit.Purple, UIKit.Accent, UIKit.Green };
        for (var i = 0; i < PageKeys.Length; i++)
        {
            var page = card.Child("Page" + i).Place(30, 60, 380, 300);
            var art = page.Child("Art").Place(115, 0, 150, 150);
            // The lambda captures the loop's own i, which has moved past the last tint when the
            // loop ends, so it has to run inside Add.
            art.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = tints[i]; x.RaycastTarget = false; });
            var picture = EconomyArt.Ui(PagePictures[i]);
            // A picture that isn't valid is drawn fully clear, which leaves the plain disc instead
            // of a white square over it.
            screen.pictures.Add(art.Child("Picture").Stretch().Add<UIImage>(x => { x.Texture = picture; x.Color = picture.IsValid ? Color.White : Color.Clear; x.RaycastTarget = false; }));
            var text = UIKit.LocalizedLabel(page.Child("Text").Place(0, 170, 380, 120), PageKeys[i], 30, UIKit.Ink);
            ScreenKit.Fit(text, 30);
            screen.toogles.Add(page.SceneObject);
            // Four dots at a step of 26 run from 172 to 266, about the middle of the 440-wide
            // card.
            var dot = card.Child("Dot" + i).Place(172 + i * 26, 376, 16, 16);
            screen.dots.Add(dot.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = UIKit.CardShade; x.RaycastTarget = false; }));
        }
        screen.nextButton = UIKit.Button(card.Child("Next").Place(70, 420, 300, 72), UIKit.Blue, "base_Next", fontSize: 32);
        // Play takes the very same place as Next; OnEnable and CheckIsTutorialDone switch one off
        // as the other goes on, so they don't overlap on screen.
        screen.playGameButton = UIKit.Button(card.Child("Play").Place(70, 420, 300, 72), UIKit.Green, "base_Play", fontSize: 34);
        // Back returns home unread: the next Play shows the cards again.
        anim.SetBack(() => anim.Hide());
        return screen;
    }
}
