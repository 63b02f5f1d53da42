// The free gift: a rewarded video that yields a random room item or a random amount of coins,
// shown in the reward pop-up.
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Core;

namespace Skyhop.Economy;

public sealed class GetRandomGift : Component
{
    public const string Placement = "free_gift";

    /// <summary>The picture of a coin gift.</summary>
    public string coinIcons = RewardClaims.CoinIcon;

    private static readonly HostLocal<GetRandomGift?> _instance = new();
    public static GetRandomGift? instance { get => _instance.Value; private set => _instance.Value = value; }

    // The draw's nine outcomes, in their historical order; the last is coins.
    private static readonly LuckyRewardsTypes[] Outcomes =
    {
        LuckyRewardsTypes.Wall, LuckyRewardsTypes.Floor, LuckyRewardsTypes.Windows, LuckyRewardsTypes.Ceilling,
        LuckyRewardsTypes.Carpet, LuckyRewardsTypes.Chair, LuckyRewardsTypes.Table, LuckyRewardsTypes.Lamp,
        LuckyRewardsTypes.Coins,
    };

    private readonly Action<object?> _onEvent;

    public GetRandomGift() => _onEvent = _ => Ins_BtnRandomGift();

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable() => this.RegisterListener(EventID.OnGetRandomGift, _onEvent);

    protected override void OnDisable() => EventDispatcher.Existing?.RemoveListener(EventID.OnGetRandomGift, _onEvent);

    public void Ins_BtnRandomGift()
    {
        EconomyAds.ShowVideoReward(Placement, "default", success =>
        {
            if (success) this.PostEvent(EventID.OnShowRewardPopup, Draw(coinIcons));
        }, noticeOnSuccess: false);
    }

    /// <summary>
    /// One gift: uniformly among coins and the kinds that have an item to give (so a watched video
    /// always yields something); coins are 50 to 450 in steps of 50.
    /// </summary>
    public static RandomGift Draw(string coinIcon = RewardClaims.CoinIcon)
    {
        var open = new List<LuckyRewardsTypes>(Outcomes.Length);
        foreach (var kind in Outcomes)
            if (kind == LuckyRewardsTypes.Coins || RoomCatalogues.Candidates(kind).Count > 0) open.Add(kind);
        var drawn = open[EconomyRandom.Range(0, open.Count - 1)];
        var gift = new RandomGift { rewardsTypes = drawn };
        if (drawn == LuckyRewardsTypes.Coins)
        {
            gift.rewardAmount = 50 * EconomyRandom.Range(1, 9);
            gift.rewardSpriteIcon = coinIcon;
            return gift;
        }
        var candidates = RoomCatalogues.Candidates(drawn);
        var item = candidates[EconomyRandom.Range(0, candidates.Count - 1)];
        gift.Item = item;
        gift.rewardSpriteIcon = item.idThumb;
        return gift;
    }
}
