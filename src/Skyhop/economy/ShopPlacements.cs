// The shop's advertisement placements per kind. The windows unlock placement says "wall": the
// ad dashboards already count it under that name.
namespace Skyhop.Economy;

public static class ShopPlacements
{
    /// <summary>The interstitial after a coin purchase; none for walls.</summary>
    public static string? CoinInterstitial(LuckyRewardsTypes kind) => kind switch
    {
        LuckyRewardsTypes.Windows => "buy_windows",
        LuckyRewardsTypes.Floor => "buy_floor",
        LuckyRewardsTypes.Ceilling => "buy_ceilling",
        LuckyRewardsTypes.Carpet => "buy_carpet",
        LuckyRewardsTypes.Chair => "buy_chair",
        LuckyRewardsTypes.Table => "buy_table",
        LuckyRewardsTypes.Lamp => "buy_lamp",
        _ => null,
    };

    /// <summary>The rewarded video that unlocks an item; "{0}" is the item's index.</summary>
    public static string VideoUnlock(LuckyRewardsTypes kind) => kind switch
    {
        LuckyRewardsTypes.Wall or LuckyRewardsTypes.Windows => "unlock_wall_{0}",
        LuckyRewardsTypes.Floor => "unlock_floor_{0}",
        LuckyRewardsTypes.Ceilling => "unlock_ceilling_{0}",
        LuckyRewardsTypes.Carpet => "unlock_carpet_{0}",
        LuckyRewardsTypes.Chair => "unlock_chair_{0}",
        LuckyRewardsTypes.Table => "unlock_table_{0}",
        _ => "unlock_lamp_{0}",
    };

    /// <summary>The interstitial after a video unlock: only walls have one.</summary>
    public static string? VideoInterstitial(LuckyRewardsTypes kind) => kind == LuckyRewardsTypes.Wall ? "buy_wall" : null;
}
