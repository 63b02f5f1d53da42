// Shared save fixtures: a fully populated GameData (every field away from its default, shared
// strings, several catalogue lists).
using Skyhop.Engine;
using Skyhop.Data;

namespace Skyhop.Tests.Data;

/// <summary>
/// Builds one GameData graph that the format and reader tests share as their fullest input.
/// Populated fills a UserData, hangs it on a new GameData, then adds items to the eight catalogue
/// lists, each list longer than the one before. Each call builds a new graph from fixed values, so
/// two calls compare equal in content while one test's changes to its lists do not reach another.
/// </summary>
internal static class SaveFixtures
{
    public static GameData Populated()
    {
        // This one instance goes into source, fistTimeOpen and the first item's name in each list,
        // so a reader that made separate copies would fail the identity test.
        var shared = "shared-text";
        var u = new UserData
        {
            id = "user-7", email = "player@example.test", name = "Ünïcødé 玩家 🎮",
            versionInstall = 3, versionCurrent = 5, session = 42, totalPlay = 1L << 40, totalWin = 17, winStreak = 2, loseStreak = 1,
            totalTimePlay = 123456789012, totalAdInterstitial = 9, totalAdRewarded = 11, abTesting = "B", source = shared,
            totalSpinTime = 6, remainSpinTime = 3600, timeOnQuitSpinner = new DateTime(2026, 5, 17, 8, 30, 15, DateTimeKind.Utc).AddTicks(1234),
            isGiftOpenedString = "False_True_False", isGiftOpened = new[] { true, false, true, true },
            currentTempSkinIndex = 4, currentTempBooster = 5, currentTempBrick = 6,
            didShownGDPRConsent = true, level = 14, isShopTutShowed = true, isPyramidTutShowed = true, pyramidLevel = 3, selectedLevel = 7,
            totalHint = 9, isTutShowed = true, isHintTutShowed = true, isSpecialLevel = true, selectedPyramid = 2, currentCheckPoint = 5,
            lastTimeUpdate = "05/17/2026 08:30:15", fistTimeOpen = shared, _isRemovedAds = true, _isVip = true, _scaleCoin = 1.5f,
            _limitedDateTime = 638_500_000_000_000_000, limitedPassTimeCountDown = -12.25, coin = 1_999_999_999, totalCoinEarn = 5000, totalCoinSpend = 300,
            diamond = 12, totalDiamondEarn = 20, totalDiamondSpend = 8, star = 3, totalStarEarn = 4, totalStarSpend = 1, totalPurchased = 2,
        };
        var data = new GameData { user = u };
        var lists = new[] { data.walls, data.windows, data.floors, data.ceillings, data.carpets, data.chairs, data.tables, data.lamps };
        // List l gets 3 + l items: walls 3, windows 4, and so on up to lamps with 10, which the
        // "all" item after the loop makes 11. UnlockType cycles through 0 to 3 by i % 4.
        for (var l = 0; l < lists.Length; l++)
            for (var i = 0; i < 3 + l; i++)
                lists[l].Add(new SaveData(i, $"item_{l}_{i}", i == 0 ? shared : $"Item {l}.{i}", null, i == 1, true, 100 * i, (UnlockType)(i % 4))
                { idThumb = "thumb", count = i * 7, countHit = i, unlockPay = i * 50 });
        data.lamps.Add(new SaveData { id = "all", unlockType = UnlockType.All });
        return data;
    }
}
