// One slot of the lucky wheel: its coloured sector and the picture of its reward.
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Data;

namespace Skyhop.Economy;

public sealed class SpinContent : Component
{
    public UIImage? image;
    public UIText? rewardTxt;
    public UIImage? rewardIconImg;

    public LuckySpinReward? Reward { get; private set; }

    /// <summary>The slot's own rotation inside the wheel (degrees, counter-clockwise).</summary>
    public float angle;

    public void Init(LuckySpinReward reward)
    {
        Reward = reward;
        if (image != null) image.Color = reward.SectorColor;
        if (rewardTxt != null) rewardTxt.Text = "";
        if (rewardIconImg == null) return;
        var item = reward.Item;
        var tex = item != null ? EconomyArt.Thumb(item.idThumb) : EconomyArt.Ui(reward.rewardSpriteIcon ?? RewardClaims.CoinIcon);
        EconomyArt.Apply(rewardIconImg, tex, EconomyArt.TintFor(reward.rewardSpriteIcon), 16);
    }

    public void Init(LuckySpinReward reward, RoomItemData item)
    {
        reward.Item = item;
        reward.rewardSpriteIcon = item.idThumb;
        Init(reward);
    }
}
