// The pop-up that shows one reward (a wheel slot, a gift box, a random gift) and lets the player
// claim it, or claim three times the coins by watching a video.
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Economy;

/// <summary>
/// Shows whatever reward object arrives with the OnShowRewardPopup event and turns the player's
/// button press into a grant. HandleShowRewardPopup empties the four reward slots, then Configure
/// fills the one matching the object's type, picks the button group and, for wheel, gift box and
/// random gift rewards, stores the matching claim action. The plain claim goes through
/// RewardClaims.Grant, while the video paths pay out in their own callbacks after the pop-up has
/// hidden. Those callbacks therefore work on a reward captured beforehand, not on the slots, which
/// the next show event clears.
/// </summary>
public sealed class RewardPopUp : Component
{
    /// <summary>
    /// The name says x2, but Ins_BtnX2Click, which uses this placement, pays three times the
    /// amount.
    /// </summary>
    public const string PlacementTriple = "x2_lucky_coin";
    public const string PlacementWinClaim = "win_claim_reward";
    public const string PlacementClaimWheel = "claim_lucky_spin_reward";
    public const int BigCoinReward = 200;

    public UIAnimation? anim;
    public UIImage? rewardImg;
    public UIText? rewardTxtValue;
    public SceneObject? freeClaimGroup, watchVideoToClaimGroup;
    public UIButton? claimByWatchingVideoButton, noThanksButton, x2RewardBtn, claimRewardBtn, closeButton;
    /// <summary>The pop-up's card; it is as tall as the buttons it shows.</summary>
    public UIRect? card;
    /// <summary>
    /// Configure picks the taller height for a WinRewardDatum, which shows the watch-video group,
    /// and the shorter one for everything else, null included.
    /// </summary>
    public float cardHeightClaim = 470, cardHeightWatch = 540;

    public LuckySpinReward? luckyReward;
    public GiftBoxReward? giftBox;
    public WinRewardDatum? winRewardDatum;
    public RandomGift? randomGift;
    /// <summary>
    /// Set by Configure along with the slot: 0 for a win reward, 1 for a wheel slot, 2 for a gift
    /// box, 3 for a random gift.
    /// </summary>
    public int luckyType;

    private static readonly HostLocal<RewardPopUp?> _instance = new();
    public static RewardPopUp? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>
    /// Kept in a field so that OnDestroy removes the same delegate that OnCreate registered.
    /// </summary>
    private readonly Action<object?> _onShow;
    private Action? _claimAction;

    public RewardPopUp() => _onShow = HandleShowRewardPopup;

    /// <summary>The reward on show (one of the four slots), or nothing.</summary>
    public object? Current => (object?)luckyReward ?? (object?)giftBox ?? (object?)winRewardDatum ?? randomGift;

    /// <summary>
    /// Counts as shown from the start of the show animation; without an anim it is false even after
    /// Configure has run.
    /// </summary>
    public bool IsShown => anim != null && anim.Status is UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow;

    protected override void OnCreate()
    {
        instance = this;
        this.RegisterListener(EventID.OnShowRewardPopup, _onShow);
        // The lambda reads _claimAction at click time, so this single listener serves each reward
        // that Configure installs later.
        claimRewardBtn?.OnClick.AddListener(() => _claimAction?.Invoke());
        x2RewardBtn?.OnClick.AddListener(Ins_BtnX2Click);
        closeButton?.OnClick.AddListener(Ins_BtnCloseClick);
        noThanksButton?.OnClick.AddListener(Ins_NoThanks);
        claimByWatchingVideoButton?.OnClick.AddListener(Ins_ClaimByWatchingVideo);
    }

    protected override void OnDestroy()
    {
        if (EventDispatcher.Existing is { } d) d.RemoveListener(EventID.OnShowRewardPopup, _onShow);
        // Only the current holder clears the reference, so destroying an older pop-up does not
        // erase a newer one that has replaced it.
        if (instance == this) instance = null;
    }

    private void HandleShowRewardPopup(object? reward)
    {
        // Current returns the first filled slot, wheel reward first. A wheel reward left over here
        // would hide a gift box shown after it, so all four are emptied before Configure fills
        // one.
        luckyReward = null;
        giftBox = null;
        winRewardDatum = null;
        randomGift = null;
        if (anim == null) { Configure(reward); return; }
        anim.Show(() => Configure(reward), null);
    }

