// The end-of-run screen. A loss offers a continue paid by a video and, three seconds later, a
// restart; a win shows the coins earned and the way home, granting them once. The revive offer is
// a panel with a five-second dial and a paid revive button.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Skyhop.Ads;
using Skyhop.Audio;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Runs the end of a level: Show picks between the result and the revive offer, and the buttons
/// lead on to the next game state. A result goes from ShowResult through OnShowResult to
/// OnShowButton, which brings in the buttons a moment after the panel; a revive offer goes from
/// ShowContinue to the CountDown routine and ends in Revive or, by "no thanks", in the losing
/// result. Most exits pass through Hide and change the game state in its callback, once the screen
/// has faded. Delayed steps carry this object as tween id so that Hide can cancel them, and steps
/// that follow a video or a fade check the state again.
/// </summary>
public sealed class UIGameOver : Component
{
    private static readonly HostLocal<UIGameOver?> _instance = new();
    public static UIGameOver? instance { get => _instance.Value; private set => _instance.Value = value; }

    public UIAnimation? anim, animLose, animWin, animContinue;
    public UIText? txtLevel, txtCoin, txtX5Coin, gameOverTitleTxt;
    public UIButton? backButton, restartButton, x5Button, continueButton, homeButton;
    public SceneObject? adsIcon;
    public UIRect? restartTextRect, coinRow;
    public UIText? rebornByTitle, rebornByDes, rebornByInfo, rebornByCountDownText;
    public UIImage? rebornByCountDownImage;
    public UIRect? rebornByCountDownImageDotTransform;
    public UIButton? rebornBySkipButton, noThanksButton, rebornByFreeButton, rebornByAdsButton, rebornByCoinButton, rebornByDiamondButton;
    public UIText? rebornByCoinDes, rebornByDiamondDes;

    /// <summary>
    /// Tracks the screen as a whole, apart from the Status of each UIAnimation. It reaches IsShow
    /// in OnShowResult, and the delayed restart button depends on that.
    /// </summary>
    public UIAnimStatus Status = UIAnimStatus.IsHide;
    public RebornType rebornType;
    public RebornBy rebornBy = RebornBy.Ads;
    /// <summary>
    /// Counts the revives used. It limits further offers through rebornCountMax and raises the coin
    /// and diamond price of the next one.
    /// </summary>
    public int rebornCount;
    public float rebornElapsedTime;
    public int rebornElapsedMaxTime = 5;
    public int rebornByCoinCost = 50, rebornByCoinTotalCost;
    public int rebornByDiamondCost = 10, rebornByDiamonTotalCost;
    public int bonusAds = 5;
    public string timeStr = "", timeStrLast = "";
    public float delta;
    public bool checkPassLevel;

    private Routine? _highlight, _countDown;
    /// <summary>
    /// Cleared by ShowResult and set by GrantWin, so one result pays its coins once even if its
    /// buttons are shown again.
    /// </summary>
    private bool _granted;
    private static readonly WaitSeconds OneSecond = new(1f);

    /// <summary>Whether a loss past a checkpoint opens the revive offer before the result.</summary>
    public static bool OfferRevive { get => _offerRevive.Value; set => _offerRevive.Value = value; }
    private static readonly HostLocal<bool> _offerRevive = new(true);

    /// <summary>
    /// One revive is allowed when no game config is loaded.
    /// </summary>
    public int rebornCountMax => DataManager.GameConfig?.maxRebornTime ?? 1;
    public bool IsShowContinue => rebornCount < rebornCountMax;

    protected override void OnCreate()
    {
        anim ??= GetComponent<UIAnimation>();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        backButton?.OnClick.AddListener(Btn_Back_Handle);
        restartButton?.OnClick.AddListener(Btn_Back_Handle);
        rebornByFreeButton?.OnClick.AddListener(Btn_RebornByFree_Handle);
        rebornByCoinButton?.OnClick.AddListener(Btn_RebornByCoin_Handle);
        rebornByDiamondButton?.OnClick.AddListener(Btn_RebornByDiamond_Handle);
        rebornByAdsButton?.OnClick.AddListener(Btn_RebornByAds_Handle);
        rebornBySkipButton?.OnClick.AddListener(Btn_SkipCountDown_Handle);
        noThanksButton?.OnClick.AddListener(Btn_NoReborn_Handle);
        continueButton?.OnClick.AddListener(Btn_Continue_Handle);
        homeButton?.OnClick.AddListener(Btn_Home_handle);
    }

