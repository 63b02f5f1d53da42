// The player's record inside the save: progress, wallet with lifetime totals, ad flags and the
// analytics counters. Guarded properties ignore values that would break the record (a counter
// never wraps, a wallet at the overflow guard resets to a sane amount). Events belong to the
// running game (one set of handlers per host) and are raised synchronously inside the write.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.UI;

namespace Skyhop.Data;

/// <summary>
/// Saving treats this class, UserAnalysic and UserData as one record: NrbfSaveReader creates a
/// UserData and fills in the members it finds. Field initialisers down the chain therefore supply
/// the value of a member that the save lacks or holds in a form that does not fit.
/// </summary>
public class UserBase
{
    public string? id;
    public string? email;
    public string? name;
}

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
    public DateTime timeOnQuitSpinner = DateTime.MinValue;
    /// <summary>
    /// Three flags joined by underscores, such as "True_False_False". Empty text reads as three
    /// closed gifts.
    /// </summary>
    public string? isGiftOpenedString = "";
    public bool[]? isGiftOpened = new bool[3];
    public int currentTempSkinIndex = -1;
    public int currentTempBooster = -1;
    public int currentTempBrick = -1;

    private static readonly string[] AbGroups = { "A", "B", "C" };

    /// <summary>Draws the A/B group; replaceable so tests are repeatable.</summary>
    private static readonly HostLocal<Func<int, int>> _drawGroup = new(n => Random.Shared.Next(n));
    /// <summary>
    /// The delegate receives the number of groups and returns an index. ABTesting clamps the
    /// result, so a replacement that returns too much still yields a group.
    /// </summary>
    public static Func<int, int> DrawGroup { get => _drawGroup.Value; set => _drawGroup.Value = value; }

    /// <summary>
    /// The setters from here to CurrentTempBrick accept zero and negative values, unlike the
    /// counters after them, so a streak can go back to 0.
    /// </summary>
    public int VersionInstall { get => versionInstall; set { if (versionInstall != value) versionInstall = value; } }
    public int VersionCurrent { get => versionCurrent; set { if (versionCurrent != value) versionCurrent = value; } }
    public int WinStreak { get => winStreak; set { if (winStreak != value) winStreak = value; } }
    public int LoseStreak { get => loseStreak; set { if (loseStreak != value) loseStreak = value; } }
    public int TotalSpinTime { get => totalSpinTime; set { if (totalSpinTime != value) totalSpinTime = value; } }
    public int RemainSpinTime { get => remainSpinTime; set { if (remainSpinTime != value) remainSpinTime = value; } }
    public DateTime TimeOnQuitSpinner { get => timeOnQuitSpinner; set { if (timeOnQuitSpinner != value) timeOnQuitSpinner = value; } }
    public int CurrentTempSkinIndex { get => currentTempSkinIndex; set { if (currentTempSkinIndex != value) currentTempSkinIndex = value; } }
    public int CurrentTempBooster { get => currentTempBooster; set { if (currentTempBooster != value) currentTempBooster = value; } }
    public int CurrentTempBrick { get => currentTempBrick; set { if (currentTempBrick != value) currentTempBrick = value; } }

    // Counters only move to positive values, so an increment that overflows is dropped and the
    // counter stays at its largest value instead of wrapping negative.
    public int Session { get => session; set { if (value > 0 && value != session) session = value; } }
    /// <summary>
    /// A lower positive value is accepted (10 to 3 is stored), but 0 is ignored, so these
    /// properties cannot clear a counter.
    /// </summary>
    public long TotalPlay { get => totalPlay; set { if (value > 0 && value != totalPlay) totalPlay = value; } }
    public int TotalWin { get => totalWin; set { if (value > 0 && value != totalWin) totalWin = value; } }
    public long TotalTimePlay { get => totalTimePlay; set { if (value > 0 && value != totalTimePlay) totalTimePlay = value; } }
    public long TotalAdInterstitial { get => totalAdInterstitial; set { if (value > 0 && value != totalAdInterstitial) totalAdInterstitial = value; } }
    public long TotalAdRewarded { get => totalAdRewarded; set { if (value > 0 && value != totalAdRewarded) totalAdRewarded = value; } }

    /// <summary>
    /// Reading can write: the first read of an empty group draws one and stores it in abTesting, so
    /// later reads return the same group.
    /// </summary>
    public string ABTesting
    {
        get
        {
            // With three groups the index is held to 0..2: a draw of 5 gives "C" and a draw of -1
            // gives "A".
            if (string.IsNullOrEmpty(abTesting)) abTesting = AbGroups[Math.Clamp(DrawGroup(AbGroups.Length), 0, AbGroups.Length - 1)];
            return abTesting;
        }
        // The first group wins. A value set before the first read prevents the draw, and one set
        // after a group exists is ignored.
        set { if (!string.IsNullOrEmpty(value) && string.IsNullOrEmpty(abTesting)) abTesting = value; }
    }

    public string? Source
    {
        get => source;
        // Null or empty text cannot erase a known source, while a different non-empty one replaces
        // it.
        set { if (!string.IsNullOrEmpty(value) && value != source) source = value; }
    }

    /// <summary>
    /// The index is clamped to 0..2, so 7 reads the third flag. A missing or unparsable part counts
    /// as closed: "True_False" gives false for index 2.
    /// </summary>
    public bool GetLuckyWheelOpenedGiftState(int index)
    {
        if (string.IsNullOrEmpty(isGiftOpenedString)) return false;
        var parts = isGiftOpenedString.Split('_');
        var i = Math.Clamp(index, 0, 2);
        return i < parts.Length && bool.TryParse(parts[i], out var v) && v;
    }

    public void SetLuckyWheelOpenedGiftState(int index, bool value)
    {
        // All three flags are read back before one is changed, so short or malformed text is
        // rewritten with exactly three parts. Setting index 1 on empty text gives
        // "False_True_False".
        var flags = new bool[3];
        for (var i = 0; i < 3; i++) flags[i] = GetLuckyWheelOpenedGiftState(i);
        flags[Math.Clamp(index, 0, 2)] = value;
        // bool prints "True"/"False", the form the saved text uses.
        isGiftOpenedString = string.Join("_", flags);
    }

    /// <summary>
    /// Failures are logged and not thrown, so the setters that report a property still go on to
    /// raise their event. The title is lowercased ("is_VIP" is sent as "is_vip") and a null value
    /// is sent as empty text.
    /// </summary>
    public static void SetUserProperty(string title, object? value)
    {
        try { DataSeams.SetUserProperty(title.ToLowerInvariant(), Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); }
        catch (Exception e) { Log.Warning($"[UserData] SetUserProperty {title}: {e.Message}"); }
    }
}

