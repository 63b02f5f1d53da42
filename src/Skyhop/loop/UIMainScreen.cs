// The home screen over the room: the current level, Play, and the doors to the shop, the lucky
// wheel and the random gift, with blinking notice badges. Its phase buttons act only at home.
using System.Collections;
using System.Numerics;
using Skyhop.Audio;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using UIToggle = Skyhop.Audio.UIToggle;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

public sealed class UIMainScreen : Component
{
    private static readonly HostLocal<UIMainScreen?> _instance = new();
    public static UIMainScreen? Instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>The level on which the pointing hand shows the way to the shop.</summary>
    public const int HandTutLevel = 4;

    public UIAnimation? anim;
    public UIAnimation? tutorialAnim;
    public UIText? levelText;
    public UIButton? playBtn, shopDecorBtn, luckyBtn, giftBtn, levelsBtn;
    public UIRect? iconNoticeLucky, iconNoticeShop;
    public SceneObject? handTut;
    public UILevelSelection? levelSelection;


    public UIAnimStatus Status => anim?.Status ?? UIAnimStatus.IsHide;

    /// <summary>Runs instead of LoadGame when Play is pressed (the first-run tutorial hooks here).</summary>
    public static Func<bool>? BeforePlay { get => _beforePlay.Value; set => _beforePlay.Value = value; }
    private static readonly HostLocal<Func<bool>?> _beforePlay = new();

    protected override void OnCreate()
    {
        Instance = this;
        anim ??= GetComponent<UIAnimation>();
        handTut?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        BeforePlay = null;
    }

    public void Show(Action? onStart, Action? onCompleted)
    {
        if (anim == null) return;
        anim.Show(() =>
        {
            onStart?.Invoke();
            Refresh();
        }, () =>
        {
            onCompleted?.Invoke();
            // A level asked for while this was still coming in (a developer shortcut) hid it too early.
            if (GameStateManager.CurrentState is not (GameState.Idle or GameState.LoadMain or GameState.InShop or GameState.LuckySpin)) Hide();
        }, true);
    }

    public void Hide()
    {
        anim?.Hide();
        if (handTut is { ActiveSelf: true }) handTut.SetActive(false);
    }

    public void ShowTut() => tutorialAnim?.Show();

    /// <summary>Fills the level text, the badges and the hand from the player's record.</summary>
    public void Refresh()
    {
        var user = DataManager.UserData;
        var level = user?.level ?? 0;
        if (levelText != null) levelText.Text = string.Format(LocalizedManager.Key("base_Level"), level + 1);

        var min = DataManager.MinItemCoinValue();
        var shopNotice = min != 0 && user != null && user.coin >= min;
        iconNoticeShop?.SceneObject.SetActive(shopNotice);
        Highlight(iconNoticeShop, shopNotice);

        iconNoticeLucky?.SceneObject.SetActive(false);
        Highlight(iconNoticeLucky, false);
        if (user != null && FreeSpinReady(user, DateTimeConverter.Now()) && iconNoticeLucky != null)
        {
            iconNoticeLucky.SceneObject.SetActive(true);
            Highlight(iconNoticeLucky, true);
        }

        handTut?.SetActive(user != null && !user.isShopTutShowed && level == HandTutLevel);
    }

    /// <summary>
    /// Whether the free spin is due: never spun, or the time left when the wheel closed has run
    /// out since. Only read: the wheel owns the stored timer.
    /// </summary>
    public static bool FreeSpinReady(UserData user, DateTime now) => Economy.LuckySpinTimer.FreeSpinReady(user, now);

    // A badge that wants attention beats; one that was answered stands still.
    private static void Highlight(UIRect? badge, bool on)
    {
        if (badge?.SceneObject.GetComponent<Pulse>() is { } pulse) pulse.Enabled = on;
    }

    // --- buttons ----------------------------------------------------------------------------------

    public void Ins_BtnPlayClick()
    {
        if (GameStateManager.CurrentState != GameState.Idle) return;
        // Play is the current level; a replay picked in the list must not stick to this button.
        if (DataManager.UserData is { } user) user.selectedLevel = -1;
        if (BeforePlay?.Invoke() == true) return;
        GameStateManager.LoadGame(null);
    }

    public void Ins_BtnShopClick()
    {
        if (GameStateManager.CurrentState != GameState.Idle) return;
        if (DataManager.UserData is { } user) user.isShopTutShowed = true;
        Highlight(iconNoticeShop, false);
        GameStateManager.InShop(null);
    }

    public void Ins_BtnLuckySpinClick()
    {
        if (GameStateManager.CurrentState != GameState.Idle) return;
        Highlight(iconNoticeLucky, false);
        GameStateManager.LuckyWheel(null);
    }

    public void Ins_BtnRandomGift() => this.PostEvent(EventID.OnGetRandomGift);

    public void Ins_BtnLevels()
    {
        if (GameStateManager.CurrentState != GameState.Idle || levelSelection == null) return;
        levelSelection.Open();
    }

    // --- layout -----------------------------------------------------------------------------------