    public void Configure(object? reward)
    {
        freeClaimGroup?.SetActive(reward is not WinRewardDatum && reward != null);
        watchVideoToClaimGroup?.SetActive(reward is WinRewardDatum);
        if (card != null) card.SizeDelta = card.SizeDelta with { Y = reward is WinRewardDatum ? cardHeightWatch : cardHeightClaim };
        if (reward == null) return;
        // WinRewardDatum is not an IRewardRecord, so it is handled apart: picture only, with
        // neither amount text nor triple offer.
        if (reward is WinRewardDatum win)
        {
            winRewardDatum = win;
            luckyType = 0;
            x2RewardBtn?.SceneObject.SetActive(false);
            rewardTxtValue?.SceneObject.SetActive(false);
            ShowPicture(EconomyArt.Thumb(win.rewardSkinData?.idThumb), win.rewardSkinData?.idThumb);
            return;
        }
        IRewardRecord record;
        switch (reward)
        {
            case LuckySpinReward lucky:
                luckyReward = lucky;
                luckyType = 1;
                record = lucky;
                // ClaimWheelReward takes its reward from the luckyReward slot when clicked,
                // whereas the gift actions below carry their record with them.
                _claimAction = () =>
                {
                    EconomyAds.ShowInterstitial(PlacementClaimWheel);
                    ClaimWheelReward();
                };
                break;
            case GiftBoxReward box:
                giftBox = box;
                luckyType = 2;
                record = box;
                _claimAction = () => ClaimGift(box);
                break;
            case RandomGift gift:
                randomGift = gift;
                luckyType = 3;
                record = gift;
                _claimAction = () => ClaimGift(gift);
                break;
            default:
                return;
        }
        ShowPicture(Picture(record), record.rewardSpriteIcon);
        Log.Info("[Reward] shown " + record.rewardsTypes + " " + (record.Item?.id ?? record.rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var coins = record.rewardsTypes == LuckyRewardsTypes.Coins;
        if (rewardTxtValue != null)
        {
            rewardTxtValue.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", record.rewardAmount);
            rewardTxtValue.SceneObject.SetActive(coins);
        }
        // The triple offer multiplies rewardAmount, so it appears for coin rewards only; items and
        // hints leave the claim button alone.
        x2RewardBtn?.SceneObject.SetActive(coins);
        CenterClaim(!coins);
    }

    // With no triple offer the claim button stands alone, in the middle.
    private void CenterClaim(bool alone)
    {
        if (claimRewardBtn == null) return;
        var r = claimRewardBtn.Rect;
        r.AnchoredPosition = r.AnchoredPosition with { X = alone ? 135 : 40 };
    }

    /// <summary>
    /// Coins, hints and records without an item use interface art, falling back to the coin icon
    /// when no picture is named; a record with an item uses that item's thumbnail.
    /// </summary>
    private static TextureHandle Picture(IRewardRecord record) =>
        record.rewardsTypes == LuckyRewardsTypes.Coins || record.rewardsTypes == LuckyRewardsTypes.Hint || record.Item == null
            ? EconomyArt.Ui(record.rewardSpriteIcon ?? RewardClaims.CoinIcon)
            : EconomyArt.Thumb(record.rewardSpriteIcon);

    private void ShowPicture(TextureHandle texture, string? name)
    {
        if (rewardImg != null) EconomyArt.Apply(rewardImg, texture, EconomyArt.TintFor(name), 40);
    }

    /// <summary>Claims the wheel reward on show: coins, an item or hints; then hides.</summary>
    public void ClaimWheelReward()
    {
        var reward = luckyReward;
        if (reward == null)
        {
            // A non-fatal report: the crash reporter reads the log until it has its own front.
            Log.Error("Lucky reward is null");
            return;
        }
        // Posted before Grant, so a listener running during the post still sees the wallet and
        // items as they were.
        this.PostEvent(EventID.OnClaimReward, reward);
        RewardClaims.Grant(reward);
        // The comparison is strict: 200 coins ask for no ad here, while 250 ask for one under the
        // placement "Claim_Coin_250".
        if (reward.rewardsTypes == LuckyRewardsTypes.Coins && reward.rewardAmount > BigCoinReward)
            EconomyAds.ShowInterstitial("Claim_Coin_" + reward.rewardAmount);
        Hide();
    }

    /// <summary>Claims a gift box or a random gift; then hides.</summary>
    public void ClaimGift(IRewardRecord gift)
    {
        this.PostEvent(EventID.OnClaimGiftBox, gift);
        RewardClaims.Grant(gift);
        Hide();
    }

    public void Ins_BtnCloseClick() => Hide();

    public void Ins_NoThanks() => Hide();

    /// <summary>Three times the coins for a video. A video that fails brings the same reward back.</summary>
    public void Ins_BtnX2Click()
    {
        // A win reward yields null in this cast and ends the method. The record is held in a local
        // because the video's result arrives after Hide.
        var reward = Current as IRewardRecord;
        if (reward == null) return;
        Hide();
        EconomyAds.ShowVideoReward(PlacementTriple, "default", success =>
        {
            if (!success)
            {
                // Goes back through HandleShowRewardPopup, which refills the slot and the claim
                // action, so the player can still take the plain reward or try again.
                this.PostEvent(EventID.OnShowRewardPopup, reward);
                return;
            }
            // This is the whole payout, not a bonus on top: a 50 coin reward adds 150, and Grant
            // is not called for it.
            var tripled = 3 * reward.rewardAmount;
            if (rewardTxtValue != null) rewardTxtValue.Text = tripled.ToString(System.Globalization.CultureInfo.InvariantCulture);
            this.PostEvent(EventID.OnX2Coin, tripled);
            CoinManager.Add(tripled, rewardImg?.Rect);
        }, noticeOnSuccess: true);
    }

    public void Ins_ClaimByWatchingVideo()
    {
        // Captured before the video, so the callback equips this reward's skin even if the slot
        // has changed meanwhile. A failed video or a missing skin changes nothing.
        var win = winRewardDatum;
        Hide();
        EconomyAds.ShowVideoReward(PlacementWinClaim, "default", success =>
        {
            if (success && win?.rewardSkinData != null) DataManager.CurrentSkin = win.rewardSkinData;
        }, noticeOnSuccess: true);
    }

    public void HandleClaimSkinReward()
    {
        if (winRewardDatum?.rewardSkinData != null) DataManager.CurrentSkin = winRewardDatum.rewardSkinData;
        Hide();
    }

    /// <summary>
    /// Leaves the slots filled, so Current keeps returning the last reward until the next show
    /// event.
    /// </summary>
    public void Hide() => anim?.Hide();
}
