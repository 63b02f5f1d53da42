// The save's classes as the stream names them: one fixed library name, the class names and the
// members in the order a standard formatter lists them (a class's own fields first, then those of
// each base class). The writer and the reader both work from these tables, so the two cannot
// drift apart. The library name is part of the format and never changes with the game's version.
namespace Skyhop.Data.Nrbf;

/// <summary>
/// Tells the writer and the reader which value a member holds, and so which boxed type its Get
/// returns and its Set casts to. The casts are exact: an Int32 member needs a boxed int, and a
/// boxed long holding the same number throws InvalidCastException.
/// </summary>
internal enum SaveKind : byte
{
    Bool,
    Int32,
    Int64,
    Single,
    Double,
    DateTime,
    String,
    BoolArray,
    /// <summary>
    /// The game's enum. Its boxed form is an UnlockType, while the raw accessors carry the number
    /// behind it.
    /// </summary>
    UnlockType,
    UserData,
    SaveDataList,
}

/// <summary>
/// Ties one name in the stream to the delegates that read and write that field on a T. Get and Set
/// exist for every member; the raw and typed accessors are optional and null where the kind has
/// none, so a caller must test them or choose by Kind. Bool and Int32 members have raw and typed
/// pairs, Int64 and UnlockType members only the raw pair, the others neither.
/// </summary>
internal sealed class SavedMember<T>(string name, SaveKind kind, Func<T, object?> get, Action<T, object?> set, Func<T, long>? getRaw = null, Action<T, long>? setRaw = null)
{
    public string Name { get; } = name;
    public SaveKind Kind { get; } = kind;
    public Func<T, object?> Get { get; } = get;
    /// <summary>
    /// Takes the boxed value and unboxes or casts it. Null is accepted for strings, the bool array,
    /// the user and the lists, but throws for the value kinds, because null cannot be unboxed to a
    /// number, flag, date or enum.
    /// </summary>
    public Action<T, object?> Set { get; } = set;

    /// <summary>For whole-number and flag members: the value as a number, without boxing it.</summary>
    public Func<T, long>? GetRaw { get; } = getRaw;

    /// <summary>
    /// The counterpart of GetRaw. Int32 and UnlockType members narrow the long to an int, so the
    /// caller must keep it within int range; in C#'s default unchecked context 4294967297 would be
    /// stored as 1.
    /// </summary>
    public Action<T, long>? SetRaw { get; } = setRaw;

    /// <summary>For whole-number and flag members: the field itself, one call away (the hot path of a load and a save).</summary>
    public Func<T, int>? GetInt32 { get; init; }

    /// <summary>
    /// Filled together with GetInt32 by the Int helper alone. The unlockType member leaves both
    /// null although its number fits an int, so it has to go through the raw pair.
    /// </summary>
    public Action<T, int>? SetInt32 { get; init; }
    /// <summary>
    /// Set with SetBool by the Bool helper alone; null for every other kind.
    /// </summary>
    public Func<T, bool>? GetBool { get; init; }
    public Action<T, bool>? SetBool { get; init; }
}

/// <summary>
/// Holds the names and one member table per saved class. The small generic helpers at the end build
/// most table entries from a typed getter and setter, so that the boxed, raw and typed routes to a
/// field all end in the same two delegates.
/// </summary>
internal static class SaveSchema
{
    /// <summary>
    /// Also built into SaveDataListClass and the legacy list name, so a change here would alter
    /// those class names too and saves written before would no longer match.
    /// </summary>
    public const string LibraryName = "Skyhop.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string GameDataClass = "GameData";
    public const string UserDataClass = "UserData";
    public const string SaveDataClass = "SaveData";
    public const string SaveDataArrayClass = "SaveData[]";
    public const string UnlockTypeClass = "UnlockType";
    /// <summary>
    /// The name .NET gives the single instance field that holds an enum's number. An enum value in
    /// the stream is an object of the enum's class with this one member.
    /// </summary>
    public const string EnumValueMember = "value__";
    public const string SaveDataListClass = "System.Collections.Generic.List`1[[" + SaveDataClass + ", " + LibraryName + "]]";

