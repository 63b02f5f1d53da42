// Ad formats. The integers are stored and compared; the lower-cased names form analytics event names.
namespace Skyhop.Ads;

public enum AdType
{
    Inter = 0,
    Reward = 1,
    Banner = 2,
    AppOpen = 3,
    Rectangle = 4,
}
