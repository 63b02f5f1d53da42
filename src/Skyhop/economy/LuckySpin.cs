// The lucky wheel: eight slots, a free spin per waiting period or a spin per video, a 15-second
// turn that stops on the slot handed out, and gift boxes along a progress bar of spins made.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Economy;

/// <summary>
/// Runs the wheel from opening to reward. The opening animation's start event calls FillData, which
/// builds slots and boxes once and then settles the free-spin wait from the saved seconds and the
/// time of leaving. Both spin buttons lead to DrawAndSpin and SpinTo, where the reward is fixed
/// before the turn starts and the animation only travels to it. The end of the turn posts
/// OnSpinDone, and HandleSpinDone counts the spin, opens a box that is due and asks for the pop-up.
/// While isSpinning is set, the buttons and Hide answer with a notice.
/// </summary>
public sealed class LuckySpin : Component
{
    public const string Placement = "lucky_spin";

    public UIAnimation? anim;
    public LuckySpinAsset spinAsset = new();
    public Func<UIRect, SpinContent>? slotTemplate;
    public Func<UIRect, GiftBoxContent>? giftBoxTemplate;
    public UIRect? contentContainer;
    public UIRect? giftBoxContainer;
    public UIImage? giftBoxProgressImg;
    public UIRect? currentProgressImg;
    public UIText? timerTxt;
    public SceneObject? timerClock;
    public UIButton? btnSpin, btnAdsSpin, btnBack;
    public float timeSpin = 15;
    public float timeAnimateSliderValue = 0.25f;
    /// <summary>The rim with its bulbs; it turns with the slots.</summary>
    public UIImage? wheelRim;
    public readonly List<GiftBoxContent> giftBoxContents = new();
    public readonly List<SpinContent> slots = new();
    /// <summary>
    /// Chances by position: entry i belongs to luckySpinRewards[i], so the two lists must keep the
    /// same order and length. These eight add up to 1 (3 x 0.2 + 4 x 0.0875 + 0.05).
    /// </summary>
    public float[] probabilities = { 0.2f, 0.2f, 0.2f, 0.0875f, 0.0875f, 0.0875f, 0.0875f, 0.05f };
    /// <summary>
    /// The slot the wheel rests on or is turning to; the next turn is measured from its index.
    /// </summary>
    public LuckySpinReward? currentReward;
    public float targetAngle;
    public RoomItemData? rewardWall, rewardFloor, rewardCarpet, rewardWindows, rewardCeilling, rewardChair, rewardTable, rewardLamp;
    public bool isSpinning;

    /// <summary>Seconds the reward pop-up waits after the wheel stops.</summary>
    public float popupDelay = 1;

    private static readonly HostLocal<LuckySpin?> _instance = new();
    public static LuckySpin? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>
    /// Kept in fields so that OnDisable removes the very delegates OnEnable registered.
    /// </summary>
    private readonly Action<object?> _onSpinDone, _onReceiverGift;
    private Routine? _countdown;
    private float _rotation;

    public LuckySpin()
    {
        _onSpinDone = HandleSpinDone;
        _onReceiverGift = gift => this.PostEvent(EventID.OnShowRewardPopup, gift);
    }

    /// <summary>The wheel's turn (degrees, counter-clockwise); the slots and the rim are turned from it.</summary>
    public float ContentRotation
    {
        get => _rotation;
        set { _rotation = value; LayoutSlots(); }
    }

    public bool IsShown => anim != null && anim.Status is UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow;