    // Earlier builds wrote the classes under their namespace; such saves must keep loading.
    private const string LegacyPrefix = "Skyhop.";
    /// <summary>
    /// Whole names are looked up, with case significant, instead of cutting off a leading prefix:
    /// in the list's name the prefix sits inside the brackets. For example "Skyhop.SaveData[]"
    /// gives "SaveData[]", and a name not listed passes through CurrentName unchanged.
    /// </summary>
    private static readonly Dictionary<string, string> LegacyNames = new(StringComparer.Ordinal)
    {
        [LegacyPrefix + GameDataClass] = GameDataClass,
        [LegacyPrefix + UserDataClass] = UserDataClass,
        [LegacyPrefix + SaveDataClass] = SaveDataClass,
        [LegacyPrefix + SaveDataArrayClass] = SaveDataArrayClass,
        [LegacyPrefix + UnlockTypeClass] = UnlockTypeClass,
        ["System.Collections.Generic.List`1[[" + LegacyPrefix + SaveDataClass + ", " + LibraryName + "]]"] = SaveDataListClass,
    };

    /// <summary>The name a class is known by now, for a name read from a save of any build.</summary>
    public static string CurrentName(string name) => LegacyNames.TryGetValue(name, out var current) ? current : name;

    /// <summary>
    /// The library a standard formatter names for its own collection types when it writes them as
    /// ordinary classes (with the library given in full or by its short name).
    /// </summary>
    public static bool IsCoreLibrary(string library) =>
        library == "mscorlib" || library.StartsWith("mscorlib,", StringComparison.Ordinal);
    /// <summary>
    /// This and the next two are the names of the private fields of .NET's List&lt;T&gt;. The
    /// _items array is the list's capacity and can be longer than _size: five items added one by
    /// one typically sit in an array of eight, with three unused null slots at the end.
    /// </summary>
    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";

    /// <summary>
    /// The order of the entries is the order in the stream, so moving, adding or removing one
    /// changes the format. The user may be set to null, whereas the List helper turns a null list
    /// into an empty one.
    /// </summary>
    public static readonly SavedMember<GameData>[] GameData =
    {
        new("user", SaveKind.UserData, g => g.user, (g, v) => g.user = (UserData?)v!),
        List("walls", g => g.walls, (g, v) => g.walls = v),
        List("windows", g => g.windows, (g, v) => g.windows = v),
        List("floors", g => g.floors, (g, v) => g.floors = v),
        List("ceillings", g => g.ceillings, (g, v) => g.ceillings = v),
        List("carpets", g => g.carpets, (g, v) => g.carpets = v),
        List("chairs", g => g.chairs, (g, v) => g.chairs = v),
        List("tables", g => g.tables, (g, v) => g.tables = v),
        List("lamps", g => g.lamps, (g, v) => g.lamps = v),
    };

