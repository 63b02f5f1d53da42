// The lucky wheel: the draw and the turn, the free-spin timer across the home screen and a
// restart, the gift boxes, and the claim after a spin.
using Skyhop.Ads;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Tests.Economy;

/// <summary>
/// xUnit builds a new instance for each case, so a case starts with its own EconomyFixture and ends
/// by disposing it. The tests steer the wheel through that fixture: Step and StepSeconds run
/// frames, Now is the wall clock, Random.Units holds the draws to come, and Posted, ToastText and
/// AdRequests show what the wheel did.
/// </summary>
public sealed class LuckyWheelTests : IDisposable
{
    /// <summary>
    /// Added up in order these give 0.2, 0.4, 0.6, 0.6875, 0.775, 0.8625, 0.95 and 1, the sums a
    /// draw is compared with.
    /// </summary>
    private static readonly float[] Chances = { 0.2f, 0.2f, 0.2f, 0.0875f, 0.0875f, 0.0875f, 0.0875f, 0.05f };
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A draw of 0.5 passes 0.2 and 0.4 and stops at 0.6, slot 2. A draw of 0.6 also gives slot 2,
    /// since reaching the sum is enough, and 1.0 must still land on the last slot.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 2)]
    [InlineData(0.6, 2)]
    [InlineData(0.97, 7)]
    [InlineData(0.99999999, 7)]
    [InlineData(1.0, 7)]
    public void A_draw_stops_at_the_first_slot_whose_running_sum_reaches_it(double u, int slot) =>
        Assert.Equal(slot, WheelMath.DrawSlot(u, Chances));

    /// <summary>
    /// Eleven rounds are 3960 degrees, less one sector for each slot from the old one forward to
    /// the new, wrapping at the end. From 5 to 2 of 8 is 5 slots ahead, so 3960 - 5 * 45 = 3735.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 8, 3825)]
    [InlineData(5, 2, 8, 3735)]
    [InlineData(2, 2, 8, 3960)]
    [InlineData(0, 1, 6, 3900)]
    [InlineData(4, 1, 6, 3960 - 180)]
    public void The_turn_goes_eleven_rounds_minus_the_slots_ahead(int from, int to, int slots, float target) =>
        Assert.Equal(target, WheelMath.TargetAngle(from, to, slots));

    /// <summary>
    /// The state changes first, then the wheel is shown; the 30 frames let it finish opening before
    /// a test taps anything.
    /// </summary>
    private LuckySpin Open()
    {
        GameStateManager.LuckyWheel(null);
        var wheel = LuckySpin.instance!;
        wheel.Show();
        _f.Step(30);
        Assert.True(wheel.IsShown);
        return wheel;
    }

    [Fact]
    public void The_wheel_hands_out_the_slot_the_draw_stopped_at_and_stops_on_it()
    {
        var wheel = Open();
        Assert.Equal(8, wheel.slots.Count);
        Assert.Equal(LuckySpinTimer.Available, _f.User.RemainSpinTime);
        // 0.97 lies above the running sum 0.95, so the draw must end at slot 7.
        _f.Random.Units.Enqueue(0.97);
        wheel.btnSpin!.Click();
        Assert.True(wheel.isSpinning);
        // Five seconds in, the 15-second turn is still going: a second tap only earns a toast, and
        // Hide has no effect.
        _f.StepSeconds(5);
        wheel.btnSpin.Click();
        Assert.Equal("Please Wait...!!!", _f.ToastText);
        wheel.Hide();
        Assert.True(wheel.IsShown);
        _f.StepSeconds(10.2f);
        Assert.False(wheel.isSpinning);
        var done = Assert.IsType<LuckySpinReward>(_f.Posted.Single(p => p.Id == EventID.OnSpinDone).Payload);
        Assert.Equal(7, done.index);
        // The pointer (at the wheel's top) points at slot 7's middle: its sector and picture are
        // drawn turned upright, and the slot before it one sector back (anticlockwise).
        var up = wheel.slots[7].image!.Rotation;
        // An angle just under 360 is as upright as one just over 0, so the shorter way round is
        // measured.
        Assert.InRange(Math.Min(up, 360 - up), 0, 1);
        Assert.Equal(up, wheel.slots[7].rewardIconImg!.Rotation);
        // Adding 360 before the remainder keeps the difference positive; one of eight sectors is
        // 45 degrees.
        Assert.InRange((up - wheel.slots[6].image!.Rotation + 360) % 360, 44, 46);
        Assert.Equal(1, _f.User.TotalSpinTime);
        _f.StepSeconds(1.1f);
        Assert.Same(done, _f.Posted.Last(p => p.Id == EventID.OnShowRewardPopup).Payload);
    }

    [Fact]
    public void A_spent_free_spin_tells_how_long_to_wait_and_a_video_spins_anyway()
    {
        var wheel = Open();
        // A 300-second period less the 15 whole seconds of the turn gives the 285 in the toast.
        wheel.spinAsset.timeBetweenTwoFreeSpinInSeconds = 300;
        wheel.btnSpin!.Click();
        _f.StepSeconds(15.2f);
        // The period counts down from the tap, through the 15-second turn.
        wheel.btnSpin.Click();
        Assert.Equal("Free spin will be availble in: 285 seconds", _f.ToastText);
        Assert.False(wheel.isSpinning);
        _f.VideoOutcome = AdEvent.ShowSuccess;
        _f.Random.Units.Enqueue(1.0);
        wheel.btnAdsSpin!.Click();
        Assert.True(wheel.isSpinning);
        Assert.Equal(("video", "lucky_spin", "default"), _f.AdRequests[^1]);
        // The reward is settled as the turn begins, so it can be read here without stepping a
        // frame.
        Assert.Equal(7, wheel.currentReward!.index);
        // A video spin leaves the free spin's clock alone.
        Assert.Equal(285, _f.User.RemainSpinTime);
    }

