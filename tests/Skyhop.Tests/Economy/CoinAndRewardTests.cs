// Coins, the reward pop-up's claims by kind, triple coins and the free gift.
using Skyhop.Ads;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Tests.Economy;

/// <summary>
/// xUnit creates the class anew for each test and each theory row, so every case gets its own
/// fixture and data folder, and balances start afresh.
/// </summary>
public sealed class CoinAndRewardTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The second number is the count of coins in flight right after the call: 50 is capped at 10,
    /// and a negative amount sends none.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(50, 10)]
    [InlineData(-30, 0)]
    public void Adding_coins_flies_at_most_ten_coins_from_the_source(int amount, int flying)
    {
        _f.User.totalCoin = 100;
        CoinManager.Add(amount, RewardPopUp.instance!.rewardImg!.Rect);
        Assert.Equal(100 + amount, _f.User.totalCoin);
        Assert.Equal(flying, CoinManager.Particle!.Flying);
        // Spending shows at once (100 - 30 = 70), while a gain is checked on the label only after
        // the flight below.
        if (amount < 0) Assert.Equal("70", CoinManager.Number!.text!.Text);
        // 1.2 seconds is 73 frames in the fixture, enough for the flight to end and the label to
        // reach the new total.
        _f.StepSeconds(1.2f);
        Assert.Equal((100 + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), CoinManager.Number!.text!.Text);
        Assert.Equal(0, CoinManager.Particle.Flying);
    }

    [Fact]
    public void Coins_for_a_video_pay_only_on_success()
    {
        // The scripted video answers inside the request, so the balance can be checked without
        // stepping frames.
        _f.VideoOutcome = AdEvent.ShowNotAvailable;
        CoinManager.GetByAds(null, "shop");
        Assert.Equal(0, _f.User.totalCoin);
        _f.VideoOutcome = AdEvent.ShowSuccess;
        CoinManager.GetByAds(null, "shop");
        Assert.Equal(CoinManager.CoinByAds, _f.User.totalCoin);
        Assert.Equal(("video", "shop", "coin"), _f.AdRequests[^1]);
    }

    /// <summary>
    /// Opens the pop-up the way the game does, by posting the event with the record as payload,
    /// then gives it 30 frames to appear. The pop-up is a shared instance, so a second Show reuses
    /// the same object.
    /// </summary>
    private RewardPopUp Show(object reward)
    {
        _f.Host.Scenes.StartupScene.ToString();
        EventDispatcher.Instance!.PostEvent(EventID.OnShowRewardPopup, reward);
        _f.Step(30);
        var popup = RewardPopUp.instance!;
        Assert.True(popup.IsShown);
        return popup;
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 200 asks only for the ordinary claim
    /// interstitial, 201 also for "Claim_Coin_201".
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(201, true)]
    public void A_wheel_coin_reward_over_200_also_asks_for_its_coin_interstitial(int amount, bool bigInterstitial)
    {
        var popup = Show(new LuckySpinReward { index = 0, rewardsTypes = LuckyRewardsTypes.Coins, rewardAmount = amount });
        popup.claimRewardBtn!.Click();
        // The fixture answers interstitials with ShowNotTime, so the coins checked below are paid
        // although no ad was shown.
        var inters = _f.Placements("inter");
        Assert.Equal("claim_lucky_spin_reward", inters[0]);
        Assert.Equal(bigInterstitial, inters.Contains("Claim_Coin_" + amount));
        Assert.Equal(amount, _f.User.totalCoin);
        Assert.Contains(_f.Posted, p => p.Id == EventID.OnClaimReward);
        _f.Step(30);
        Assert.False(popup.IsShown);
    }

    /// <summary>
    /// The names stand for the three record types; Make turns each one into a record.
    /// </summary>
    public static TheoryData<string> Records => new() { "wheel", "box", "gift" };

    /// <summary>
    /// Item is set through the shared interface, so one line serves all three types. A name other
    /// than "wheel" or "box" yields a RandomGift.
    /// </summary>
    private static IRewardRecord Make(string record, LuckyRewardsTypes kind, int amount = 0, RoomItemData? item = null)
    {
        IRewardRecord r = record switch
        {
            "wheel" => new LuckySpinReward { rewardsTypes = kind, rewardAmount = amount },
            "box" => new GiftBoxReward { rewardsTypes = kind, rewardAmount = amount },
            _ => new RandomGift { rewardsTypes = kind, rewardAmount = amount },
        };
        r.Item = item;
        return r;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_claim_is_granted_and_saved_at_once(string record)
    {
        var lamp = DataManager.LampsAsset!.list[2];
        // Each check looks at the state in memory and at the save file read back from disk. The
        // checks are lambdas so that they run after the click. The hint record carries amount 0,
        // and the total must still reach 4.
        var claims = new (IRewardRecord Reward, Func<bool> Granted)[]
        {
            (Make(record, LuckyRewardsTypes.Coins, 120), () => _f.User.totalCoin == 120 && _f.SavedData()!.user.coin == 120),
            (Make(record, LuckyRewardsTypes.Lamp, item: lamp), () => DataManager.CurrentLamp == lamp && _f.SavedRecord(lamp.id!) is { isUnlocked: true, isSelected: true }),
            (Make(record, LuckyRewardsTypes.Hint), () => _f.User.totalHint == 4 && _f.SavedData()!.user.totalHint == 4),
        };
        foreach (var (reward, granted) in claims)
        {
            var popup = Show(reward);
            popup.claimRewardBtn!.Click();
            // No frame is stepped between the click and this check, so the grant and its save must
            // both happen within the click.
            Assert.True(granted(), reward.rewardsTypes + " claim of a " + record);
            // Lets the pop-up close before the next record is shown, as all three claims share one
            // fixture.
            _f.Step(30);
        }
    }

    /// <summary>
    /// A chair record whose Item is null falls back to its rewardAmount, here 300 coins.
    /// </summary>
    [Fact]
    public void An_item_reward_without_an_item_pays_coins_instead()
    {
        var popup = Show(new GiftBoxReward { rewardsTypes = LuckyRewardsTypes.Chair, rewardAmount = 300 });
        popup.claimRewardBtn!.Click();
        Assert.Equal(300, _f.User.totalCoin);
    }

    /// <summary>
    /// The button is called x2 but pays three times: 100 becomes 300, both in the balance and in
    /// the event's payload.
    /// </summary>
    [Fact]
    public void Triple_coins_grants_three_times_and_keeps_the_reward_as_it_was()
    {
        var box = new GiftBoxReward { rewardsTypes = LuckyRewardsTypes.Coins, rewardAmount = 100 };
        var popup = Show(box);
        Assert.True(popup.x2RewardBtn!.SceneObject.ActiveSelf);
        popup.x2RewardBtn.Click();
        Assert.Equal(300, _f.User.totalCoin);
        Assert.Contains(_f.Posted, p => p.Id == EventID.OnX2Coin && (int)p.Payload! == 300);
        Assert.Equal(("video", "x2_lucky_coin", "default"), _f.AdRequests[^1]);
        // The tripled sum must not be written into the record, or showing the same box again would
        // display 300 instead of 100.
        Assert.Equal(100, box.rewardAmount);
        _f.Step(30);
        Show(box);
        Assert.Equal("100", popup.rewardTxtValue!.Text);
    }

    [Fact]
    public void A_failed_triple_video_brings_the_same_reward_back()
    {
        var box = new GiftBoxReward { rewardsTypes = LuckyRewardsTypes.Coins, rewardAmount = 100 };
        var popup = Show(box);
        // The outcome is read when the video is requested, so it has to be set before the click.
        _f.VideoOutcome = AdEvent.Cancel;
        popup.x2RewardBtn!.Click();
        _f.Step(40);
        Assert.Equal(0, _f.User.totalCoin);
        Assert.True(popup.IsShown);
        Assert.Same(box, popup.giftBox);
        // The pop-up that came back must still be claimable in the ordinary way, for the untripled
        // 100.
        popup.claimRewardBtn!.Click();
        Assert.Equal(100, _f.User.totalCoin);
    }

    [Fact]
    public void A_free_gift_of_coins_is_a_multiple_of_fifty_up_to_450()
    {
        for (var k = 1; k <= 9; k++)
        {
            // Draw takes two numbers: 8 selects coins, then k sets the amount as 50 * k, so k = 9
            // gives 450. The scripted source clamps answers to the asked range, so a range ending
            // below 9 would fail here.
            _f.Random.Ints.Enqueue(8);
            _f.Random.Ints.Enqueue(k);
            var gift = GetRandomGift.Draw();
            Assert.Equal(LuckyRewardsTypes.Coins, gift.rewardsTypes);
            Assert.Equal(50 * k, gift.rewardAmount);
        }
    }

    [Fact]
    public void A_free_gift_draws_only_kinds_that_have_an_item_to_give()
    {
        // Cuts each catalogue down to its first item, in place and from the end. With only that
        // item left, a kind has nothing to give, so coins are the expected result.
        foreach (var kind in RoomCatalogues.Kinds)
        {
            var items = (System.Collections.IList)RoomCatalogues.Items(kind)!;
            while (items.Count > 1) items.RemoveAt(items.Count - 1);
        }
        // The first outcome (walls) would be drawn if it were still open.
        _f.Random.Ints.Enqueue(0);
        var gift = GetRandomGift.Draw();
        Assert.Equal(LuckyRewardsTypes.Coins, gift.rewardsTypes);
        // Only the kind was queued, so the amount comes from the source's fallback and is checked
        // as a range.
        Assert.InRange(gift.rewardAmount, 50, 450);
    }

    [Fact]
    public void A_watched_free_gift_video_shows_its_gift_and_a_failed_one_nothing()
    {
        _f.VideoOutcome = AdEvent.ShowNotAvailable;
        // The failed attempt calls the button's handler directly and the successful one goes
        // through the event, so both ways in are covered.
        GetRandomGift.instance!.Ins_BtnRandomGift();
        Assert.DoesNotContain(_f.Posted, p => p.Id == EventID.OnShowRewardPopup);
        _f.VideoOutcome = AdEvent.ShowSuccess;
        // 7 selects the lamp kind and 1 the item. That gives list[2] rather than list[1], as the
        // first lamp is not among the candidates.
        _f.Random.Ints.Enqueue(7);
        _f.Random.Ints.Enqueue(1);
        EventDispatcher.Instance!.PostEvent(EventID.OnGetRandomGift, null);
        var gift = Assert.IsType<RandomGift>(_f.Posted.Last(p => p.Id == EventID.OnShowRewardPopup).Payload);
        Assert.Equal(LuckyRewardsTypes.Lamp, gift.rewardsTypes);
        Assert.Same(DataManager.LampsAsset!.list[2], gift.lampData);
        Assert.Equal(("video", "free_gift", "default"), _f.AdRequests[^1]);
    }

    /// <summary>
    /// Card 0 has the free button, cards 1 and 2 the video button, and the cash button stays hidden
    /// on all three.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, true)]
    public void Skill_cards_offer_the_free_button_first_then_videos(int index, bool free, bool video)
    {
        var parent = Engine.UI.UICanvas.Create("Cards").Rect;
        var card = EconomyBuilders.CardSkill(parent);
        card.FillData(index, index * 0.25f);
        Assert.Equal(free, card.btnClaim!.SceneObject.ActiveSelf);
        Assert.Equal(video, card.btnClaimAds!.SceneObject.ActiveSelf);
        Assert.False(card.btnClaimCash!.SceneObject.ActiveSelf);
        // The entrance starts after the card's own delay, so the wait grows with the index: 0.2 s
        // for card 0, 0.7 s for card 2.
        _f.StepSeconds(index * 0.25f + 0.2f);
        Assert.Equal("Init", card.LastTrigger);
        (free ? card.btnClaim : card.btnClaimAds).Click();
        Assert.Equal("Claim", card.LastTrigger);
        Assert.Contains(_f.Posted, p => p.Id == EventID.OnSelectCharacter && (int)p.Payload! == index);
        // Choosing card 2 is what enables the mid-air jump; the other two must not post that
        // event.
        Assert.Equal(index == 2, _f.Posted.Exists(p => p.Id == EventID.OnEnableMidAirJump));
        if (video) Assert.Equal(("video", "CardSelect", "default"), _f.AdRequests[^1]);
    }

    [Fact]
    public void Every_card_of_the_character_select_makes_its_entrance()
    {
        // The pop-up fills its three slots a quarter second apart; one card's entrance must not
        // cancel another's.
        var row = Engine.UI.UICanvas.Create("Cards").Rect;
        var cards = Enumerable.Range(0, 3).Select(i => EconomyBuilders.CardSkill(row.Child("Card" + i), i)).ToList();
        for (var i = 0; i < cards.Count; i++) cards[i].FillData(i, i * 0.25f);
        // The last card starts at 0.5 s, which leaves it 0.7 s to reach full scale.
        _f.StepSeconds(1.2f);
        Assert.All(cards, c =>
        {
            Assert.Equal("Init", c.LastTrigger);
            Assert.Equal(1, c.anim!.Transform.LocalScale.X, 2);
        });
    }
}
