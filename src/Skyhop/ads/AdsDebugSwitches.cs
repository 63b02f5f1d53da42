namespace Skyhop.Ads;

public static class AdsDebugSwitches
{
    public static void Install() { }
}
