// The saved classes as a reference formatter sees them: the same names (in no namespace, as the
// save names them) and the same fields in the same order, marked serializable. They live only
// here; the game's own classes carry no formatter attribute. A test checks that the fields stay
// in step with the game's.
#pragma warning disable CS0649 // written by the formatter and the copier
#pragma warning disable CA1050 // no namespace, on purpose

[Serializable]
public enum UnlockType
{
    /// <summary>
    /// Copy converts between this enum and the game's by number, so the values have to agree, not
    /// just the names.
    /// </summary>
    None = 0,
    Gold = 1,
    Gem = 2,
    Ads = 3,
    All = 9999,
}

/// <summary>
/// The lists have no initial value: they are null until the formatter or the copier fills them,
/// whereas the game's class creates its lists itself.
/// </summary>
[Serializable]
public class GameData
{
    public UserData? user;
    public List<SaveData>? walls;
    public List<SaveData>? windows;
    public List<SaveData>? floors;
    public List<SaveData>? ceillings;
    public List<SaveData>? carpets;
    public List<SaveData>? chairs;
    public List<SaveData>? tables;
    public List<SaveData>? lamps;
}

/// <summary>
/// One item may stand in two lists of a save; it is then a single object and must stay one through
/// writing and reading.
/// </summary>
[Serializable]
public class SaveData
{
    public string? name;
    public string? id;
    public string? idThumb;
    public int index;
    public string? description;
    public UnlockType unlockType;
    public int unlockPrice;
    public bool isUnlocked;
    public bool isSelected;
    public int count;
    public int countHit;
    public int unlockPay;
}

/// <summary>
/// The fields are public all the way up the hierarchy because Copy looks them up among public
/// instance fields, which include inherited ones.
/// </summary>
[Serializable]
public class UserBase
{
    public string? id;
    public string? email;
    public string? name;
}

[Serializable]
public class UserAnalysic : UserBase
{
    public int versionInstall;
    public int versionCurrent;
    public int session;
    public long totalPlay;
    public int totalWin;
    public int winStreak;
    public int loseStreak;
    public long totalTimePlay;
    public long totalAdInterstitial;
    public long totalAdRewarded;
    public string? abTesting;
    public string? source;
    public int totalSpinTime;
    public int remainSpinTime;
    /// <summary>
    /// Its Kind is part of the saved value, and the tests check it apart from the time.
    /// </summary>
    public DateTime timeOnQuitSpinner;
    public string? isGiftOpenedString;
    /// <summary>
    /// The one array among the fields; Copy has a branch for this type.
    /// </summary>
    public bool[]? isGiftOpened;
    public int currentTempSkinIndex;
    public int currentTempBooster;
    public int currentTempBrick;
}

[Serializable]
public class UserData : UserAnalysic
{
    public bool didShownGDPRConsent;
    public int level;
    public bool isShopTutShowed;
    public bool isPyramidTutShowed;
    public int pyramidLevel;
    public int selectedLevel;
    public int totalHint;
    public bool isTutShowed;
    public bool isHintTutShowed;
    public bool isSpecialLevel;
    public int selectedPyramid;
    public int currentCheckPoint;
    public string? lastTimeUpdate;
    public string? fistTimeOpen;
    /// <summary>
    /// Public despite the underscore. Made private, it would be passed over by Copy and its value
    /// lost in the comparison.
    /// </summary>
    public bool _isRemovedAds;
    public bool _isVip;
    public float _scaleCoin;
    public long _limitedDateTime;
    public double limitedPassTimeCountDown;
    public int coin;
    public int totalCoinEarn;
    public int totalCoinSpend;
    public int diamond;
    public int totalDiamondEarn;
    public int totalDiamondSpend;
    public int star;
    public int totalStarEarn;
    public int totalStarSpend;
    public int totalPurchased;
}
