// The tuning record, authored in assets/config/game_config.json; fields the file leaves out keep
// the defaults below. Guarded reads replace an out-of-range value by its fallback once.

using Skyhop.Core;

namespace Skyhop.Data;

public enum RebornType
{
    Continue = 0,
    Checkpoint = 1,
}

/// <summary>
/// Free is the zero value, but GameConfig starts rebornBy at Ads, so a configuration that leaves
/// the field out gets Ads (3) and not Free.
/// </summary>
public enum RebornBy
{
    Free = 0,
    Gold = 1,
    Gem = 2,
    Ads = 3,
}

/// <summary>
/// The underscore fields hold the raw values and are public, so reading one directly skips the
/// guard. A guarded property checks only when it is read, then stores the corrected value in its
/// field: with _reviceCountDown at -1 the field stays -1 until reviceCountDown is first read, which
/// returns 5 and leaves 5 behind.
/// </summary>
public class GameConfigBase
{
    public int suggestUpdateVersion;
    public int _timePlayToShowAd = 15;
    public int _timePlayToShowAdReduce = -5;
    public float _timeToWaitOpenAd = 5;
    public int _timePlayToShowOpenAd = 5;
    public int _adShowFromLevel = 1;
    public bool _adInterOnComplete = true;
    public int _reviceCountDown = 5;
    public int _reviceCountMax = 3;
    public int _reviceNoThankCountDown = 2;
    public int _reviceFree = 1;

    public GameState _reviceType;

    /// <summary>
    /// These properties pass their fields through unchecked, so a negative value reaches the
    /// caller. timePlayToShowAdReduce depends on that, as its default is -5.
    /// </summary>
    public int timePlayToShowAd { get => _timePlayToShowAd; set => _timePlayToShowAd = value; }
    public int timePlayToShowAdReduce { get => _timePlayToShowAdReduce; set => _timePlayToShowAdReduce = value; }
    public float timeToWaitOpenAd { get => _timeToWaitOpenAd; set => _timeToWaitOpenAd = value; }
    public int timePlayToShowOpenAd { get => _timePlayToShowOpenAd; set => _timePlayToShowOpenAd = value; }
    public bool adInterOnComplete { get => _adInterOnComplete; set => _adInterOnComplete = value; }
    public int reviceFree { get => _reviceFree; set => _reviceFree = value; }
    public GameState reviceType { get => _reviceType; set => _reviceType = value; }

    /// <summary>
    /// Zero is accepted and kept; only a negative value is replaced, by 0 and not by the field's
    /// default of 1.
    /// </summary>
    public int adShowFromLevel
    {
        get { if (_adShowFromLevel < 0) _adShowFromLevel = 0; return _adShowFromLevel; }
        set => _adShowFromLevel = value;
    }

    public int reviceCountDown
    {
        get { if (_reviceCountDown < 0) _reviceCountDown = 5; return _reviceCountDown; }
        set => _reviceCountDown = value;
    }

    /// <summary>
    /// The fallback differs from the default: a field left out of the file gives 3, while a
    /// negative one gives 0.
    /// </summary>
    public int reviceCountMax
    {
        get { if (_reviceCountMax < 0) _reviceCountMax = 0; return _reviceCountMax; }
        set => _reviceCountMax = value;
    }

    public int reviceNoThankCountDown
    {
        get { if (_reviceNoThankCountDown < 0) _reviceNoThankCountDown = 2; return _reviceNoThankCountDown; }
        set => _reviceNoThankCountDown = value;
    }
}

public class GameConfig : GameConfigBase
{
    public bool adUseBackup;
    public bool adUseOpenBackup;
    public bool adUseNative;
    public bool adUseInPlay;
    public bool forceInterToReward;
    public bool forceRewardToInter;
    public bool forceInterEverywhere;
    public float timeToWaitOpenInter = 4.5f;
    public int isNeedInternet = 9999999;
    /// <summary>
    /// Separate from the inherited _timePlayToShowAd, despite the close name: this one is a float
    /// starting at 30, that one an int starting at 15, and setting either leaves the other alone.
    /// </summary>
    public float timePlayToShowAds = 30;
    public float timePlayReduceToShowAds = 15;
    public RebornType rebornType = RebornType.Continue;
    public RebornBy rebornBy = RebornBy.Ads;
    public int adRewardNotToInter = 1;
    public int adInterNotToReward = 1;
    public int adInterViewToReward = 5;
    public int coinRewardByRemoveAds = 800;
    public float removeAdsCost = 5.99f;
    public bool isAdsByPass;
    public float threeStar = 0.75f;
    public float twoStar = 0.9f;
    public int totalLevel = 100;
    public int promtRateAtWin = 5;
    public int unlockChestEachLevel = 25;
    public int buffHintReward = 1;
    public int buyCoinWithAdsCoolDownInSeconds = 300;
    public bool isTestRewarPopup;
    public int levelsToNextChallenge = 5;
    public int playChallengeCoinUse = 100;
    public float timeFallBeforeReviveOffer = 2;
    public int totalDieBeforReviewDoubleJump = 3;
    public int _goldByAds = 150;
    public int startPerMatch = 5;
    public List<int> bankCoinStage = new() { 2000, 5000 };
    public int _minLevelToShowInter = 1;
    public float rebornTimeAdding;
    public int buffPrice = 500;
    public int maxLevel = 100;
    public float warningTimePercent = 30;
    public float detectColliderRadius = 0.25f;
    public int timeBonusByAds = 10;
    public int maxRebornTime = 1;

    /// <summary>
    /// Stricter than the guards in the base class, since zero is replaced as well: 0 or -20 reads
    /// as 150, while 1 is kept. The setter stores whatever it is given, and the next read corrects
    /// it.
    /// </summary>
    public int goldByAds
    {
        get { if (_goldByAds <= 0) _goldByAds = 150; return _goldByAds; }
        set { if (_goldByAds != value) _goldByAds = value; }
    }

    /// <summary>
    /// A read-only view of the same list and not a copy, so later changes to bankCoinStage show
    /// through it.
    /// </summary>
    public IReadOnlyList<int> BankCoinStage => bankCoinStage;

    public int minLevelToShowInter { get => _minLevelToShowInter; set => _minLevelToShowInter = value; }
}

/// <summary>The data asset that holds the configuration.</summary>
public class ConfigAsset
{
    /// <summary>
    /// Starts as a full set of defaults, so the configuration is usable before anything is
    /// assigned.
    /// </summary>
    public GameConfig gameConfig = new();
}