public class UserData : UserAnalysic
{
    /// <summary>
    /// Compared with the balance held before a write, not with the new value: going from
    /// 1,999,999,999 to 2,000,000,004 is stored, and the next write triggers the reset.
    /// </summary>
    public const int CoinOverflowGuard = 2_000_000_000;

    public bool didShownGDPRConsent;
    public int level;
    public bool isShopTutShowed;
    public bool isPyramidTutShowed;
    public int pyramidLevel = -1;
    public int selectedLevel = -1;
    public int totalHint = 1;
    public bool isTutShowed;
    public bool isHintTutShowed;
    public bool isSpecialLevel;
    public int selectedPyramid = -1;
    public int currentCheckPoint = -1;
    public string? lastTimeUpdate = DateTimeConverter.ToText(new DateTime(1999, 1, 1));
    /// <summary>
    /// Evaluated for each new record, including the one the save reader fills, so a save without
    /// this member gets the time of loading.
    /// </summary>
    public string? fistTimeOpen = DateTimeConverter.ToText(DateTime.Now);
    public bool _isRemovedAds;
    public bool _isVip;
    public float _scaleCoin = 1;
    /// <summary>
    /// Ticks of local time, since the getter of limitedDateTime compares it with DateTime.Now.
    /// </summary>
    public long _limitedDateTime;
    public double limitedPassTimeCountDown;
    /// <summary>
    /// Writing a wallet field directly skips the lifetime totals and the change event; totalCoin,
    /// totalDiamond and totalStar keep them in step.
    /// </summary>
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

