// The economy's player-facing texts: the current language's text for a key, or the English text
// while no language table is loaded (tests, early frames).
using System.Globalization;
using Skyhop.UI;

namespace Skyhop.Economy;

public static class EconomyTexts
{
    public static string Get(string key, string english)
    {
        if (LocalizedManager.instance == null || LocalizedManager.localizedData.Count == 0) return english;
        return LocalizedManager.localizedData.TryGetValue(key, out var text) ? text : english;
    }

    public static string Format(string key, string english, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Get(key, english), args);

    public static string NotEnoughMoney => Get("base_NotEnoughMoney", "Not enough money!");
    public static string PleaseWait => Get("base_PleaseWaitSpin", "Please Wait...!!!");
    public static string SpinNow => Get("base_SpinNow", "Spin Now");
}
