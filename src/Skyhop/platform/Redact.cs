// Keys, unit ids, device and user ids are not for log lines: at most their last four characters
// are, which is enough to tell two configurations apart.
namespace Skyhop.Platform;

public static class Redact
{
    public static string Tail(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "<empty>";
        return secret.Length <= 4 ? "****" : "…" + secret[^4..];
    }
}