    /// <summary>
    /// The change is a magnitude without sign: 50 to 30 and 10 to 30 both report (20, 30). A
    /// handler that needs the direction must remember the previous balance.
    /// </summary>
    public delegate void WalletChanged(int change, int current);

    private static readonly HostLocal<WalletChanged?> _onCoinChanged = new();
    /// <summary>
    /// Being static, the event is not tied to one record: handlers stay subscribed when another
    /// UserData takes over, until they are removed.
    /// </summary>
    public static event WalletChanged? OnCoinChanged
    {
        add => _onCoinChanged.Value += value;
        remove => _onCoinChanged.Value -= value;
    }
    private static readonly HostLocal<WalletChanged?> _onDiamondChanged = new();
    public static event WalletChanged? OnDiamondChanged
    {
        add => _onDiamondChanged.Value += value;
        remove => _onDiamondChanged.Value -= value;
    }
    private static readonly HostLocal<WalletChanged?> _onStarChanged = new();
    public static event WalletChanged? OnStarChanged
    {
        add => _onStarChanged.Value += value;
        remove => _onStarChanged.Value -= value;
    }
    private static readonly HostLocal<Action<bool>?> _onVIPChanged = new();
    public static event Action<bool>? OnVIPChanged
    {
        add => _onVIPChanged.Value += value;
        remove => _onVIPChanged.Value -= value;
    }
    private static readonly HostLocal<Action<long>?> _onLimitedChanged = new();
    /// <summary>The limited offer's end changed (the ads layer lays its banner out again).</summary>
    public static event Action<long>? OnLimitedChanged
    {
        add => _onLimitedChanged.Value += value;
        remove => _onLimitedChanged.Value -= value;
    }
    private static readonly HostLocal<Action<bool>?> _onRemovedAdsChanged = new();
    public static event Action<bool>? OnRemovedAdsChanged
    {
        add => _onRemovedAdsChanged.Value += value;
        remove => _onRemovedAdsChanged.Value -= value;
    }

    public DateTime LastTimeUpdate
    {
        get => DataSeams.ToDateTime(lastTimeUpdate);
        set => lastTimeUpdate = DateTimeConverter.ToText(value);
    }

    public DateTime FistTimeOpen
    {
        get => DataSeams.ToDateTime(fistTimeOpen);
        set => fistTimeOpen = DateTimeConverter.ToText(value);
    }

    public bool isRemovedAds
    {
        get => _isRemovedAds;
        set
        {
            // Writing the same value reports nothing. Otherwise the field is stored first, so
            // handlers that read the property see the new state.
            if (_isRemovedAds == value) return;
            _isRemovedAds = value;
            SetUserProperty("is_removed_ads", value);
            _onRemovedAdsChanged.Value?.Invoke(value);
        }
    }

    public bool isVIP
    {
        get => _isVip;
        set
        {
            if (_isVip == value) return;
            _isVip = value;
            SetUserProperty("is_VIP", value);
            _onVIPChanged.Value?.Invoke(value);
        }
    }

    public float scaleCoin
    {
        // Reading repairs the field: 0.5 or 2 becomes 1 and stays so. The setter does not check
        // the range, so a bad value lasts only until the next read.
        get
        {
            // Written as "not inside [1, 2)" so a NaN from a damaged record also falls back.
            if (!(_scaleCoin >= 1 && _scaleCoin < 2)) _scaleCoin = 1;
            return _scaleCoin;
        }
        set { if (_scaleCoin != value) _scaleCoin = value; }
    }