    /// <summary>
    /// A win goes straight to the result. A loss meets the revive offer first if offers are on, a
    /// revive is left, a checkpoint was reached (not -1) and the offer panel exists; failing any of
    /// these, it goes to the losing result.
    /// </summary>
    public void Show(GameState gameState, object? data)
    {
        Status = UIAnimStatus.IsAnimationShow;
        if (gameState == GameState.Complete) ShowResult(true);
        else if (gameState == GameState.GameOver)
        {
            if (data != null) SoundManager.Play("sfx_type");
            // Past a checkpoint the player first meets the revive offer; "no thanks" leads to the result.
            if (OfferRevive && IsShowContinue && (DataManager.UserData?.currentCheckPoint ?? -1) != -1 && animContinue != null) ShowContinue();
            else ShowResult(false);
        }
    }

    public void ShowResult(bool isWin)
    {
        _granted = false;
        UIToast.ShowLoading("", 1);
        coinRow?.SceneObject.SetActive(isWin);
        var user = DataManager.UserData;
        ShowLevelLine();
        if (txtCoin != null) txtCoin.Text = isWin ? "+" + GameStatisticsManager.goldEarn.ToString(CultureInfo.InvariantCulture) : "0";
        // The buttons are switched off here, before the panel appears, and OnShowButton turns on
        // those that fit the outcome, so nothing left from an earlier result shows.
        backButton?.SceneObject.SetActive(false);
        restartButton?.SceneObject.SetActive(false);
        x5Button?.SceneObject.SetActive(false);
        continueButton?.SceneObject.SetActive(false);
        homeButton?.SceneObject.SetActive(false);
        // A checkpoint of -1 means none was reached, which is also the value taken without user
        // data. It selects the title, the video icon and the offset of the restart text.
        var checkpoint = user?.currentCheckPoint ?? -1;
        if (gameOverTitleTxt != null) gameOverTitleTxt.Text = LocalizedManager.Key(checkpoint == -1 ? "base_GameOver" : "base_RestartFromCheckpoint");
        adsIcon?.SetActive(checkpoint != -1);
        Log.Info("[GameOver] " + (isWin ? "win: " + txtLevel?.Text + " " + txtCoin?.Text : "lose: " + txtLevel?.Text + " " + gameOverTitleTxt?.Text));
        if (restartTextRect != null) restartTextRect.AnchoredPosition = checkpoint == -1 ? Vector2.Zero : new Vector2(-20, 0);

        Status = UIAnimStatus.IsAnimationShow;
        // The panel step is a local function because it has two starts: as a callback while the
        // root fades in, or directly when the root is already up, as after a declined revive
        // offer.
        void PanelShow()
        {
            checkPassLevel = false;
            var panel = isWin ? animWin : animLose;
            // Without a panel the next step is called directly, so the buttons still arrive.
            if (panel != null) panel.Show(null, () => OnShowResult(isWin), true);
            else OnShowResult(isWin);
            if (DataManager.UserData is { } u) u.isSpecialLevel = false;
        }
        if (anim != null && anim.Status != UIAnimStatus.IsShow) anim.Show(PanelShow, null, true);
        else PanelShow();
    }

    public void OnShowResult(bool isWin)
    {
        Status = UIAnimStatus.IsShow;
        // Real time lets the delay run whatever the game clock does, and the id lets Hide cancel
        // it before the buttons turn up on a closed screen.
        Tweens.DelayedCall(0.25f, () => OnShowButton(isWin), realTime: true).SetId(this);
    }

