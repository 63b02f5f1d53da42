// What claiming a reward grants, by kind. The reward pop-up, the wheel and the gift boxes share it.
using Skyhop.Engine;
using Skyhop.Data;

namespace Skyhop.Economy;

public static class RewardClaims
{
    public const int HintsPerReward = 3;

    /// <summary>Coins granted for an item reward whose catalogue has nothing to give.</summary>
    public const int CoinsForMissingItem = 100;

    /// <summary>The picture of every coin reward.</summary>
    public const string CoinIcon = "coin";

    /// <summary>
    /// Grants a reward: coins into the wallet, an item owned and equipped, or three hints; all saved
    /// at once. An item reward without an item pays coins instead of failing.
    /// </summary>
    public static void Grant(IRewardRecord reward)
    {
        var kind = reward.rewardsTypes;
        Log.Info("[Reward] granted " + kind + " " + (reward.Item?.id ?? reward.rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (RoomCatalogues.IsItemKind(kind))
        {
            if (reward.Item is { } item)
            {
                RoomCatalogues.OwnAndEquip(item);
                return;
            }
            Log.Warning("[Reward] a " + kind + " reward without an item pays coins instead");
            GrantCoins(reward.rewardAmount > 0 ? reward.rewardAmount : CoinsForMissingItem);
            return;
        }
        if (kind == LuckyRewardsTypes.Hint)
        {
            if (DataManager.UserData is { } u) u.totalHint += HintsPerReward;
            DataManager.Save(true);
            return;
        }
        GrantCoins(reward.rewardAmount);
    }

    private static void GrantCoins(int amount)
    {
        CoinManager.Add(amount);
        DataManager.Save(true);
    }

    /// <summary>
    /// Prepares a reward's item from its catalogue: one drawn uniformly among the items after the
    /// first. With no candidate the reward becomes a coin reward.
    /// </summary>
    public static RoomItemData? Prepare(IRewardRecord reward)
    {
        if (!RoomCatalogues.IsItemKind(reward.rewardsTypes)) return null;
        var candidates = RoomCatalogues.Candidates(reward.rewardsTypes);
        if (candidates.Count == 0)
        {
            reward.ToCoins();
            return null;
        }
        var item = candidates[EconomyRandom.Range(0, candidates.Count - 1)];
        reward.Item = item;
        reward.rewardSpriteIcon = item.idThumb;
        return item;
    }
}