    /// <summary>
    /// Both rows start from 100 seconds left: 40 away leaves 60, while 150 away outlasts the wait
    /// and makes the spin free again.
    /// </summary>
    [Theory]
    [InlineData(40, 60)]
    [InlineData(150, LuckySpinTimer.Available)]
    public void Time_away_from_the_wheel_counts_once_even_when_the_home_screen_checks_it(int away, int left)
    {
        var wheel = Open();
        _f.User.RemainSpinTime = 100;
        wheel.Hide();
        _f.Step(30);
        Assert.Equal(_f.Now, _f.User.TimeOnQuitSpinner);
        // Half way through, 20 seconds leave 80 and 75 leave 25. Remaining must only work this
        // out, not store it, or the reopening below would subtract the first half twice.
        _f.Now = _f.Now.AddSeconds(away / 2);
        // The home screen's badge asks in between; asking must not use the time up.
        Assert.Equal(away / 2 >= 100 ? LuckySpinTimer.Available : 100 - away / 2, LuckySpinTimer.Remaining(_f.User, _f.Now));
        _f.Now = _f.Now.AddSeconds(away - away / 2);
        Open();
        Assert.Equal(left, _f.User.RemainSpinTime);
        Assert.Equal(left == LuckySpinTimer.Available ? "Spin Now" : "1m : 0s", wheel.timerTxt!.Text);
    }

    [Fact]
    public void Quitting_on_the_wheel_keeps_its_leaving_time_in_the_save()
    {
        var wheel = Open();
        _f.User.RemainSpinTime = 100;
        // These three minutes pass on the wall clock with the wheel open and no frames run, so
        // they must not count as time away. Only the 30 seconds after quitting do: 100 - 30 = 70,
        // with one second of leeway.
        _f.Now = _f.Now.AddMinutes(3);
        var quitAt = _f.Now;
        _f.Restart();
        Assert.Equal(quitAt, _f.User.TimeOnQuitSpinner);
        _f.Now = quitAt.AddSeconds(30);
        Open();
        Assert.InRange(_f.User.RemainSpinTime, 69, 70);
    }

    [Fact]
    public void Gift_boxes_unlock_at_their_spin_counts_and_open_once()
    {
        // Seven spins are enough for the box at 3 but one short of the box at 8, so the single
        // spin below unlocks it.
        _f.User.TotalSpinTime = 7;
        var wheel = Open();
        var boxes = wheel.giftBoxContents;
        Assert.Equal(new[] { 3, 8, 15 }, boxes.Select(b => b.gift!.spinTimeRequiredToGetThisGift));
        Assert.Equal("lock", boxes[1].Showing);
        Assert.NotEqual("lock", boxes[0].Showing);
        boxes[1].Ins_Onclick();
        Assert.DoesNotContain(_f.Posted, p => p.Id == EventID.OnReceiverGift);

        wheel.btnSpin!.Click();
        _f.StepSeconds(15.2f);
        Assert.Equal(8, _f.User.TotalSpinTime);
        Assert.Equal(boxes[1].gift!.rewardSpriteIcon, boxes[1].Showing);
        Assert.NotNull(boxes[1].gift!.Item);

        // The second tap must give nothing more, because the first marks the box as opened in the
        // user's data.
        boxes[1].Ins_Onclick();
        boxes[1].Ins_Onclick();
        Assert.Single(_f.Posted, p => p.Id == EventID.OnReceiverGift);
        Assert.Equal("tick", boxes[1].Showing);
        Assert.True(_f.User.GetLuckyWheelOpenedGiftState(1));
        Assert.Contains(_f.Posted, p => p.Id == EventID.OnShowRewardPopup && ReferenceEquals(p.Payload, boxes[1].gift));
    }

    /// <summary>
    /// The chairs are cut down to their first item before the wheel opens, so that it finds no
    /// chair to give when it sets up its slots.
    /// </summary>
    [Fact]
    public void Item_slots_with_nothing_to_give_become_coin_slots()
    {
        while (DataManager.ChairsAsset!.list.Count > 1) DataManager.ChairsAsset.list.RemoveAt(1);
        var wheel = Open();
        var chairSlot = wheel.spinAsset.luckySpinRewards[1];
        Assert.Equal(LuckyRewardsTypes.Coins, chairSlot.rewardsTypes);
        Assert.True(chairSlot.rewardAmount > 0);
        Assert.NotNull(wheel.spinAsset.luckySpinRewards[6].tmpRewardLamp);
        Assert.Same(wheel.spinAsset.luckySpinRewards[6].tmpRewardLamp, wheel.rewardLamp);
    }

    [Fact]
    public void The_wheel_and_its_bar_start_where_the_data_says()
    {
        _f.User.TotalSpinTime = 3;
        var wheel = Open();
        Assert.Equal(180, wheel.ContentRotation);
        Assert.Same(wheel.spinAsset.luckySpinRewards[0], wheel.currentReward);
        // Neighbouring slots lie 45 degrees apart, going down from 22; the cast drops any
        // fraction.
        Assert.Equal(new[] { 22, -23, -68 }, wheel.slots.Take(3).Select(s => (int)s.angle));
        // Three spins out of the 15 that the last box needs fill a fifth of the bar.
        Assert.Equal(3 / 15f, wheel.giftBoxProgressImg!.FillAmount, 3);
    }
}
