using System.Diagnostics;

namespace Ludo.Platform;

/// <summary>Opens web pages (the store page, the privacy policy) in the player's browser.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="url"/> when it is an absolute http or https address; returns whether it did.</summary>
    bool OpenUrl(string url);
}

/// <summary>Which links the game will hand to a browser: absolute http/https addresses with a host, no spaces
/// or control characters, of a sane length. Anything else is refused and logged.</summary>
public static class BrowserLinks
{
    public const int MaxLength = 2048;

    public static bool TryAccept(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        for (int i = 0; i < url.Length; i++)
        {
            char c = url[i];
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    internal static void LogRefused(string url) =>
        Log.Line($"Browser: refused to open '{JsonText.ForLog(url)}' (only absolute http or https links are opened).");
}

/// <summary>The operating system's browser: <c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell's
/// default handler on Windows. The address is passed as one argument, never through a shell command line.</summary>
public sealed class SystemBrowser : IBrowser
{
    public bool OpenUrl(string url)
    {
        if (!BrowserLinks.TryAccept(url, out var uri))
        {
            BrowserLinks.LogRefused(url);
            return false;
        }
        string address = uri.AbsoluteUri;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo { FileName = address, UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo
                {
                    FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                    UseShellExecute = false,
                    RedirectStandardOutput = false,
                    RedirectStandardError = false,
                };
                psi.ArgumentList.Add(address);
            }
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Log.Line($"Browser: could not open {address}: {e.Message}");
            return false;
        }
    }
}

/// <summary>A browser for tests and headless runs: accepts the same links as <see cref="SystemBrowser"/> and
/// records them, opening nothing.</summary>
public sealed class RecordingBrowser : IBrowser
{
    readonly List<string> _opened = new();

    /// <summary>The links accepted, as they were given, oldest first.</summary>
    public IReadOnlyList<string> Opened => _opened;

    public bool OpenUrl(string url)
    {
        if (!BrowserLinks.TryAccept(url, out _))
        {
            BrowserLinks.LogRefused(url);
            return false;
        }
        _opened.Add(url);
        return true;
    }
}
