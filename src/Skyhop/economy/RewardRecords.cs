// The reward records the wheel, the gift boxes and the random gift hand to the reward pop-up.
// Pictures are named (the art folder's names), like the catalogues' pictures. Each record holds
// at most one prepared room item: the one of its kind.
using System.Text.Json.Serialization;
using Skyhop.Engine;
using Skyhop.Data;

namespace Skyhop.Economy;

/// <summary>What every reward record offers the pop-up: its kind, its amount, its picture and its item.</summary>
public interface IRewardRecord
{
    LuckyRewardsTypes rewardsTypes { get; }
    int rewardAmount { get; }
    string? rewardSpriteIcon { get; set; }
    RoomItemData? Item { get; set; }

    /// <summary>Turns an item reward with nothing to give into a coin reward.</summary>
    void ToCoins();
}

/// <summary>Eight item fields, one per kind; <see cref="Item"/> reads and writes the one of the record's kind.</summary>
public abstract class PreparedItems
{
    [JsonIgnore] public SkinData? tmpRewardSkin;
    [JsonIgnore] public FloorData? tmpRewardFloor;
    [JsonIgnore] public WindowsData? tmpRewardWindows;
    [JsonIgnore] public CarpetData? tmpRewardCarpet;
    [JsonIgnore] public CeillingData? tmpRewardCeilling;
    [JsonIgnore] public ChairData? tmpRewardChair;
    [JsonIgnore] public TableData? tmpRewardTable;
    [JsonIgnore] public LampData? tmpRewardLamp;

    protected RoomItemData? GetItem(LuckyRewardsTypes kind) => kind switch
    {
        LuckyRewardsTypes.Wall => tmpRewardSkin,
        LuckyRewardsTypes.Floor => tmpRewardFloor,
        LuckyRewardsTypes.Windows => tmpRewardWindows,
        LuckyRewardsTypes.Carpet => tmpRewardCarpet,
        LuckyRewardsTypes.Ceilling => tmpRewardCeilling,
        LuckyRewardsTypes.Chair => tmpRewardChair,
        LuckyRewardsTypes.Table => tmpRewardTable,
        LuckyRewardsTypes.Lamp => tmpRewardLamp,
        _ => null,
    };

    protected void SetItem(RoomItemData? item)
    {
        switch (item)
        {
            case SkinData s: tmpRewardSkin = s; break;
            case FloorData f: tmpRewardFloor = f; break;
            case WindowsData w: tmpRewardWindows = w; break;
            case CarpetData c: tmpRewardCarpet = c; break;
            case CeillingData c: tmpRewardCeilling = c; break;
            case ChairData c: tmpRewardChair = c; break;
            case TableData t: tmpRewardTable = t; break;
            case LampData l: tmpRewardLamp = l; break;
        }
    }
}

/// <summary>One slot of the lucky wheel.</summary>
public sealed class LuckySpinReward : PreparedItems, IRewardRecord
{
    public int index;
    public LuckyRewardsTypes rewardsTypes;
    public int rewardAmount;
    /// <summary>The slot's sector colour, "#RRGGBB".</summary>
    public string? color;
    public string? rewardSpriteIcon;

    public void ToCoins()
    {
        rewardsTypes = LuckyRewardsTypes.Coins;
        if (rewardAmount <= 0) rewardAmount = RewardClaims.CoinsForMissingItem;
        rewardSpriteIcon = RewardClaims.CoinIcon;
    }

    LuckyRewardsTypes IRewardRecord.rewardsTypes => rewardsTypes;
    int IRewardRecord.rewardAmount => rewardAmount;
    string? IRewardRecord.rewardSpriteIcon { get => rewardSpriteIcon; set => rewardSpriteIcon = value; }
    [JsonIgnore] public RoomItemData? Item { get => GetItem(rewardsTypes); set => SetItem(value); }
    [JsonIgnore] public Color SectorColor => string.IsNullOrEmpty(color) ? Color.White : Color.FromHex(color);
}

/// <summary>A gift box on the wheel's progress bar.</summary>
public sealed class GiftBoxReward : PreparedItems, IRewardRecord
{
    public int index;
    public int spinTimeRequiredToGetThisGift;
    public LuckyRewardsTypes rewardsTypes;
    public int rewardAmount;
    public string? rewardSpriteIcon;

    public void ToCoins()
    {
        rewardsTypes = LuckyRewardsTypes.Coins;
        if (rewardAmount <= 0) rewardAmount = RewardClaims.CoinsForMissingItem;
        rewardSpriteIcon = RewardClaims.CoinIcon;
    }

    LuckyRewardsTypes IRewardRecord.rewardsTypes => rewardsTypes;
    int IRewardRecord.rewardAmount => rewardAmount;
    string? IRewardRecord.rewardSpriteIcon { get => rewardSpriteIcon; set => rewardSpriteIcon = value; }
    [JsonIgnore] public RoomItemData? Item { get => GetItem(rewardsTypes); set => SetItem(value); }
}

/// <summary>The free gift: a room item or coins.</summary>
public sealed class RandomGift : IRewardRecord
{
    public LuckyRewardsTypes rewardsTypes;
    public int rewardAmount;
    public string? rewardSpriteIcon;
    public SkinData? skinData;
    public FloorData? floorData;
    public WindowsData? windowData;
    public CeillingData? ceillingData;
    public CarpetData? carpetData;
    public ChairData? chairData;
    public TableData? tableData;
    public LampData? lampData;

    public void ToCoins()
    {
        rewardsTypes = LuckyRewardsTypes.Coins;
        if (rewardAmount <= 0) rewardAmount = RewardClaims.CoinsForMissingItem;
        rewardSpriteIcon = RewardClaims.CoinIcon;
    }

    LuckyRewardsTypes IRewardRecord.rewardsTypes => rewardsTypes;
    int IRewardRecord.rewardAmount => rewardAmount;
    string? IRewardRecord.rewardSpriteIcon { get => rewardSpriteIcon; set => rewardSpriteIcon = value; }

    public RoomItemData? Item
    {
        get => rewardsTypes switch
        {
            LuckyRewardsTypes.Wall => skinData,
            LuckyRewardsTypes.Floor => floorData,
            LuckyRewardsTypes.Windows => windowData,
            LuckyRewardsTypes.Ceilling => ceillingData,
            LuckyRewardsTypes.Carpet => carpetData,
            LuckyRewardsTypes.Chair => chairData,
            LuckyRewardsTypes.Table => tableData,
            LuckyRewardsTypes.Lamp => lampData,
            _ => null,
        };
        set
        {
            switch (value)
            {
                case SkinData s: skinData = s; break;
                case FloorData f: floorData = f; break;
                case WindowsData w: windowData = w; break;
                case CeillingData c: ceillingData = c; break;
                case CarpetData c: carpetData = c; break;
                case ChairData c: chairData = c; break;
                case TableData t: tableData = t; break;
                case LampData l: lampData = l; break;
            }
        }
    }
}

/// <summary>A win reward: coins and a wall item. Nothing in the game sends one; the pop-up still shows it.</summary>
public sealed class WinRewardDatum
{
    public int amount;
    public SkinData? rewardSkinData;
}
