using Skyhop.Diagnostics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Tests.UI;

/// <summary>A screen the text-fit check opens: a name and what builds and opens it.</summary>
public sealed record FitScreen(string Name, Action Open)
{
    public override string ToString() => Name;
}

/// <summary>
/// Every screen whose texts must fit their boxes in all twelve languages. Each line builds and
/// opens one screen over the start-up UI (UI manager, texts of the language under test, message
/// pop-up, toast) with representative content; <see cref="TextFitTests"/> does the rest. A new
/// screen joins with one line here.
/// </summary>
public static class TextFitScreens
{
    public static readonly FitScreen[] All =
    {
        new("message pop-up: update", () => PopupMes.Show(K("base_NewVersionTitle"), K("base_NewVersionMessage"), K("base_Update"), null, K("base_Later"))),
        new("message pop-up: consent", () => PopupMes.Show(K("base_ConsentTitle"), K("base_ConsentMessage"), K("base_Allow"), null, K("base_DontAllow"))),
        new("message pop-up: test", () => PopupMes.Show(K("base_TestPopupTitle"), K("base_TestPopupMessage"), K("base_OK"), null, K("base_Cancel"))),
        new("quit question", UIBack.AskToQuit),
        new("toast: no internet", () => UIToast.ShowError(K("base_NoInternet"))),
        new("toast: no video", () => UIToast.ShowNotice(K("base_NoVideo"))),
        new("toast: loading", () => UIToast.ShowLoading(K("base_LoadingToast"), 5)),
        new("debug panel", DebugPanelOpen),
        new("shop", Economy.EconomyFitScreens.Shop),
        new("lucky wheel", Economy.EconomyFitScreens.Wheel),
        new("reward: coins", () => Economy.EconomyFitScreens.Reward(Skyhop.Economy.LuckyRewardsTypes.Coins, 450)),
        new("reward: item", () => Economy.EconomyFitScreens.Reward(Skyhop.Economy.LuckyRewardsTypes.Hint, 0)),
        new("shop: owned chairs", () => Economy.EconomyFitScreens.ShopOwned(5)),
        new("lucky wheel: spin now", () => Economy.EconomyFitScreens.Wheel(spinNow: true)),
        new("toast: not enough money", () => Economy.EconomyFitScreens.Toast(Economy.EconomyFitScreens.Shop, Skyhop.Economy.EconomyTexts.NotEnoughMoney)),
        new("toast: please wait", () => Economy.EconomyFitScreens.Toast(Economy.EconomyFitScreens.Wheel, Skyhop.Economy.EconomyTexts.PleaseWait)),
        new("toast: free spin later", () => Economy.EconomyFitScreens.Toast(Economy.EconomyFitScreens.Wheel,
            Skyhop.Economy.EconomyTexts.Format("base_FreeSpinIn", "Free spin will be availble in: {0} seconds", 86399))),
        new("skill cards", Economy.EconomyFitScreens.SkillCards),
    };

    private static string K(string key) => LocalizedManager.Key(key);

    private static void DebugPanelOpen()
    {
        var canvas = UICanvas.Create("DebugScreen", UILayers.Screens);
        var card = canvas.Rect.Child("Card").Place(12, 700, 516, 108);
        var hidden = canvas.Rect.Child("Hidden").Place(0, 0, 10, 10).Add<UIButton>();
        var debug = DebugPanel.Build(card, "FitDebug", hidden, out _);
        DebugMode.IsDebugMode = true;
        debug.DebugChanged(true);
    }
}
