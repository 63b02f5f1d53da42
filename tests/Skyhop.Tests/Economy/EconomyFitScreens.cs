// Opens the economy's screens for the text-fit check: the game's data and catalogues are put
// into the check's host first, so the shop and the wheel show their real cells and texts.
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.UI;

namespace Skyhop.Tests.Economy;

internal static class EconomyFitScreens
{
    private static void WithData()
    {
        Skyhop.Tests.UI.FitScreenData.Install();
        DataManager.UserData!.totalCoin = 1_250_000;
        if (UIPopupSkin.instance == null) EconomyBuilders.Install(GameHost.Current);
    }

    public static void Shop()
    {
        WithData();
        UIPopupSkin.instance!.Show();
    }

    /// <summary>The shop with owned items waiting to be equipped, on a tab other than the walls.</summary>
    public static void ShopOwned(int tab)
    {
        WithData();
        foreach (var kind in RoomCatalogues.Kinds)
        {
            var items = RoomCatalogues.Items(kind)!;
            for (var i = 1; i < Math.Min(4, items.Count); i++) items[i].isUnlocked = true;
        }
        UIPopupSkin.instance!.ChangeTab(tab);
        UIPopupSkin.instance.Show();
    }

    public static void Wheel() => Wheel(spinNow: false);

    public static void Wheel(bool spinNow)
    {
        WithData();
        DataManager.UserData!.RemainSpinTime = 3599;
        DataManager.UserData.TimeOnQuitSpinner = spinNow ? DateTime.MinValue : DateTime.Now;
        LuckySpin.instance!.Show();
    }

    /// <summary>A toast the economy raises, over its screen.</summary>
    public static void Toast(Action open, string text)
    {
        open();
        Skyhop.UI.UIToast.ShowNotice(text);
    }

    /// <summary>The character select's three skill cards, side by side as the pop-up lays them.</summary>
    public static void SkillCards()
    {
        var row = Engine.UI.UICanvas.Create("SkillCards", 20).Rect;
        for (var i = 0; i < 3; i++)
            EconomyBuilders.CardSkill(row.Child("Card" + i).Place(15 + i * 174, 330, 162, 300), i).FillData(i, i * 0.25f);
    }

    public static void Reward(LuckyRewardsTypes kind, int amount)
    {
        WithData();
        EventDispatcher.Instance!.PostEvent(EventID.OnShowRewardPopup, new GiftBoxReward { rewardsTypes = kind, rewardAmount = amount });
    }
}
