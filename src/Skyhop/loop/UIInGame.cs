// The in-game HUD: pause, the level's name, the progress bar with its checkpoint marks, the
// roster row, the double-jump button and the offer after a revive, the start button that hands
// the stick over, and the ad count-down panel. It follows the phases and the character's events.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Skyhop.Ads;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Data;
using Skyhop.Character;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Runs the HUD of a level: it mirrors game states and character events on its widgets and turns
/// presses into state changes, events or ad requests. Create builds the tree and fills the fields,
/// OnCreate makes the handlers, and OnStart connects the buttons. The handlers for game states and
/// for OnSelectCharacter stay registered until OnDestroy; the other events are heard only between
/// OnEnable and OnDisable, which need the delegates from OnCreate. Show decides whether the player
/// gets the character cards or the start button, and Ins_BtnPlay then hands over the stick. The
/// flag isDoubledJump ties the double-jump button, the offer and the character choice together.
/// </summary>
public sealed class UIInGame : Component
{
    /// <summary>Length of the progress bar in canvas units; checkpoint marks are placed along it.</summary>
    public const float BarLength = 512f;

    private static readonly HostLocal<UIInGame?> _instance = new();
    public static UIInGame? instance { get => _instance.Value; private set => _instance.Value = value; }

    public UIAnimation? anim;
    public UIAnimation? offerDoubleJump;
    public UIRect? touchPanel;
    public UIButton? pauseButton, resumeButton, playButton, backButton, doubleJumpBtn, freeDoubleJumpBtn, noThanksButton;
    public UIImage? progressImage;
    public UIRect? progressBar;
    /// <summary>
    /// Holds the fixed set of marks made in Create, in order along the bar; OnSetCheckPoint moves
    /// and shows as many as the level needs.
    /// </summary>
    public readonly List<UIRect> checkPointsUI = new();
    public UIRect? listButtonCharacterSelect;
    public readonly List<InGameCharacterSelectButton> ingameSelectCharacterBtns = new();
    public UIText? levelName;
    public UIAnimation? countDownPanel;
    public UICountDownAds? countDownAds;

    /// <summary>Developer shortcut (--level): the level starts with the first character and the stick at once.</summary>
    public static bool SkipCharacterSelect { get => _skipCharacterSelect.Value; set => _skipCharacterSelect.Value = value; }
    private static readonly HostLocal<bool> _skipCharacterSelect = new();

    public bool isCharacter2;
    /// <summary>
    /// Set once the double jump has been granted by an ad. While it is true, OnSelectCharacter
    /// keeps the button hidden and OfferDoubleJump does nothing; PlayImediately clears it.
    /// </summary>
    public bool isDoubledJump;

    /// <summary>
    /// The running pulse of the offer's button, kept so that a new offer or either of the offer's
    /// buttons can stop it.
    /// </summary>
    private Routine? _highlight;
    private StateDelegate? _onState;
    /// <summary>
    /// Kept in fields so that OnDisable and OnDestroy can pass RemoveListener the very delegate
    /// that was registered; a lambda written again there would be a different one.
    /// </summary>
    private Action<object?>? _onSelect, _onSwitch, _onReachTarget, _onSetCheckPoint, _onProgress, _onReachCheckPoint, _onOffer, _nothing;
    private static readonly WaitSeconds OneSecond = new(1f);

    /// <summary>
    /// Without an animation the HUD counts as hidden.
    /// </summary>
    public UIAnimStatus Status => anim?.Status ?? UIAnimStatus.IsHide;

    protected override void OnCreate()
    {
        instance = this;
        anim ??= GetComponent<UIAnimation>();
        _onState = OnStateChanged;
        GameStateManager.OnStateChanged += _onState;
        _onSelect = OnSelectCharacter;
        _onSwitch = OnSwitchCharacter;
        _onReachTarget = _ => Hide();
        _onSetCheckPoint = OnSetCheckPoint;
        _onProgress = OnUpdateProgres;
        _onReachCheckPoint = _ => InputManager.ResetJoyStick();
        _onOffer = _ => OfferDoubleJump();
        _nothing = static _ => { };
        // Registered here and not in OnEnable, so the roster marks and the double-jump button
        // follow a character choice even while the HUD is disabled. OnDestroy removes it.
        this.RegisterListener(EventID.OnSelectCharacter, _onSelect, DispatcherType.Normal);
    }