    protected override void OnCreate()
    {
        instance = this;
        btnSpin?.OnClick.AddListener(Ins_BtnSpinClick);
        btnAdsSpin?.OnClick.AddListener(Ins_BtnAdsSpinClick);
        btnBack?.OnClick.AddListener(Hide);
        if (anim != null) anim.OnStart.AddListener(FillData);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.OnSpinDone, _onSpinDone);
        this.RegisterListener(EventID.OnReceiverGift, _onReceiverGift);
    }

    protected override void OnDisable()
    {
        var d = EventDispatcher.Existing;
        d?.RemoveListener(EventID.OnSpinDone, _onSpinDone);
        d?.RemoveListener(EventID.OnReceiverGift, _onReceiverGift);
    }

    protected override void OnApplicationQuit()
    {
        // Quitting with the wheel open skips Hide, so the time of leaving is saved here for the
        // next TimerStep.
        if (IsShown && DataManager.UserData is { } u) u.TimeOnQuitSpinner = DataSeams.Now();
    }

    public void Show() => anim?.Show();

    /// <summary>Builds the wheel on the first run; every run brings the free-spin timer up to date.</summary>
    public void FillData()
    {
        var user = DataManager.UserData;
        if (user == null) return;
        // Without user data nothing is built, and a later opening tries again because both lists
        // are still empty.
        if (giftBoxContents.Count == 0 && slots.Count == 0) Build(user);
        TimerStep(user);
    }

    private void Build(UserData user)
    {
        var rewards = spinAsset.luckySpinRewards;
        var n = rewards.Length;
        for (var i = 0; i < n && contentContainer != null && slotTemplate != null; i++)
        {
            var reward = rewards[i];
            var cell = slotTemplate(contentContainer);
            cell.angle = WheelMath.SlotAngle(i, n);
            if (RoomCatalogues.IsItemKind(reward.rewardsTypes))
            {
                var item = RewardClaims.Prepare(reward);
                // Keeps the item drawn for this slot in the field of its kind; a later slot of the
                // same kind replaces it.
                if (item != null) KeepDrawn(item);
            }
            cell.Init(reward);
            slots.Add(cell);
        }
        // The first turn is measured from slot 0, so it counts as the resting slot.
        if (n > 0) currentReward = rewards[0];
        // Set after the loop because the setter turns only the slots already in the list.
        ContentRotation = 180;

        var boxes = spinAsset.giftBoxRewards;
        if (boxes.Length > 0 && giftBoxContainer != null && giftBoxTemplate != null)
        {
            // The last box marks the full width of the bar, so boxes are expected in rising order
            // of spins. The floor of 1 avoids a division by zero.
            var last = Math.Max(1, boxes[^1].spinTimeRequiredToGetThisGift);
            var width = giftBoxContainer.SizeDelta.X;
            foreach (var box in boxes)
            {
                var cell = giftBoxTemplate(giftBoxContainer);
                // With a width of 600 and a last box at 30 spins, a box at 10 spins sits at 200.
                cell.Rect().AnchoredPosition = cell.Rect().AnchoredPosition with { X = width / last * box.spinTimeRequiredToGetThisGift };
                if (box.rewardsTypes is LuckyRewardsTypes.Coins or LuckyRewardsTypes.Hint) cell.Init(box);
                else
                {
                    RewardClaims.Prepare(box);
                    cell.Init(box);
                }
                giftBoxContents.Add(cell);
            }
        }
        AnimateProgress(user);
        // A stored 0 becomes a full waiting period before TimerStep takes off the time away.
        if (user.RemainSpinTime == 0) user.RemainSpinTime = spinAsset.timeBetweenTwoFreeSpinInSeconds;
    }

    private void KeepDrawn(RoomItemData item)
    {
        switch (RoomCatalogues.KindOf(item))
        {
            case LuckyRewardsTypes.Wall: rewardWall = item; break;
            case LuckyRewardsTypes.Floor: rewardFloor = item; break;
            case LuckyRewardsTypes.Carpet: rewardCarpet = item; break;
            case LuckyRewardsTypes.Windows: rewardWindows = item; break;
            case LuckyRewardsTypes.Ceilling: rewardCeilling = item; break;
            case LuckyRewardsTypes.Chair: rewardChair = item; break;
            case LuckyRewardsTypes.Table: rewardTable = item; break;
            default: rewardLamp = item; break;
        }
    }

    private void TimerStep(UserData user)
    {
        // The old countdown ends first; two running at once would take two seconds off for each
        // one that passes.
        StopRoutine(_countdown);
        _countdown = null;
        if (user.TimeOnQuitSpinner != DateTime.MinValue)
        {
            var away = (long)Math.Floor((DataSeams.Now() - user.TimeOnQuitSpinner).TotalSeconds);
            // With 100 seconds left, 40 away leaves 60 and the countdown goes on, while 130 away
            // gives -30 and the spin is free. Time away below zero, from a clock set back, counts
            // as 0 and so never lengthens the wait.
            var left = user.RemainSpinTime - Math.Max(0, away);
            if (left < 0)
            {
                user.RemainSpinTime = LuckySpinTimer.Available;
                ShowSpinNow();
            }
            else
            {
                user.RemainSpinTime = (int)left;
                _countdown = StartRoutine(Countdown());
            }
            return;
        }
        // No time of leaving has been saved yet, so the player starts with a free spin.
        user.RemainSpinTime = LuckySpinTimer.Available;
        ShowSpinNow();
    }

    private IEnumerator Countdown()
    {
        var user = DataManager.UserData;
        if (user == null) yield break;
        timerClock?.SetActive(true);
        if (timerTxt != null) { timerTxt.Alignment = TextAlign.Left; timerTxt.Rect.Stretch(42, 0, 0, 0); }
        var second = Wait.RealSeconds(1);
        // Zero is still shown for a second; the loop ends once the value drops below it. A value
        // of 125 reads as 2m : 5s.
        while (user.RemainSpinTime >= 0)
        {
            var t = user.RemainSpinTime;
            if (timerTxt != null)
                timerTxt.Text = EconomyTexts.Format("base_TimerMinSec", "{0}m : {1}s", t / 60 % 60, t % 60);
            second.Seconds = 1;
            yield return second;
            user.RemainSpinTime = user.RemainSpinTime - 1;
        }
        ShowSpinNow();
    }

    private void ShowSpinNow()
    {
        timerClock?.SetActive(false);
        if (timerTxt == null) return;
        timerTxt.Alignment = TextAlign.Center;
        timerTxt.Rect.Stretch(0, 0, 0, 0);
        timerTxt.Text = EconomyTexts.SpinNow;
    }

    public void Ins_BtnSpinClick()
    {
        if (isSpinning)
        {
            UIToast.ShowNotice(EconomyTexts.PleaseWait);
            return;
        }
        var user = DataManager.UserData;
        if (user == null) return;
        if (user.RemainSpinTime == LuckySpinTimer.Available)
        {
            DrawAndSpin();
            // The new wait starts with the turn, not at its end, and must be stored before
            // Countdown starts, since that routine reads it.
            user.RemainSpinTime = spinAsset.timeBetweenTwoFreeSpinInSeconds;
            StopRoutine(_countdown);
            _countdown = StartRoutine(Countdown());
            return;
        }
        UIToast.ShowNotice(EconomyTexts.Format("base_FreeSpinIn", "Free spin will be availble in: {0} seconds", user.RemainSpinTime));
    }

    public void Ins_BtnAdsSpinClick()
    {
        if (isSpinning)
        {
            UIToast.ShowNotice(EconomyTexts.PleaseWait);
            return;
        }
        // A spin earned by video leaves RemainSpinTime and the running countdown alone.
        EconomyAds.ShowVideoReward(Placement, "default", success => { if (success) DrawAndSpin(); }, noticeOnSuccess: true);
    }

    /// <summary>Draws a slot by the chances and turns the wheel onto it.</summary>
    public void DrawAndSpin()
    {
        var rewards = spinAsset.luckySpinRewards;
        var slot = WheelMath.DrawSlot(EconomyRandom.Unit(), probabilities);
        if (slot < 0 || slot >= rewards.Length) return;
        SpinTo(rewards[slot]);
    }

    public void SpinTo(LuckySpinReward reward)
    {
        var n = spinAsset.luckySpinRewards.Length;
        var from = currentReward?.index ?? 0;
        targetAngle = WheelMath.TargetAngle(from, reward.index, n);
        isSpinning = true;
        var start = _rotation;
        // Ends any turn still tagged with this component, so that two tweens never drive
        // ContentRotation together.
        Tweens.Kill(this);
        // The angle falls by targetAngle, which turns the wheel clockwise: from 180, a targetAngle
        // of 900 ends at -720. The tween runs on real time.
        Tweens.Float(start, start - targetAngle, timeSpin, v => ContentRotation = v)
            .SetEase(Ease.OutExpo).SetRealTime().SetId(this)
            .OnComplete(() =>
            {
                // Cleared before the event, so listeners already find the wheel at rest.
                isSpinning = false;
                this.PostEvent(EventID.OnSpinDone, reward);
            });
        currentReward = reward;
    }

    private void HandleSpinDone(object? payload)
    {
        var user = DataManager.UserData;
        if (user == null) return;
        // The total rises before the bar and the boxes are updated, as both read it. It grows by
        // one per turn, so the equality test below meets each count in passing; boxes reached
        // earlier were unlocked by their Init.
        user.TotalSpinTime = user.TotalSpinTime + 1;
        AnimateProgress(user);
        foreach (var box in giftBoxContents)
            if (box.gift != null && box.gift.spinTimeRequiredToGetThisGift == user.TotalSpinTime)
            {
                box.Unlock();
                break;
            }
        Tweens.DelayedCall(popupDelay, () => this.PostEvent(EventID.OnShowRewardPopup, payload), realTime: true).SetId(this);
    }

    private void AnimateProgress(UserData user)
    {
        var boxes = spinAsset.giftBoxRewards;
        if (giftBoxProgressImg == null || boxes.Length == 0) return;
        var last = Math.Max(1, boxes[^1].spinTimeRequiredToGetThisGift);
        // Uses the same scale as the box positions in Build, so the marker arrives at a box when
        // its count is reached. At 15 spins of 30 the target is 0.5; beyond the last box it
        // exceeds 1, and the fill and the marker stop at the end.
        var target = user.TotalSpinTime / (float)last;
        var img = giftBoxProgressImg;
        var width = giftBoxContainer?.SizeDelta.X ?? 0;
        Tweens.Float(img.FillAmount, target, timeAnimateSliderValue, f =>
        {
            img.FillAmount = Math.Clamp(f, 0, 1);
            if (currentProgressImg != null) currentProgressImg.AnchoredPosition = currentProgressImg.AnchoredPosition with { X = width * Math.Min(f, 1) };
        }).SetRealTime();
    }

    /// <summary>Leaves the wheel; not while it turns.</summary>
    public void Hide()
    {
        if (isSpinning)
        {
            UIToast.ShowNotice(EconomyTexts.PleaseWait);
            return;
        }
        // A repeated call ends here, so the saved time of leaving is not moved.
        if (!IsShown) return;
        GameStateManager.Idle(null);
        anim?.Hide();
        // From here the wait is worked out from the time of leaving; a countdown left running
        // would take the same seconds off twice.
        StopRoutine(_countdown);
        _countdown = null;
        if (DataManager.UserData is { } u) u.TimeOnQuitSpinner = DataSeams.Now();
    }

    // The wheel turns as one picture: every sector, every reward picture and the rim turn about the
    // hub by the wheel's angle plus their slot's own.
    private void LayoutSlots()
    {
        var n = slots.Count;
        foreach (var slot in slots)
        {
            var degrees = WheelMath.ScreenDegrees(slot.angle, _rotation, n);
            if (slot.image != null) slot.image.Rotation = degrees;
            if (slot.rewardIconImg != null) slot.rewardIconImg.Rotation = degrees;
        }
        // The rim belongs to no slot, so it passes 0 for both the slot angle and the count.
        if (wheelRim != null) wheelRim.Rotation = WheelMath.ScreenDegrees(0, _rotation, 0);
    }
}