    public static UIMainScreen Create()
    {
        var root = ScreenKit.Create("UIMainScreen", ScreenKit.MainOrder, out var anim);
        anim.navigation = UIAnimation.NavigationType.None;
        // The banner strip takes the top edge; the screen starts below it.
        root.SceneObject.AddComponent<Ads.AdsBannerArea>();
        var screen = root.SceneObject.AddComponent<UIMainScreen>();
        screen.anim = anim;
        // Back on the home screen with nothing over it: ask, never quit unasked.
        anim.SetBack(UIBack.AskToQuit);

        // Settings: the three switches in the top-left corner.
        var settings = root.Child("Settings").At(new Vector2(0, 1), new Vector2(190, 178), new Vector2(16, -16), new Vector2(0, 1));
        var sound = GameHost.Current.FindObject(UIToggle.SoundSwitchName)?.GetComponent<UIToggle>();
        var music = GameHost.Current.FindObject(UIToggle.MusicSwitchName)?.GetComponent<UIToggle>();
        var vibrate = EnsureVibrate();
        SettingsButton.Create(settings.Child("Sound").Place(0, 0, 190, 50), sound, true, "base_SoundOn", "base_SoundOff");
        SettingsButton.Create(settings.Child("Music").Place(0, 62, 190, 50), music, true, "base_MusicOn", "base_MusicOff");
        var vib = SettingsButton.Create(settings.Child("Vibration").Place(0, 124, 190, 50), vibrate, false, "base_Vibration", "base_Vibration");
        vib.keyOn = "base_Vibration";

        // The level and Play in the lower middle, where a thumb rests.
        var levelRect = root.Child("Level").At(new Vector2(0.5f, 0), new Vector2(420, 80), new Vector2(0, 300), new Vector2(0.5f, 0));
        screen.levelText = UIKit.Label(levelRect, "Level 1", 56, Color.White);
        ScreenKit.Fit(screen.levelText, 56);
        screen.levelText.OutlineColor = UIKit.Darker(UIKit.Blue, 0.55f);
        screen.levelText.OutlineWidth = 3;
        var play = root.Child("Play").At(new Vector2(0.5f, 0), new Vector2(300, 104), new Vector2(0, 170), new Vector2(0.5f, 0));
        screen.playBtn = UIKit.Button(play, UIKit.Green, "base_Play", fontSize: 48);
        screen.playBtn.OnClick.AddListener(screen.Ins_BtnPlayClick);
        var pulse = play.SceneObject.AddComponent<Pulse>();
        pulse.amount = 0.05f;

        var levels = root.Child("Levels").At(new Vector2(0.5f, 0), new Vector2(240, 60), new Vector2(0, 90), new Vector2(0.5f, 0));
        screen.levelsBtn = UIKit.Button(levels, UIKit.Purple, "base_SelectLevel", fontSize: 26);
        screen.levelsBtn.OnClick.AddListener(screen.Ins_BtnLevels);

        // The doors on the right edge.
        var doors = root.Child("Doors").At(new Vector2(1, 1), new Vector2(150, 330), new Vector2(-28, -120), new Vector2(1, 1));
        screen.shopDecorBtn = Door(doors, "Shop", 0, UIKit.Accent, "base_Shop", out screen.iconNoticeShop);
        screen.shopDecorBtn.OnClick.AddListener(screen.Ins_BtnShopClick);
        screen.luckyBtn = Door(doors, "LuckySpin", 110, UIKit.Purple, "base_LuckySpin", out screen.iconNoticeLucky);
        screen.luckyBtn.OnClick.AddListener(screen.Ins_BtnLuckySpinClick);
        screen.giftBtn = Door(doors, "RandomGift", 220, UIKit.Red, "base_FreeGift", out _);
        screen.giftBtn.OnClick.AddListener(screen.Ins_BtnRandomGift);

        // The pointing hint: a ring pulsing round the shop door.
        var hand = doors.Child("HandTut").Place(-12, -12, 174, 114);
        hand.Add<UIImage>(i => { i.Color = Color.Clear; i.OutlineColor = Color.White; i.OutlineWidth = 5; i.CornerRadius = 28; i.RaycastTarget = false; });
        hand.SceneObject.AddComponent<Pulse>().amount = 0.08f;
        screen.handTut = hand.SceneObject;
        hand.SceneObject.SetActive(false);
        return screen;
    }

    private static UIToggle EnsureVibrate()
    {
        var existing = GameHost.Current.FindObject(UIVibrate.SwitchName)?.GetComponent<UIVibrate>();
        if (existing != null) return existing;
        var obj = new SceneObject(UIVibrate.SwitchName);
        obj.SetActive(false);
        obj.AddComponent<ToggleState>().IsOn = true;
        var v = obj.AddComponent<UIVibrate>();
        obj.SetActive(true);
        return v;
    }

    private static UIButton Door(UIRect parent, string name, float y, Color color, string key, out UIRect badge)
    {
        var r = parent.Child(name).Place(0, y, 150, 90);
        var b = UIKit.Button(r, color, key, fontSize: 24);
        badge = r.Child("Badge").At(new Vector2(1, 1), new Vector2(34, 34), new Vector2(8, 8), new Vector2(0.5f, 0.5f));
        badge.Add<UIImage>(i => { i.Shape = ImageShape.Ellipse; i.Color = UIKit.Red; i.OutlineColor = Color.White; i.OutlineWidth = 3; i.RaycastTarget = false; });
        UIKit.Label(badge.Child("Mark").Stretch(), "!", 24, Color.White).Wrap = false;
        var beat = badge.SceneObject.AddComponent<Pulse>();
        beat.amount = 0.3f;
        beat.period = 1f;
        beat.Enabled = false;
        badge.SceneObject.SetActive(false);
        return b;
    }
}
