// The lucky wheel's data: the waiting time between free spins, the eight slots and the gift boxes
// along the progress bar (ordered by their spin counts).
namespace Skyhop.Economy;

public sealed class LuckySpinAsset
{
    public int timeBetweenTwoFreeSpinInSeconds = 900;
    public LuckySpinReward[] luckySpinRewards = Array.Empty<LuckySpinReward>();
    public GiftBoxReward[] giftBoxRewards = Array.Empty<GiftBoxReward>();
}