    public void OnShowButton(bool isWin)
    {
        if (isWin)
        {
            // Each win adds a new lambda below, so the earlier ones must go first; otherwise one
            // press after two wins would ask for two videos.
            x5Button?.OnClick.RemoveAllListeners();
            // The grant has to precede the save on the next line, or the coins and the new level
            // would miss it.
            GrantWin();
            DataManager.Save(true);
            backButton?.SceneObject.SetActive(true);
            if (backButton != null) backButton.Transform.LocalScale = Vector3.One;
            // With bonusAds 5 and 12 coins earned the text reads "60".
            if (txtX5Coin != null) txtX5Coin.Text = (bonusAds * GameStatisticsManager.goldEarn).ToString(CultureInfo.InvariantCulture);
            x5Button?.SceneObject.SetActive(false);
            x5Button?.OnClick.AddListener(() => AdsManager.ShowVideoReward((e, _) =>
            {
                if (e == AdEvent.ShowSuccess)
                {
                    CoinGrant.Grant(bonusAds * GameStatisticsManager.goldEarn, x5Button.Rect);
                    Btn_Back_Handle();
                }
                else AdsManager.ShowNotice(e);
            }, "gameover_x_coin", "default"));
            return;
        }
        homeButton?.SceneObject.SetActive(false);
        continueButton?.SceneObject.SetActive(true);
        // The old pulse is stopped first, so that two endless loops never scale the same button.
        _highlight?.Stop();
        _highlight = StartRoutine(HighlightContinue());
        // While a revive is left, restart comes three seconds after continue; with none left it
        // appears at once.
        if (rebornCount < rebornCountMax)
        {
            Tweens.DelayedCall(3f, () =>
            {
                // The screen may have begun to close or reopen during the three seconds, so the
                // status is checked again before the button pops in.
                if (Status != UIAnimStatus.IsShow || restartButton == null) return;
                restartButton.SceneObject.SetActive(true);
                restartButton.Transform.LocalScale = Vector3.Zero;
                Tweens.Scale(restartButton.Transform, Vector3.One, 0.25f).SetEase(Ease.OutBack).SetRealTime();
            }, realTime: true).SetId(this);
        }
        else restartButton?.SceneObject.SetActive(true);
        // The count is reset after the branch above has read it; done earlier, the branch would
        // see 0 and choose the delayed button. The next run then starts with its full allowance.
        if (rebornCount >= rebornCountMax) rebornCount = 0;
    }

    // The win's coins are granted once, and the current level (not a replay) moves on, both before
    // the save so a quit right after keeps them.
    private void GrantWin()
    {
        if (_granted) return;
        _granted = true;
        CoinGrant.Grant(GameStatisticsManager.goldEarn, coinRow);
        var user = DataManager.UserData;
        var count = DataManager.LevelAsset?.allLevels.Count ?? 0;
        // The level rises just for the current level and stops at the last index: with 10 levels
        // it goes no further than 9. Without a level asset the count is 0, the bound is -1 and the
        // level stays put.
        if (user != null && LoadGameContent.PlayingCurrentLevel && user.level < count - 1) user.level++;
    }

    private IEnumerator HighlightContinue()
    {
        // The loop has no end of its own; Hide, ContinueStep, Revive or a newly shown loss stops
        // it through _highlight.
        while (true)
        {
            yield return OneSecond;
            if (continueButton != null) UIAnimation.DoScale(continueButton.Transform, 1.1f, 0.3f, 0, true);
        }
    }

    public void Hide(Action? onHideDone)
    {
        Status = UIAnimStatus.IsAnimationHide;
        animLose?.Hide();
        animContinue?.Hide();
        animWin?.Hide();
        _highlight?.Stop();
        // Drops the pending button steps that were tagged with this object. The delayed call in
        // Revive has no such tag and is made after this point, so it survives.
        Tweens.Kill(this);
        // If the root is absent or already hidden there is no fade to wait for, so the callback
        // runs directly and the caller's next step still happens.
        if (anim == null || anim.Status == UIAnimStatus.IsHide)
        {
            Status = UIAnimStatus.IsHide;
            onHideDone?.Invoke();
            return;
        }
        anim.Hide(() =>
        {
            onHideDone?.Invoke();
            Status = UIAnimStatus.IsHide;
        });
    }

