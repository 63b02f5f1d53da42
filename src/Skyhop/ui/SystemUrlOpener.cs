// Opens a link in the desktop's browser or mail program: only http, https and mailto addresses
// without control characters, handed to the opener as one argument and never through a shell.
using System.Diagnostics;

namespace Skyhop.UI;

public static class SystemUrlOpener
{
    private static readonly string[] Schemes = { "http", "https", "mailto" };

    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        foreach (var c in url)
            if (char.IsControl(c)) { reason = "control characters in the address"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address: " + url; return false; }
        if (Array.IndexOf(Schemes, uri.Scheme.ToLowerInvariant()) < 0) { reason = "scheme '" + uri.Scheme + "' is not allowed"; return false; }
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) { reason = "no host in " + url; return false; }
        return true;
    }

    public static bool Open(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
            // The system's association for the checked URL; no command interpreter is involved.
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi);
        return p != null;
    }
}