    protected override void OnStart()
    {
        pauseButton?.OnClick.AddListener(Ins_BtnPause);
        backButton?.OnClick.AddListener(backButtonOnClick);
        // The state is checked at the press, so a press that comes outside Pause changes nothing.
        resumeButton?.OnClick.AddListener(static () => { if (GameStateManager.CurrentState == GameState.Pause) GameStateManager.Play(null); });
        playButton?.OnClick.AddListener(Ins_BtnPlay);
        doubleJumpBtn?.OnClick.AddListener(Ins_DoubleJump);
        freeDoubleJumpBtn?.OnClick.AddListener(Ins_DoubleJumpOffer);
        noThanksButton?.OnClick.AddListener(Ins_NoThanksOfferDoubleJump);
    }

    /// <summary>
    /// Each registration here needs its counterpart in OnDisable with the same field, or a handler
    /// stays behind and is registered again on the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        this.RegisterListener(EventID.OnReachTarget, _onReachTarget!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnSetCheckPoint, _onSetCheckPoint!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnUpdateProgres, _onProgress!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnSwitchCharacter, _onSwitch!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnEnableMidAirJump, _nothing!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnAnimatedComplete, _nothing!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnReachCheckPoint, _onReachCheckPoint!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnOfferDoubleJump, _onOffer!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnDestroyPortal, _nothing!, DispatcherType.Normal);
    }

    protected override void OnDisable()
    {
        // Existing can be null, for example when the dispatcher went first during teardown; then
        // there is nothing left to remove from.
        var d = EventDispatcher.Existing;
        if (d == null) return;
        d.RemoveListener(EventID.OnReachTarget, _onReachTarget!);
        d.RemoveListener(EventID.OnSetCheckPoint, _onSetCheckPoint!);
        d.RemoveListener(EventID.OnUpdateProgres, _onProgress!);
        d.RemoveListener(EventID.OnSwitchCharacter, _onSwitch!);
        d.RemoveListener(EventID.OnEnableMidAirJump, _nothing!);
        d.RemoveListener(EventID.OnAnimatedComplete, _nothing!);
        d.RemoveListener(EventID.OnReachCheckPoint, _onReachCheckPoint!);
        d.RemoveListener(EventID.OnOfferDoubleJump, _onOffer!);
        d.RemoveListener(EventID.OnDestroyPortal, _nothing!);
    }

    protected override void OnDestroy()
    {
        if (_onState != null) GameStateManager.OnStateChanged -= _onState;
        EventDispatcher.Existing?.RemoveListener(EventID.OnSelectCharacter, _onSelect!);
        // If another HUD has already put itself in the slot, destroying this one must not clear
        // it.
        if (instance == this) instance = null;
        // The flag is static and outlives the component, so it is reset to keep the shortcut from
        // reaching the next HUD.
        SkipCharacterSelect = false;
    }

    /// <summary>
    /// Passes two callbacks to the animation. The first clears the HUD down to its bare state, the
    /// second decides what to offer and turns the touch panel and the roster back on, so they must
    /// run in that order.
    /// </summary>
    public void Show()
    {
        if (anim == null) return;
        anim.Show(() =>
        {
            resumeButton?.SceneObject.SetActive(false);
            backButton?.SceneObject.SetActive(false);
            playButton?.SceneObject.SetActive(false);
            touchPanel?.SceneObject.SetActive(false);
            listButtonCharacterSelect?.SceneObject.SetActive(false);
            RefreshLevelName();
        }, () =>
        {
            if (GameStateManager.LastState == GameState.Ready && SkipCharacterSelect)
            {
                // The flag is set before the event, as in Ins_CharacterSelect, so that listeners
                // can already read it. The event also comes back to OnSelectCharacter here, which
                // marks the roster before play starts.
                DataManager.switchCharacter = true;
                this.PostEvent(EventID.OnSelectCharacter, LevelScene.SelectedCharacter);
                Ins_BtnPlay();
            }
            else if (GameStateManager.LastState == GameState.Ready)
            {
                // The first show of a level offers the roster's cards; the start button waits for the pick.
                PopupCharacterSelect.Show(() =>
                {
                    DataManager.switchCharacter = true;
                    ShowStart();
                });
            }
            else if (!GameUIManager.JoystickRequested && GameStateManager.CurrentState == GameState.Play) ShowStart();
            touchPanel?.SceneObject.SetActive(true);
            listButtonCharacterSelect?.SceneObject.SetActive(true);
        }, true);
    }

    private void ShowStart()
    {
        // The state is checked again because the pop-up calls this after the pick, and the game
        // may have moved on by then. In Pause, for instance, the button stays hidden.
        if (GameStateManager.CurrentState is GameState.Play or GameState.Ready) playButton?.SceneObject.SetActive(true);
    }

    public void Hide() => anim?.Hide();

    private void RefreshLevelName()
    {
        if (levelName == null) return;
        var build = LevelScene.Current;
        // PlayingLevel counts from zero. With a format of "Level {0}", PlayingLevel 4 and a layout
        // named "Dunes" give "Level 5 · Dunes"; with no level built or an empty name, just "Level
        // 5".
        var number = string.Format(LocalizedManager.Key("base_Level"), LoadGameContent.PlayingLevel + 1);
        levelName.Text = build != null && !string.IsNullOrEmpty(build.Layout.Name) ? number + " · " + build.Layout.Name : number;
    }

    /// <summary>
    /// Switches only the widgets that a state concerns; a state without a case leaves the HUD as it
    /// is.
    /// </summary>
    private void OnStateChanged(GameState current, GameState last, object? data)
    {
        switch (current)
        {
            case GameState.Play:
                playButton?.SceneObject.SetActive(false);
                resumeButton?.SceneObject.SetActive(false);
                backButton?.SceneObject.SetActive(false);
                touchPanel?.SceneObject.SetActive(true);
                break;
            case GameState.Pause:
                playButton?.SceneObject.SetActive(false);
                resumeButton?.SceneObject.SetActive(true);
                backButton?.SceneObject.SetActive(true);
                break;
            case GameState.GameOver:
                resumeButton?.SceneObject.SetActive(false);
                backButton?.SceneObject.SetActive(false);
                break;
            // The character and double-jump flags are cleared only here, so a granted jump
            // survives a pause or a revive. The button itself is not shown again here; that
            // happens with the next OnSelectCharacter.
            case GameState.PlayImediately:
                isCharacter2 = false;
                isDoubledJump = false;
                break;
            // Empties the bar and takes back an offer still open from the run before.
            case GameState.Init:
                if (progressImage != null) progressImage.FillAmount = 0;
                offerDoubleJump?.Hide();
                break;
        }
    }

    private void OnSelectCharacter(object? obj)
    {
        if (obj is not int n) return;
        // Character 2 gets the mid-air jump with its selection in Ins_CharacterSelect, so the
        // button is pointless for it. For character 0 it shows, unless the jump has already been
        // granted.
        doubleJumpBtn?.SceneObject.SetActive(n != 2 && !isDoubledJump);
        isCharacter2 = n == 2;
        MarkRoster(n);
    }

    /// <summary>
    /// A switch only moves the roster's mark; isCharacter2 and the double-jump button change on
    /// OnSelectCharacter alone.
    /// </summary>
    private void OnSwitchCharacter(object? obj)
    {
        if (obj is int n) MarkRoster(n);
    }

    /// <summary>
    /// Marks the button whose index equals n and locks the others. If none matches, they all end up
    /// locked.
    /// </summary>
    private void MarkRoster(int n)
    {
        foreach (var b in ingameSelectCharacterBtns)
            if (b.index == n) b.SetCurrent();
            else b.SetLock();
    }

    private void OnSetCheckPoint(object? obj)
    {
        if (obj is not List<float> heights) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "List Distance: {0}", heights.Count));
        // The last height is the full length of the bar, so the list has to be in ascending order;
        // larger values before it would be clamped to the end.
        var last = heights.Count > 0 ? heights[^1] : 0;
        for (var i = 0; i < checkPointsUI.Count; i++)
        {
            var mark = checkPointsUI[i];
            // Marks beyond the list are hidden, which also clears those of an earlier level. An
            // empty list or a last height of zero hides them all and avoids dividing by zero;
            // heights beyond the number of marks are ignored.
            var on = i < heights.Count && last > 0 && float.IsFinite(heights[i]);
            mark.SceneObject.SetActive(on);
            // Heights of 50, 100 and 200 put the marks at 50 * 512 / 200 = 128, at 256 and at 512.
            if (on) mark.AnchoredPosition = new Vector2(Math.Clamp(heights[i] * BarLength / last, 0, BarLength), 0);
        }
    }

    private void OnUpdateProgres(object? obj)
    {
        // NaN passes through Math.Clamp unchanged, so it is filtered out first and the bar keeps
        // its last value.
        if (obj is float p && progressImage != null && float.IsFinite(p)) progressImage.FillAmount = Math.Clamp(p, 0, 1);
    }

    private void OfferDoubleJump()
    {
        if (isDoubledJump || offerDoubleJump == null) return;
        offerDoubleJump.Show(null, null, true);
        // A pulse from an earlier offer is stopped first, otherwise two routines would scale the
        // same button.
        _highlight?.Stop();
        _highlight = StartRoutine(HighlightOffer());
    }

    /// <summary>
    /// Has no end of its own: it pulses the button after every second's wait until _highlight is
    /// stopped.
    /// </summary>
    private IEnumerator HighlightOffer()
    {
        while (true)
        {
            yield return OneSecond;
            if (freeDoubleJumpBtn != null) UIAnimation.DoScale(freeDoubleJumpBtn.Transform, 1.12f, 0.3f, 0, true);
        }
    }

    // --- buttons ----------------------------------------------------------------------------------

    /// <summary>
    /// Pauses only a run in play: a pause in the finish or the death sequence would stop their
    /// timers and, resumed, leave the level neither won nor lost.
    /// </summary>
    public void Ins_BtnPause()
    {
        if (IsPlayable(GameStateManager.CurrentState)) GameStateManager.Pause(null);
    }

    /// <summary>
    /// The states that count as a run in progress. Ready, Pause, Init and GameOver are not among
    /// them, so neither the pause button nor the back target can pause there.
    /// </summary>
    public static bool IsPlayable(GameState s) =>
        s is GameState.Play or GameState.RebornContinue or GameState.RebornCheckPoint or GameState.Restart or GameState.PlayImediately;

    /// <summary>The start button: hands the stick to the player.</summary>
    public void Ins_BtnPlay()
    {
        playButton?.SceneObject.SetActive(false);
        GameUIManager.instance?.ActiveJoystick(true);
        // From Ready this also starts the run. When the button was shown during Play, the state is
        // already right and only the stick is handed over.
        if (GameStateManager.CurrentState == GameState.Ready) GameStateManager.Play(null);
    }

    public void backButtonOnClick()
    {
        if (GameStateManager.CurrentState == GameState.Pause) GameStateManager.Idle(null);
    }

    /// <summary>
    /// Goes to Idle from any state, unlike backButtonOnClick, which insists on Pause; the caller
    /// has to know that leaving is fine.
    /// </summary>
    public void Ins_BtnBack() => GameStateManager.Idle(null);

    public void Ins_CharacterSelect(int index)
    {
        DataManager.switchCharacter = true;
        this.PostEvent(EventID.OnSelectCharacter, index);
        // Index 2 gets the jump through the event alone, not through DoubleJump. So isDoubledJump
        // stays false, and another character chosen later can still be offered it.
        if (index == 2) this.PostEvent(EventID.OnEnableMidAirJump);
    }

    /// <summary>
    /// Grants the jump only when the ad reports success; any other result changes nothing and,
    /// unlike in the offer, shows no notice.
    /// </summary>
    public void Ins_DoubleJump() => AdsManager.ShowVideoReward((e, _) =>
    {
        if (e == AdEvent.ShowSuccess) DoubleJump();
    }, "", "");

    public void Ins_DoubleJumpOffer()
    {
        // The pulse stops before the ad opens. If the ad fails, the offer stays up, so the player
        // can try again or decline.
        _highlight?.Stop();
        AdsManager.ShowVideoReward((e, _) =>
        {
            if (e == AdEvent.ShowSuccess)
            {
                DoubleJump();
                offerDoubleJump?.Hide();
            }
            else AdsManager.ShowNotice(e);
        }, "offer_double_jump", "default");
    }

    /// <summary>
    /// Common end of both ad paths. The event goes out before the flag is set, so a listener that
    /// reads isDoubledJump during the event still sees false.
    /// </summary>
    private void DoubleJump()
    {
        this.PostEvent(EventID.OnEnableMidAirJump);
        doubleJumpBtn?.SceneObject.SetActive(false);
        isDoubledJump = true;
    }

    /// <summary>
    /// Declining leaves isDoubledJump alone, so a later OnOfferDoubleJump can bring the offer back.
    /// </summary>
    public void Ins_NoThanksOfferDoubleJump()
    {
        _highlight?.Stop();
        offerDoubleJump?.Hide();
    }

    public void Ins_EJump() => this.PostEvent(EventID.OnZidizJump);

    // --- layout -----------------------------------------------------------------------------------

    public static UIInGame Create()
    {
        var root = ScreenKit.Create("UIInGame", ScreenKit.InGameOrder, out var anim);
        root.SceneObject.AddComponent<AdsBannerArea>();
        var screen = root.SceneObject.AddComponent<UIInGame>();
        screen.anim = anim;
        // Back in a level pauses (the pause button refuses outside play); the pause screen's back resumes.
        // The card pop-up sits under the HUD while in play, so the HUD steps aside for it.
        root.Add<UIBackTarget>(b =>
        {
            // With no pop-up the status is null, which matches neither of the two values, so the
            // HUD takes the back press. A pop-up that is shown or just appearing keeps it.
            b.IsOpen = () => anim.Status == UIAnimStatus.IsShow && PopupCharacterSelect.instance?.anim?.Status is not (UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow);
            b.OnBack = screen.Ins_BtnPause;
        });

        // The top bar spans the window: pause in its corner, name and progress in the middle.
        var top = root.Child("Top");
        top.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 150));
        var pause = top.Child("Pause").At(new Vector2(0, 1), new Vector2(72, 72), new Vector2(16, -16), new Vector2(0, 1));
        screen.pauseButton = ScreenKit.Round(pause, UIKit.Blue, "II", 30);

        var name = top.Child("LevelName").At(new Vector2(0.5f, 1), new Vector2(340, 44), new Vector2(20, -22), new Vector2(0.5f, 1));
        screen.levelName = UIKit.Label(name, "", 28, Color.White);
        ScreenKit.Fit(screen.levelName, 28);
        screen.levelName.Wrap = false;
        screen.levelName.OutlineColor = UIKit.Darker(UIKit.Blue, 0.5f);
        screen.levelName.OutlineWidth = 2;

        // The bar is laid out at 512 units and scaled to fit the portrait width.
        var bar = top.Child("Progress").At(new Vector2(0.5f, 1), new Vector2(BarLength, 22), new Vector2(0, -100), new Vector2(0.5f, 1));
        // The scale makes the bar about 430 units wide on screen, while its children still measure
        // in the 512 units that OnSetCheckPoint uses.
        bar.Transform.LocalScale = new Vector3(0.84f, 0.84f, 1);
        bar.Add<UIImage>(i => { i.Color = new Color(1, 1, 1, 0.45f); i.CornerRadius = 11; i.OutlineColor = UIKit.Darker(UIKit.Blue, 0.5f); i.OutlineWidth = 2; });
        var fill = bar.Child("Fill").Stretch(3, 3, 3, 3);
        screen.progressImage = fill.Add<UIImage>(i => { i.Color = UIKit.Green; i.CornerRadius = 8; i.Fill = FillMethod.Horizontal; i.FillAmount = 0; i.RaycastTarget = false; });
        screen.progressBar = bar;
        var marks = bar.Child("Marks").Stretch();
        // Eight marks are made once and reused, so a level with more check points shows only its
        // first eight. The anchor at the bar's left middle makes a mark's x its distance along the
        // bar.
        for (var i = 0; i < 8; i++)
        {
            var m = marks.Child("CheckPoint" + i).At(new Vector2(0, 0.5f), new Vector2(18, 30), Vector2.Zero, new Vector2(0.5f, 0.5f));
            m.Add<UIImage>(img => { img.Color = UIKit.Accent; img.CornerRadius = 5; img.OutlineColor = Color.White; img.OutlineWidth = 2; img.RaycastTarget = false; });
            m.SceneObject.SetActive(false);
            screen.checkPointsUI.Add(m);
        }

        // The roster down the right edge, from under the progress bar, clear of the double jump.
        const float Cell = 68, Gap = 8;
        // The height is one cell per character and one gap fewer: four characters would take 4 *
        // 68 + 3 * 8 = 296.
        var roster = root.Child("Roster").At(new Vector2(1, 1), new Vector2(Cell, Cell * CharacterRoster.Count + Gap * (CharacterRoster.Count - 1)), new Vector2(-HudFit.Margin, -HudFit.RosterTop), new Vector2(1, 1));
        for (var i = 0; i < CharacterRoster.Count; i++)
        {
            var r = roster.Child("Character" + i).Place(0, i * (Cell + Gap), Cell, Cell);
            var img = r.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = Color.White; x.ShadowColor = UIKit.Shadow; x.ShadowOffset = new Vector2(0, 4); });
            var face = r.Child("Face").Stretch(10, 10, 10, 10);
            // The lambda reads the shared loop variable i, so it relies on Add running it at once,
            // before the loop moves on.
            face.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = CharacterRoster.Looks[i].Colors.Shirt; x.RaycastTarget = false; });
            // Takes the first character of the name, so a name in CharacterRoster.Looks must not
            // be empty.
            UIKit.Label(r.Child("Initial").Stretch(10, 10, 10, 10), CharacterRoster.Looks[i].Name[..1], 28, Color.White).Wrap = false;
            var badge = r.Child("Ads").At(new Vector2(1, 0), new Vector2(32, 24), new Vector2(4, -4), new Vector2(1, 0));
            badge.Add<UIImage>(x => { x.Color = UIKit.Red; x.CornerRadius = 8; x.RaycastTarget = false; });
            UIKit.Label(badge.Child("Glyph").Stretch(), "AD", 14, Color.White).Wrap = false;
            var btn = r.Add<UIButton>();
            // The index is the number that MarkRoster compares with the events' value, so the
            // order of CharacterRoster has to match the character numbers.
            var sel = r.SceneObject.AddComponent(new InGameCharacterSelectButton { index = i, btn = btn, imgBg = img, adsIcon = badge.SceneObject });
            sel.SetLock();
            screen.ingameSelectCharacterBtns.Add(sel);
        }
        screen.listButtonCharacterSelect = roster;
        // Pressing and reading stay whole under the pointer; in play the column lets the way show through.
        roster.SceneObject.AddComponent(new HudFade { group = roster.Add<UIGroup>(), area = roster });

        // Double jump, bottom right above the stick's reach.
        var dj = root.Child("DoubleJump").At(new Vector2(1, 0), new Vector2(168, 64), new Vector2(-14, 250), new Vector2(1, 0));
        screen.doubleJumpBtn = UIKit.Button(dj, UIKit.Purple, "base_DoubleJump", fontSize: 22);
        VideoBadge(dj);
        // Takes both the roster and the double-jump button, so it can only be added once they
        // exist.
        root.SceneObject.AddComponent(new HudFit { area = root, roster = roster, doubleJump = dj });

        // The start button in the middle: the stick appears when it is pressed.
        var play = root.Child("Start").At(new Vector2(0.5f, 0.5f), new Vector2(260, 96), new Vector2(0, -60), new Vector2(0.5f, 0.5f));
        screen.playButton = UIKit.Button(play, UIKit.Green, "base_Play", fontSize: 44);
        play.SceneObject.AddComponent<Pulse>();
        // Stays hidden until ShowStart finds a state in which starting makes sense.
        play.SceneObject.SetActive(false);

        // The double-jump offer after a revive.
        var offer = root.Child("Offer").Stretch();
        var offerAnim = offer.SceneObject.AddComponent<UIAnimation>();
        // Keeps the offer from appearing with the HUD; only OfferDoubleJump shows it.
        offerAnim.dontPlayWithParent = true;
        var card = offer.Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(400, 250), new Vector2(0, 40), new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, UIKit.Card, 30).OutlineColor = UIKit.Accent;
        // Relies on UIKit.Panel having put a UIImage on the card itself.
        card.SceneObject.GetComponent<UIImage>()!.OutlineWidth = 4;
        var offerText = UIKit.LocalizedLabel(card.Child("Text").Place(20, 18, 360, 70), "base_DoubleJumpOffer", 30, UIKit.Ink);
        ScreenKit.Fit(offerText, 30);
        var take = card.Child("Take").Place(60, 98, 280, 70);
        screen.freeDoubleJumpBtn = UIKit.Button(take, UIKit.Green, "base_DoubleJump", fontSize: 30);
        VideoBadge(take);
        var no = UIKit.LocalizedLabel(card.Child("NoThanks").Place(100, 182, 200, 48), "base_NoThanks", 24, UIKit.InkSoft);
        ScreenKit.Fit(no, 24);
        // The button sits on the text's own rect with no image added behind it, so the text has to
        // receive the pointer.
        no.RaycastTarget = true;
        screen.noThanksButton = no.Rect.Add<UIButton>();
        screen.offerDoubleJump = offerAnim;

        // The ad count-down, top middle under the bar.
        var cd = root.Child("CountDownAds").At(new Vector2(0.5f, 1), new Vector2(260, 120), new Vector2(0, -170), new Vector2(0.5f, 1));
        var cdAnim = cd.SceneObject.AddComponent<UIAnimation>();
        cdAnim.dontPlayWithParent = true;
        UIKit.Panel(cd, new Color(0.1f, 0.12f, 0.25f, 0.75f), 24, false);
        var cdTitle = UIKit.LocalizedLabel(cd.Child("Title").Place(10, 8, 240, 36), "base_AdSoon", 24, Color.White);
        ScreenKit.Fit(cdTitle, 24);
        var timer = UIKit.Label(cd.Child("Timer").Place(10, 44, 240, 70), "3", 56, UIKit.Accent);
        timer.Wrap = false;
        // Switched off before the count-down component is added, so anim and timerTxt are filled
        // in while the panel is inactive.
        cd.SceneObject.SetActive(false);
        var countDown = cd.SceneObject.AddComponent<UICountDownAds>();
        countDown.anim = cdAnim;
        countDown.timerTxt = timer;
        screen.countDownPanel = cdAnim;
        screen.countDownAds = countDown;
        return screen;
    }

    /// <summary>
    /// Hangs an "AD" mark on the button's top right corner, 6 units out to the right and 8 above.
    /// The image ignores the pointer, so the corner of the button can still be pressed.
    /// </summary>
    private static void VideoBadge(UIRect button)
    {
        var b = button.Child("Video").At(new Vector2(1, 1), new Vector2(40, 26), new Vector2(6, 8), new Vector2(1, 1));
        b.Add<UIImage>(x => { x.Color = UIKit.Red; x.CornerRadius = 8; x.OutlineColor = Color.White; x.OutlineWidth = 2; x.RaycastTarget = false; });
        UIKit.Label(b.Child("Glyph").Stretch(), "AD", 15, Color.White).Wrap = false;
    }
}
