// The kind of a reward. The numbers are the data files' vocabulary, so each keeps its value.
namespace Skyhop.Economy;

public enum LuckyRewardsTypes
{
    Coins = 0,
    Wall = 1,
    Floor = 2,
    Windows = 3,
    Carpet = 4,
    Ceilling = 5,
    Chair = 6,
    Table = 7,
    Lamp = 8,
    Hint = 9,
}