    /// <summary>
    /// The three groups follow the class chain, so a new field belongs in the group of the class
    /// that declares it, not simply at the end. The strings are the stream's spelling and must stay
    /// letter for letter, "fistTimeOpen" and the leading underscores included. Single, Double,
    /// DateTime and the bool array are written out with the constructor and have no raw accessors.
    /// </summary>
    public static readonly SavedMember<UserData>[] UserData =
    {
        // UserData
        Bool<UserData>("didShownGDPRConsent", u => u.didShownGDPRConsent, (u, v) => u.didShownGDPRConsent = v),
        Int<UserData>("level", u => u.level, (u, v) => u.level = v),
        Bool<UserData>("isShopTutShowed", u => u.isShopTutShowed, (u, v) => u.isShopTutShowed = v),
        Bool<UserData>("isPyramidTutShowed", u => u.isPyramidTutShowed, (u, v) => u.isPyramidTutShowed = v),
        Int<UserData>("pyramidLevel", u => u.pyramidLevel, (u, v) => u.pyramidLevel = v),
        Int<UserData>("selectedLevel", u => u.selectedLevel, (u, v) => u.selectedLevel = v),
        Int<UserData>("totalHint", u => u.totalHint, (u, v) => u.totalHint = v),
        Bool<UserData>("isTutShowed", u => u.isTutShowed, (u, v) => u.isTutShowed = v),
        Bool<UserData>("isHintTutShowed", u => u.isHintTutShowed, (u, v) => u.isHintTutShowed = v),
        Bool<UserData>("isSpecialLevel", u => u.isSpecialLevel, (u, v) => u.isSpecialLevel = v),
        Int<UserData>("selectedPyramid", u => u.selectedPyramid, (u, v) => u.selectedPyramid = v),
        Int<UserData>("currentCheckPoint", u => u.currentCheckPoint, (u, v) => u.currentCheckPoint = v),
        Str<UserData>("lastTimeUpdate", u => u.lastTimeUpdate, (u, v) => u.lastTimeUpdate = v),
        Str<UserData>("fistTimeOpen", u => u.fistTimeOpen, (u, v) => u.fistTimeOpen = v),
        Bool<UserData>("_isRemovedAds", u => u._isRemovedAds, (u, v) => u._isRemovedAds = v),
        Bool<UserData>("_isVip", u => u._isVip, (u, v) => u._isVip = v),
        new("_scaleCoin", SaveKind.Single, u => u._scaleCoin, (u, v) => u._scaleCoin = (float)v!),
        Long<UserData>("_limitedDateTime", u => u._limitedDateTime, (u, v) => u._limitedDateTime = v),
        new("limitedPassTimeCountDown", SaveKind.Double, u => u.limitedPassTimeCountDown, (u, v) => u.limitedPassTimeCountDown = (double)v!),
        Int<UserData>("coin", u => u.coin, (u, v) => u.coin = v),
        Int<UserData>("totalCoinEarn", u => u.totalCoinEarn, (u, v) => u.totalCoinEarn = v),
        Int<UserData>("totalCoinSpend", u => u.totalCoinSpend, (u, v) => u.totalCoinSpend = v),
        Int<UserData>("diamond", u => u.diamond, (u, v) => u.diamond = v),
        Int<UserData>("totalDiamondEarn", u => u.totalDiamondEarn, (u, v) => u.totalDiamondEarn = v),
        Int<UserData>("totalDiamondSpend", u => u.totalDiamondSpend, (u, v) => u.totalDiamondSpend = v),
        Int<UserData>("star", u => u.star, (u, v) => u.star = v),
        Int<UserData>("totalStarEarn", u => u.totalStarEarn, (u, v) => u.totalStarEarn = v),
        Int<UserData>("totalStarSpend", u => u.totalStarSpend, (u, v) => u.totalStarSpend = v),
        Int<UserData>("totalPurchased", u => u.totalPurchased, (u, v) => u.totalPurchased = v),
        // UserAnalysic
        Int<UserData>("versionInstall", u => u.versionInstall, (u, v) => u.versionInstall = v),
        Int<UserData>("versionCurrent", u => u.versionCurrent, (u, v) => u.versionCurrent = v),
        Int<UserData>("session", u => u.session, (u, v) => u.session = v),
        Long<UserData>("totalPlay", u => u.totalPlay, (u, v) => u.totalPlay = v),
        Int<UserData>("totalWin", u => u.totalWin, (u, v) => u.totalWin = v),
        Int<UserData>("winStreak", u => u.winStreak, (u, v) => u.winStreak = v),
        Int<UserData>("loseStreak", u => u.loseStreak, (u, v) => u.loseStreak = v),
        Long<UserData>("totalTimePlay", u => u.totalTimePlay, (u, v) => u.totalTimePlay = v),
        Long<UserData>("totalAdInterstitial", u => u.totalAdInterstitial, (u, v) => u.totalAdInterstitial = v),
        Long<UserData>("totalAdRewarded", u => u.totalAdRewarded, (u, v) => u.totalAdRewarded = v),
        Str<UserData>("abTesting", u => u.abTesting, (u, v) => u.abTesting = v),
        Str<UserData>("source", u => u.source, (u, v) => u.source = v),
        Int<UserData>("totalSpinTime", u => u.totalSpinTime, (u, v) => u.totalSpinTime = v),
        Int<UserData>("remainSpinTime", u => u.remainSpinTime, (u, v) => u.remainSpinTime = v),
        new("timeOnQuitSpinner", SaveKind.DateTime, u => u.timeOnQuitSpinner, (u, v) => u.timeOnQuitSpinner = (DateTime)v!),
        Str<UserData>("isGiftOpenedString", u => u.isGiftOpenedString, (u, v) => u.isGiftOpenedString = v),
        new("isGiftOpened", SaveKind.BoolArray, u => u.isGiftOpened, (u, v) => u.isGiftOpened = (bool[]?)v),
        Int<UserData>("currentTempSkinIndex", u => u.currentTempSkinIndex, (u, v) => u.currentTempSkinIndex = v),
        Int<UserData>("currentTempBooster", u => u.currentTempBooster, (u, v) => u.currentTempBooster = v),
        Int<UserData>("currentTempBrick", u => u.currentTempBrick, (u, v) => u.currentTempBrick = v),
        // UserBase
        Str<UserData>("id", u => u.id, (u, v) => u.id = v),
        Str<UserData>("email", u => u.email, (u, v) => u.email = v),
        Str<UserData>("name", u => u.name, (u, v) => u.name = v),
    };

