// The guarded rules of the user record, the configuration and the catalogues.

using Skyhop.Data;

namespace Skyhop.Tests.Data;

public sealed class RecordRulesTests : IDisposable
{
    private readonly List<(int Change, int Current)> _coinEvents = new();

    public RecordRulesTests() => UserData.OnCoinChanged += OnCoin;

    public void Dispose() => UserData.OnCoinChanged -= OnCoin;

    private void OnCoin(int change, int current) => _coinEvents.Add((change, current));

    [Theory]
    [InlineData(100, 70, 0, 30, 30, 70)]
    [InlineData(70, 100, 30, 0, 30, 100)]
    [InlineData(1_999_999_999, 5, 0, 1_999_999_994, 1_999_999_994, 5)]
    [InlineData(-2_000_000_000, 2_000_000_000, int.MaxValue, 0, int.MaxValue, 2_000_000_000)]
    public void Wallet_moves_the_earn_and_spend_totals_and_tells_the_change(int from, int to, int earned, int spent, int change, int current)
    {
        var u = new UserData { coin = from };
        u.totalCoin = to;
        Assert.Equal((earned, spent, to), (u.totalCoinEarn, u.totalCoinSpend, u.coin));
        Assert.Equal((change, current), Assert.Single(_coinEvents));
        u.totalCoin = to;
        Assert.Single(_coinEvents); // an unchanged value raises nothing
    }

