// The networks (and the app-open unit) that can serve an ad.
namespace Skyhop.Ads;

public enum AdMediation
{
    NONE = 0,
    IRON = 1,
    MAX = 2,
    ADMOD = 3,
    APPOPEN = 4,
}