    /// <summary>
    /// One decoration's record. Its unlockType has no helper: the boxed pair carries the enum
    /// itself and the raw pair casts it to and from its number. Neither setter checks that the
    /// number is a known value; IsDefinedUnlockType answers that.
    /// </summary>
    public static readonly SavedMember<SaveData>[] SaveData =
    {
        Str<SaveData>("name", s => s.name, (s, v) => s.name = v),
        Str<SaveData>("id", s => s.id, (s, v) => s.id = v),
        Str<SaveData>("idThumb", s => s.idThumb, (s, v) => s.idThumb = v),
        Int<SaveData>("index", s => s.index, (s, v) => s.index = v),
        Str<SaveData>("description", s => s.description, (s, v) => s.description = v),
        new("unlockType", SaveKind.UnlockType, s => s.unlockType, (s, v) => s.unlockType = (UnlockType)v!, s => (int)s.unlockType, (s, v) => s.unlockType = (UnlockType)(int)v),
        Int<SaveData>("unlockPrice", s => s.unlockPrice, (s, v) => s.unlockPrice = v),
        Bool<SaveData>("isUnlocked", s => s.isUnlocked, (s, v) => s.isUnlocked = v),
        Bool<SaveData>("isSelected", s => s.isSelected, (s, v) => s.isSelected = v),
        Int<SaveData>("count", s => s.count, (s, v) => s.count = v),
        Int<SaveData>("countHit", s => s.countHit, (s, v) => s.countHit = v),
        Int<SaveData>("unlockPay", s => s.unlockPay, (s, v) => s.unlockPay = v),
    };

    /// <summary>
    /// Compares with the listed constants, so no boxing or reflection is needed. A value added to
    /// UnlockType counts as undefined until it is listed here as well.
    /// </summary>
    public static bool IsDefinedUnlockType(int value) =>
        value is (int)UnlockType.None or (int)UnlockType.Gold or (int)UnlockType.Gem or (int)UnlockType.Ads or (int)UnlockType.All;

    /// <summary>
    /// Derives the other routes from one typed pair. As a raw number false is 0 and true is 1, and
    /// on the way in anything but 0 is true: a raw 2 sets the flag and is read back as 1.
    /// </summary>
    private static SavedMember<T> Bool<T>(string n, Func<T, bool> g, Action<T, bool> s) =>
        new(n, SaveKind.Bool, o => g(o), (o, v) => s(o, (bool)v!), o => g(o) ? 1 : 0, (o, v) => s(o, v != 0)) { GetBool = g, SetBool = s };

    /// <summary>
    /// Same scheme for ints. Reading widens to long without loss; only the raw setter narrows,
    /// while SetInt32 passes the value straight on.
    /// </summary>
    private static SavedMember<T> Int<T>(string n, Func<T, int> g, Action<T, int> s) =>
        new(n, SaveKind.Int32, o => g(o), (o, v) => s(o, (int)v!), o => g(o), (o, v) => s(o, (int)v)) { GetInt32 = g, SetInt32 = s };
    /// <summary>
    /// The typed delegates already have the raw signature, so they are handed over as they are and
    /// need no second typed pair.
    /// </summary>
    private static SavedMember<T> Long<T>(string n, Func<T, long> g, Action<T, long> s) => new(n, SaveKind.Int64, o => g(o), (o, v) => s(o, (long)v!), g, s);
    /// <summary>
    /// Null is a valid value and goes both ways unchanged; a string has no numeric form, so the raw
    /// pair stays null.
    /// </summary>
    private static SavedMember<T> Str<T>(string n, Func<T, string?> g, Action<T, string?> s) => new(n, SaveKind.String, o => g(o), (o, v) => s(o, (string?)v));

    /// <summary>
    /// A null in the stream becomes a new empty list, made afresh for each call, so the game's
    /// lists are not null after a set and do not share one instance. A value of another type fails
    /// the cast.
    /// </summary>
    private static SavedMember<GameData> List(string n, Func<GameData, List<SaveData>> g, Action<GameData, List<SaveData>> s) =>
        new(n, SaveKind.SaveDataList, o => g(o), (o, v) => s(o, (List<SaveData>?)v ?? new List<SaveData>()));
}
