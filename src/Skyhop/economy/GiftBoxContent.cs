// A gift box on the wheel's progress bar: locked until the spins reach its count, then showing
// its reward until it is opened (once), then ticked.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Economy;

/// <summary>
/// Chooses a box's picture from two saved facts, the player's spin total and the opened flag for
/// the box's index. LuckySpin calls Init while building the wheel and Unlock later, when a finished
/// turn brings the total to the box's count. A click checks the saved facts again, sets the flag
/// and posts OnReceiverGift, which LuckySpin turns into the reward pop-up.
/// </summary>
public sealed class GiftBoxContent : Component
{
    public UIImage? iconImg;
    public UIText? totalSpinRequiredTxt;
    public string lockIconSpr = "lock";
    public string tickIconSpr = "tick";
    public GiftBoxReward? gift;
    public UIButton? button;

    /// <summary>The picture the box shows now (lock, tick or its reward).</summary>
    public string? Showing { get; private set; }

    protected override void OnCreate() => button?.OnClick.AddListener(Ins_Onclick);

    public void Init(GiftBoxReward reward)
    {
        gift = reward;
        var user = DataManager.UserData;
        if (user == null) return;
        // The count itself is enough: a box that needs 10 spins is locked at 9 and open at 10.
        if (user.TotalSpinTime < reward.spinTimeRequiredToGetThisGift) Show(lockIconSpr, false);
        else if (user.GetLuckyWheelOpenedGiftState(reward.index)) Show(tickIconSpr, false);
        else Unlock();
        if (totalSpinRequiredTxt != null) totalSpinRequiredTxt.Text = reward.spinTimeRequiredToGetThisGift.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The item goes into the reward before the other Init runs, because Unlock reads the picture
    /// and the item from there.
    /// </summary>
    public void Init(GiftBoxReward reward, RoomItemData item)
    {
        reward.Item = item;
        reward.rewardSpriteIcon = item.idThumb;
        Init(reward);
    }

    /// <summary>Shows the box's reward picture.</summary>
    public void Unlock()
    {
        if (gift == null) return;
        Show(gift.rewardSpriteIcon, gift.Item != null);
    }

    public void Ins_Onclick()
    {
        var user = DataManager.UserData;
        if (gift == null || user == null) return;
        if (user.TotalSpinTime < gift.spinTimeRequiredToGetThisGift || user.GetLuckyWheelOpenedGiftState(gift.index)) return;
        // The flag is set before the event goes out, so another click during or after the hand-out
        // stops at the check above.
        user.SetLuckyWheelOpenedGiftState(gift.index, true);
        this.PostEvent(EventID.OnReceiverGift, gift);
        Show(tickIconSpr, false);
    }

    private void Show(string? picture, bool isItem)
    {
        Showing = picture;
        if (iconImg == null) return;
        // Item pictures are looked up as thumbnails, while lock, tick and coin pictures come from
        // the interface art.
        var tex = isItem ? EconomyArt.Thumb(picture) : EconomyArt.Ui(picture ?? "");
        EconomyArt.Apply(iconImg, tex, EconomyArt.TintFor(picture), 12);
    }
}