    public long limitedDateTime
    {
        get
        {
            var now = DateTime.Now.Ticks;
            // An end more than 30 days ahead is replaced by one a minute from now, and the field
            // keeps it. This correction raises no event; an end already past is returned as it is.
            if (_limitedDateTime > now + TimeSpan.TicksPerDay * 30) _limitedDateTime = now + TimeSpan.TicksPerMinute;
            return _limitedDateTime;
        }
        set
        {
            // Zero and negative ticks are ignored, so the property cannot clear the end, though a
            // past date is accepted.
            if (value < 1 || value == _limitedDateTime) return;
            _limitedDateTime = value;
            SetUserProperty("Limited", value);
            _onLimitedChanged.Value?.Invoke(value);
        }
    }

    public int totalCoin
    {
        get => coin;
        set
        {
            // The incoming value is dropped here and the return skips ApplyWallet, so
            // OnCoinChanged is not raised for the reset.
            if (coin >= CoinOverflowGuard)
            {
                DataSeams.ShowErrorToast("Don't do that!");
                coin = 100;
                totalCoinEarn = 0;
                totalCoinSpend = 0;
                return;
            }
            ApplyWallet(ref coin, ref totalCoinEarn, ref totalCoinSpend, value, _onCoinChanged.Value);
        }
    }

    public int totalDiamond
    {
        get => diamond;
        set => ApplyWallet(ref diamond, ref totalDiamondEarn, ref totalDiamondSpend, value, _onDiamondChanged.Value);
    }

    public int totalStar
    {
        get => star;
        set => ApplyWallet(ref star, ref totalStarEarn, ref totalStarSpend, value, _onStarChanged.Value);
    }

    public int TotalPurchased
    {
        get => totalPurchased;
        set { if (value > 0 && value != totalPurchased) totalPurchased = value; }
    }

    /// <summary>
    /// Shared by the three wallets. The refs point at the record's own fields, so balance and
    /// totals are updated in place; the caller passes the new balance, not the difference.
    /// </summary>
    private static void ApplyWallet(ref int amount, ref int earned, ref int spent, int value, WalletChanged? changed)
    {
        if (value == amount) return;
        // Lifetime totals saturate rather than wrap; the difference itself is computed wide.
        var diff = (long)value - amount;
        // Going from 100 to 30 gives a diff of -70, which adds 70 to spent and leaves earned
        // alone. The sum is a long, so the cap applies before the cast to int.
        if (diff < 0) spent = (int)Math.Min(int.MaxValue, spent + -diff);
        else earned = (int)Math.Min(int.MaxValue, earned + diff);
        amount = value;
        // Raised last, so a handler sees finished totals and may itself write the wallet. The
        // magnitude is capped because two int balances can differ by more than an int holds.
        changed?.Invoke((int)Math.Min(int.MaxValue, Math.Abs(diff)), value);
    }
}

/// <summary>Questions about catalogue items that need the wallet.</summary>
public static class ItemExtend
{
    /// <summary>
    /// Looked up on each call, so it follows the current record; without one the balance is 0.
    /// </summary>
    public static int totalCoin => DataManager.UserData?.coin ?? 0;
    public static int totalDiamond => DataManager.UserData?.diamond ?? 0;
    public static int userLevel => DataManager.UserData?.level ?? 0;

    /// <summary>
    /// Only answers the question: nothing is charged and isUnlocked is not consulted. A balance
    /// equal to the price is enough, and unlock types other than Gold and Ads give false.
    /// </summary>
    public static bool IsCanUnlock(SaveData item) => item.unlockType switch
    {
        UnlockType.Gold => totalCoin >= item.unlockPrice,
        UnlockType.Ads => true,
        _ => false,
    };

    /// <summary>
    /// Copies just the members listed. Others, such as id, idThumb, description, count and
    /// countHit, keep the defaults of a new SaveData.
    /// </summary>
    public static SaveData Clone(SaveData temp) => new()
    {
        index = temp.index,
        name = temp.name,
        isUnlocked = temp.isUnlocked,
        isSelected = temp.isSelected,
        unlockType = temp.unlockType,
        unlockPrice = temp.unlockPrice,
        unlockPay = temp.unlockPay,
    };
}
