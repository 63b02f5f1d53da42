// Where each kind of decoration stands in the 720 x 1280 room picture, for the shapes drawn in
// place of a missing picture. The art follows the same plan: ceiling band at the top, the back
// wall down to about y 900, the floor below it, the idle character around (360, 1000).
using Skyhop.Engine;

namespace Skyhop.Economy;

public static class RoomLayout
{
    public const float PictureWidth = 720;
    public const float PictureHeight = 1280;

    /// <summary>Where the idle character stands, in picture pixels.</summary>
    public static readonly System.Numerics.Vector2 CharacterSpot = new(360, 1000);

    /// <summary>The rectangle a kind's shape covers; empty for a "no decoration" first item.</summary>
    public static RectF FallbackSpot(LuckyRewardsTypes kind, int index)
    {
        var decoration = kind is not (LuckyRewardsTypes.Wall or LuckyRewardsTypes.Floor or LuckyRewardsTypes.Ceilling);
        if (decoration && index == 0) return default;
        return kind switch
        {
            LuckyRewardsTypes.Wall => new RectF(0, 150, 720, 750),
            LuckyRewardsTypes.Floor => new RectF(0, 860, 720, 420),
            LuckyRewardsTypes.Ceilling => new RectF(0, 0, 720, 230),
            LuckyRewardsTypes.Windows => new RectF(220, 330, 280, 300),
            LuckyRewardsTypes.Carpet => new RectF(150, 1020, 420, 160),
            LuckyRewardsTypes.Chair => new RectF(70, 820, 150, 230),
            LuckyRewardsTypes.Table => new RectF(480, 880, 190, 160),
            _ => new RectF(560, 600, 90, 300),
        };
    }
}