    /// <summary>
    /// Both arguments of the ad callback are ignored, so onDone follows whichever result is
    /// reported, not just a shown ad.
    /// </summary>
    public static void CheckToShowInterstitialAds(string itemId, Action? onDone) =>
        AdsManager.ShowInterstitial((_, _) => onDone?.Invoke(), itemId, "default", false);

    // --- buttons ----------------------------------------------------------------------------------

    public void Btn_Back_Handle() => Hide(() =>
    {
        rebornCount = 0;
        CheckToShowInterstitialAds("Back", null);
        // The state is read after the fade: a finished level returns to idle, a loss goes straight
        // into play again. The restart button uses this handler too.
        if (GameStateManager.CurrentState == GameState.Complete) GameStateManager.Idle(null);
        else GameStateManager.PlayImidiately(null);
    });

    public void Btn_Home_handle() => Hide(() =>
    {
        CheckToShowInterstitialAds("Back", null);
        GameStateManager.Idle(null);
    });

    public void HandleNextBtn()
    {
        CoinGrant.Grant(GameStatisticsManager.goldEarn, coinRow);
        Hide(() =>
        {
            rebornCount = 0;
            CheckToShowInterstitialAds("Next", null);
            GameStateManager.Next(null);
        });
    }

    /// <summary>
    /// Unlike HandleNextBtn, this grants no coins and asks for Play instead of Next.
    /// </summary>
    public void Btn_Next_Handle() => Hide(() =>
    {
        rebornCount = 0;
        CheckToShowInterstitialAds("Next", null);
        GameStateManager.Play(null);
    });

    public void Btn_Restart_Handle() => Hide(() =>
    {
        rebornCount = 0;
        CheckToShowInterstitialAds("Restart", null);
        GameStateManager.Restart(null);
    });

    /// <summary>
    /// The step forward depends on a completed video; other events show a notice and leave the
    /// screen as it is.
    /// </summary>
    public void Btn_Continue_Handle() => AdsManager.ShowVideoReward((e, _) =>
    {
        if (e == AdEvent.ShowSuccess) ContinueStep();
        else AdsManager.ShowNotice(e);
    }, "gameover_continue", "default");

    /// <summary>After the continue video: back to the last checkpoint, or from the start without one.</summary>
    public void ContinueStep()
    {
        // The video takes time, and the game may have left the game-over state meanwhile; in that
        // case nothing is changed.
        if (GameStateManager.CurrentState != GameState.GameOver) return;
        _highlight?.Stop();
        animLose?.Hide();
        this.PostEvent(EventID.OnDeActiveRagdoll);
        // Without a checkpoint the level restarts and the whole screen hides. With one, the revive
        // event goes out before the state change, so its listeners act first.
        if ((DataManager.UserData?.currentCheckPoint ?? -1) == -1)
        {
            Log.Error("No check point reach");
            this.PostEvent(EventID.OnRestartNoCheckPoint);
            GameStateManager.Restart(null);
            Hide(null);
        }
        else
        {
            this.PostEvent(EventID.FallingRevive);
            GameStateManager.RebornContinue(null);
        }
    }

    public void Btn_RebornByFree_Handle() => Revive();

    // The video revive is paid with a video, like every other revive.
    public void Btn_RebornByAds_Handle()
    {
        // The dial stops while the video is on. A video that doesn't succeed counts as "no thanks"
        // and leads to the losing result.
        _countDown?.Stop();
        AdsManager.ShowVideoReward((e, _) =>
        {
            if (e == AdEvent.ShowSuccess) Revive();
            else
            {
                AdsManager.ShowNotice(e);
                Btn_NoReborn_Handle();
            }
        }, "Reborn", "default");
    }

    public void Btn_RebornByCoin_Handle()
    {
        var user = DataManager.UserData;
        // Too few coins, or no user data, leaves the offer open and unpaid. The cost was fixed by
        // ShowContinue, so the price charged is the one on the button.
        if (user == null || user.totalCoin < rebornByCoinTotalCost) return;
        user.totalCoin -= rebornByCoinTotalCost;
        Revive();
    }

