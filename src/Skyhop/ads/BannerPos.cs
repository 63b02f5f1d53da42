// Where the standard banner sits.
namespace Skyhop.Ads;

public enum BannerPos
{
    NONE = 0,
    TOP = 1,
    BOTTOM = 2,
}
