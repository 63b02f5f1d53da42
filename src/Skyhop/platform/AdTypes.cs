// Shared vocabulary of the simulated ad networks.
namespace Skyhop.Platform;

public enum AdFormat { Interstitial, Rewarded, Banner, Rectangle, AppOpen }

public enum AppState { Background, Foreground }

/// <summary>A network's error: its code, its message and, for some, a cause.</summary>
public sealed record AdError(int Code, string Message, string? Cause = null)
{
    public override string ToString() => Cause == null ? $"code: {Code}, message: {Message}" : $"code: {Code}, message: {Message}, cause: {Cause}";
}

/// <summary>What the network sends for one paid impression: micro-units of the currency.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>Error codes the simulated networks use.</summary>
public static class AdErrorCodes
{
    public const int NoFill = 509;
    public const int NoInternet = 520;
    public const int ShowFailed = 1022;
    public const int NotReady = 1023;
    public const int StartFailed = 1024;
}