    [Fact]
    public void A_wallet_at_the_overflow_guard_resets_to_100()
    {
        var u = new UserData { coin = 2_000_000_000, totalCoinEarn = 5, totalCoinSpend = 6 };
        u.totalCoin = 3;
        Assert.Equal((100, 0, 0), (u.coin, u.totalCoinEarn, u.totalCoinSpend));
        Assert.Empty(_coinEvents);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void Counters_ignore_values_that_are_not_positive(int value)
    {
        var u = new UserData { session = int.MaxValue, totalWin = 4 };
        u.Session = value;
        u.TotalWin = value;
        u.Session = u.Session + 1; // wraps, so it is dropped
        Assert.Equal((int.MaxValue, 4), (u.session, u.totalWin));
    }

    [Fact]
    public void AB_group_is_drawn_once_and_never_overwritten()
    {
        var u = new UserData();
        var draw = UserAnalysic.DrawGroup;
        try
        {
            UserAnalysic.DrawGroup = _ => 2;
            Assert.Equal("C", u.ABTesting);
            u.ABTesting = "B";
            Assert.Equal("C", u.ABTesting);
        }
        finally { UserAnalysic.DrawGroup = draw; }
    }

    [Theory]
    [InlineData("", 5, true, "False_False_True")]
    [InlineData("", 1, true, "False_True_False")]
    [InlineData("True_junk", -4, false, "False_False_False")]
    [InlineData("true_FALSE_True", 1, true, "True_True_True")]
    public void Gift_states_are_three_clamped_flags(string stored, int index, bool value, string expected)
    {
        var u = new UserData { isGiftOpenedString = stored };
        u.SetLuckyWheelOpenedGiftState(index, value);
        Assert.Equal(expected, u.isGiftOpenedString);
        Assert.Equal(value, u.GetLuckyWheelOpenedGiftState(index));
    }

    [Theory]
    [InlineData(2.5f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.5f, 1.5f)]
    public void Coin_scale_outside_one_to_two_reads_as_one(float stored, float expected)
    {
        var u = new UserData { _scaleCoin = stored };
        Assert.Equal(expected, u.scaleCoin);
        Assert.Equal(expected, u._scaleCoin);
    }

    [Fact]
    public void Flags_raise_their_event_only_on_change()
    {
        var seen = new List<bool>();
        void OnVip(bool v) => seen.Add(v);
        UserData.OnVIPChanged += OnVip;
        try
        {
            var u = new UserData();
            u.isVIP = false;
            u.isVIP = true;
            u.isVIP = true;
            Assert.Equal(new[] { true }, seen);
        }
        finally { UserData.OnVIPChanged -= OnVip; }
    }

    [Fact]
    public void Unparsable_dates_read_as_the_minimum()
    {
        Assert.Equal(DateTime.MinValue, new UserData { lastTimeUpdate = "yesterday-ish" }.LastTimeUpdate);
        var when = new DateTime(2026, 3, 4, 5, 6, 7);
        Assert.Equal(when, new UserData { LastTimeUpdate = when }.LastTimeUpdate);
    }

    [Fact]
    public void Config_guards_replace_bad_values_once()
    {
        var c = new GameConfig { _goldByAds = 0, _reviceCountMax = -2, _adShowFromLevel = -1, _reviceCountDown = -1, _reviceNoThankCountDown = -9 };
        Assert.Equal((150, 0, 0, 5, 2), (c.goldByAds, c.reviceCountMax, c.adShowFromLevel, c.reviceCountDown, c.reviceNoThankCountDown));
        Assert.Equal(150, c._goldByAds);
    }

    private static FloorsAsset Floors(int count, int selected = -1)
    {
        var a = new FloorsAsset();
        for (var i = 0; i < count; i++)
            a.list.Add(new FloorData { id = "f" + i, name = "F" + i, index = i, isUnlocked = i == selected, isSelected = i == selected, unlockPrice = 10 * i });
        return a;
    }

    [Fact]
    public void Current_falls_back_to_the_first_item_and_a_change_is_told_once()
    {
        var a = Floors(3);
        Assert.Same(a.list[0], a.Current);
        Assert.True(a.list[0].isUnlocked && a.list[0].isSelected);
        var told = 0;
        void OnChanged(FloorData d, List<FloorData> l) => told++;
        FloorsAsset.OnChanged += OnChanged;
        try
        {
            a.Current = a.list[0];
            Assert.Equal(0, told);
            a.Current = a.list[2];
            Assert.Equal(1, told);
            Assert.False(a.list[0].isSelected);
        }
        finally { FloorsAsset.OnChanged -= OnChanged; }
        Assert.Null(new FloorsAsset().Current);
    }

    [Fact]
    public void Saved_records_apply_by_id_and_never_clear_ownership()
    {
        var a = Floors(3, selected: 0);
        a.list[1].isUnlocked = true;
        a.ConvertToData(new List<SaveData>
        {
            new() { id = "f1", isUnlocked = false, count = 4 },
            new() { id = "f2", isUnlocked = true, isSelected = true, unlockPay = 30 },
            new() { id = "gone", isUnlocked = true },
        });
        Assert.True(a.list[1].isUnlocked);
        Assert.Equal(4, a.list[1].count);
        Assert.Same(a.list[2], a.Current);
        Assert.Equal(new[] { "f0", "f1", "f2" }, a.itemSaveList.Select(s => s.id));
    }

    [Fact]
    public void Authoring_operations_follow_their_rules()
    {
        var a = new FloorsAsset { allThumbsTier1 = { "oak", "tile", "marble" }, allTemplates = { "room/oak", "room/tile", "room/unused" } };
        a.ConfigAllCharacters();
        Assert.Equal(new[] { 100, 200, 300 }, a.list.Select(i => i._unlockPrice));
        Assert.Equal(new[] { true, false, false }, a.list.Select(i => i.isUnlocked && i.isSelected));
        Assert.Equal("room/tile", a.list[1].gameObject);
        Assert.Null(a.list[2].gameObject);
        Assert.Equal(new[] { "tile", "marble" }, a.GetNotUnlockedSkin().Select(i => i.id));

        a.UnlockAll();
        Assert.All(a.list, i => Assert.True(i.isUnlocked));
        a.UnlockAll();
        Assert.Equal(new[] { true, false, false }, a.list.Select(i => i.isUnlocked));
        Assert.Empty(Floors(1).GetNotUnlockedSkin());
    }
}
