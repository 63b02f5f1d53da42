// Opens the economy's screens for the text-fit check: the game's data and catalogues are put
// into the check's host first, so the shop and the wheel show their real cells and texts.
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Engine.Core;

namespace Skyhop.Tests.Economy;

internal static class EconomyFitScreens
{
    private static void WithData()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var folder in new[] { "catalogues", "config", "levels" })
        {
            Directory.CreateDirectory(Path.Combine(Assets.Root, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder), "*.json"))
                File.Copy(file, Path.Combine(Assets.Root, folder, Path.GetFileName(file)), true);
        }
        if (DataManager.instance == null)
        {
            DataBootstrap.LoadContent(new SceneObject("DataManager").AddComponent<DataManager>());
            DataManager.Load();
        }
        DataManager.UserData!.totalCoin = 1_250_000;
        if (UIPopupSkin.instance == null) EconomyBuilders.Install(GameHost.Current);
    }

    public static void Shop()
    {
        WithData();
        UIPopupSkin.instance!.Show();
    }

    public static void Wheel()
    {
        WithData();
        DataManager.UserData!.RemainSpinTime = 3599;
        DataManager.UserData.TimeOnQuitSpinner = DateTime.Now;
        LuckySpin.instance!.Show();
    }

    public static void Reward(LuckyRewardsTypes kind, int amount)
    {
        WithData();
        EventDispatcher.Instance!.PostEvent(EventID.OnShowRewardPopup, new GiftBoxReward { rewardsTypes = kind, rewardAmount = amount });
    }
}