    public void Btn_RebornByDiamond_Handle() => Log.Error("RebornByDiamond NOT IMPLEMENT");

    /// <summary>
    /// Each press moves the clock on by one second; the next unpaused pass of CountDown redraws the
    /// dial and number from it.
    /// </summary>
    public void Btn_SkipCountDown_Handle() => rebornElapsedTime += 1;

    public void Btn_NoReborn_Handle()
    {
        _countDown?.Stop();
        // The state is tested now and again after the panel has faded, so the result doesn't open
        // over a game that has moved on.
        if (GameStateManager.CurrentState != GameState.GameOver || animContinue == null) return;
        animContinue.Hide(() =>
        {
            Log.Info("animContinue: Hide - GameStateManager: " + GameStateManager.CurrentState);
            if (GameStateManager.CurrentState == GameState.GameOver) ShowResult(false);
        });
    }

    private void Revive()
    {
        _countDown?.Stop();
        _highlight?.Stop();
        UIToast.Hide(true);
        Hide(() =>
        {
            // The type is copied before the half-second wait, so a later change of the field
            // doesn't alter this revive.
            var type = rebornType;
            Tweens.DelayedCall(0.5f, () =>
            {
                // The wait isn't cancelled by Hide, so the state is checked here: if the game has
                // left game over, neither the events nor the state change happen.
                if (GameStateManager.CurrentState != GameState.GameOver) return;
                // Met on the game-over screen the character lies ragdolled: stand it up and send it
                // back to the checkpoint, as the continue does.
                this.PostEvent(EventID.OnDeActiveRagdoll);
                this.PostEvent(EventID.FallingRevive);
                if (type == RebornType.Checkpoint) GameStateManager.RebornCheckPoint(null);
                else GameStateManager.RebornContinue(null);
            }, realTime: true);
            // Runs right after the delayed call is scheduled, not after it fires, so the revive is
            // counted even if the check above ends it.
            rebornCount++;
        });
    }

    /// <summary>The revive offer: the configured paid button and a five-second dial.</summary>
    private void ShowLevelLine()
    {
        // PlayingLevel starts at 0, so level 0 is shown as 1.
        if (txtLevel != null) txtLevel.Text = string.Format(LocalizedManager.Key("base_LevelTitle"), LoadGameContent.PlayingLevel + 1);
    }

    public void ShowContinue()
    {
        Status = UIAnimStatus.IsAnimationShow;
        // The level line stands over the offer too: left alone it showed its placeholder, "LEVEL 1".
        ShowLevelLine();
        rebornType = DataManager.GameConfig?.rebornType ?? RebornType.Continue;
        rebornByFreeButton?.SceneObject.SetActive(false);
        rebornByCoinButton?.SceneObject.SetActive(false);
        rebornByDiamondButton?.SceneObject.SetActive(false);
        rebornByAdsButton?.SceneObject.SetActive(false);
        // "No thanks" starts hidden, and CountDown reveals it once the number has dropped to 3.
        noThanksButton?.SceneObject.SetActive(false);
        if (rebornByDes != null) rebornByDes.Text = LocalizedManager.Key(rebornType == RebornType.Checkpoint ? "base_FromLastCheckpoint" : "base_SecondChance");
        if (rebornByCountDownText != null) rebornByCountDownText.Text = rebornElapsedMaxTime.ToString(CultureInfo.InvariantCulture);
        if (rebornByInfo != null) rebornByInfo.Text = LocalizedManager.Key(GameStatisticsManager.Score > 10 ? "base_NewRecord" : "base_TryALittle");
        // Without a config the field keeps its present value, which starts as Ads.
        rebornBy = DataManager.GameConfig?.rebornBy ?? rebornBy;
        // Each case also requires its widgets to exist. If they are missing the choice falls to
        // the default, the free button, instead of an offer without a way to accept.
        switch (rebornBy)
        {
            case RebornBy.Gold when rebornByCoinButton != null && rebornByCoinDes != null:
                rebornByCoinButton.SceneObject.SetActive(true);
                // The price grows with the revives used: at 50 coins the first costs 50 and the
                // second 100.
                rebornByCoinTotalCost = rebornByCoinCost * (rebornCount + 1);
                rebornByCoinDes.Text = "-" + rebornByCoinTotalCost.ToString(CultureInfo.InvariantCulture);
                break;
            case RebornBy.Ads when rebornByAdsButton != null:
                rebornByAdsButton.SceneObject.SetActive(true);
                break;
            case RebornBy.Gem when rebornByDiamondButton != null && rebornByDiamondDes != null:
                rebornByDiamondButton.SceneObject.SetActive(true);
                rebornByDiamonTotalCost = rebornByDiamondCost * (rebornCount + 1);
                rebornByDiamondDes.Text = "-" + rebornByDiamonTotalCost.ToString(CultureInfo.InvariantCulture);
                break;
            default:
                rebornByFreeButton?.SceneObject.SetActive(true);
                break;
        }
        void Open()
        {
            // Any earlier countdown is stopped before a new one starts, since two would both
            // advance the same elapsed time.
            if (animContinue != null) animContinue.Show(null, () => { _countDown?.Stop(); _countDown = StartRoutine(CountDown()); }, true);
        }
        if (anim != null && anim.Status != UIAnimStatus.IsShow) anim.Show(Open, null, true);
        else Open();
    }

    private IEnumerator CountDown()
    {
        delta = 0;
        timeStr = timeStrLast = "";
        rebornElapsedTime = 0;
        while (true)
        {
            // Running out ends the routine and nothing more: the panel stays until a button is
            // pressed.
            if (rebornElapsedTime >= rebornElapsedMaxTime)
            {
                rebornElapsedTime = 9999;
                yield break;
            }
            var popup = UIManager.CurPopup;
            // The clock stands still while another pop-up is up or a loading toast shows; the
            // routine keeps yielding and resumes where it was.
            var paused = (popup != null && !popup.IsDestroyed && popup.Status != UIAnimStatus.IsHide)
                || (UIToast.toastType == ToastType.Loading && UIToast.Status != UIAnimStatus.IsHide);
            if (!paused)
            {
                // The fraction is taken before the frame's time is added, so the dial starts at
                // exactly 1. At 2.5 of 5 seconds it is 0.5, and the dot stands half a turn round.
                delta = 1 - rebornElapsedTime / rebornElapsedMaxTime;
                rebornElapsedTime += Time.DeltaTime;
                if (rebornByCountDownImage != null) rebornByCountDownImage.FillAmount = delta;
                if (rebornByCountDownImageDotTransform != null)
                    rebornByCountDownImageDotTransform.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -delta * MathF.Tau);
                // Just after the start floor(5 - 0.02) is 4, so the initial "5" soon gives way.
                // Past one second it is 3, which reveals "no thanks", and "!?" appears if the last
                // frame overshoots five seconds.
                var n = (int)MathF.Floor(rebornElapsedMaxTime - rebornElapsedTime);
                string text;
                if (n > 3) text = n.ToString("#0", CultureInfo.InvariantCulture);
                else
                {
                    noThanksButton?.SceneObject.SetActive(true);
                    text = n < 0 ? "!?" : n.ToString("#0", CultureInfo.InvariantCulture);
                }
                // The text changes about once a second, so comparing it keeps the bounce and the
                // tick from repeating every frame.
                if (text != timeStr)
                {
                    timeStr = text;
                    if (rebornByCountDownText != null)
                    {
                        rebornByCountDownText.Text = text;
                        UIAnimation.DoScale(rebornByCountDownText.Transform, 1.2f, 0.25f, 0, true);
                    }
                    // The first half second is silent, so the opening number makes no tick. After
                    // it the parity alternates two sounds: 3 plays "sfx_timer_1" and 2 plays
                    // "sfx_timer_0".
                    if (rebornElapsedTime >= 0.5f) SoundManager.Play("sfx_timer_" + (n % 2).ToString(CultureInfo.InvariantCulture));
                }
            }
            yield return null;
        }
    }
}
