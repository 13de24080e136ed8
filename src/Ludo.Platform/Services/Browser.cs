using System.Diagnostics;

namespace Ludo.Platform;

/// <summary>Opens web pages (the store page, the privacy policy) in the player's browser.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="url"/> when it is an absolute http or https address; returns whether it did.
    /// A browser may only learn later that the page did not open after all: see <see cref="LastOpening"/>.</summary>
    bool OpenUrl(string url);

    /// <summary>What became of the last link <see cref="OpenUrl"/> accepted, as far as the browser can tell; a browser
    /// that cannot tell says <see cref="BrowserOpening.Opened"/>.</summary>
    BrowserOpening LastOpening => BrowserOpening.Opened;
}

/// <summary>What became of a link handed to the browser.</summary>
public enum BrowserOpening
{
    /// <summary>Handed over; whether the page opens is not known yet.</summary>
    Pending,
    /// <summary>Opened, as far as can be told.</summary>
    Opened,
    /// <summary>The program that opens links ended with an error: no page was opened.</summary>
    Failed,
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
/// default handler on Windows. The address is passed as one argument, never through a shell command line.
/// <para>When the opener cannot be started at all, <see cref="OpenUrl"/> says so at once. The opener itself may find
/// no browser to hand the page to (<c>xdg-open</c> on a machine without one): it then ends with an error code, which
/// <see cref="LastOpening"/> reports, and the failure is logged. An opener that ends without an error, or that is still
/// running (some wait for the browser they start), counts as having opened the page.</para>
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    readonly string _opener;
    int _opening;
    volatile BrowserOpening _last = BrowserOpening.Opened;

    public SystemBrowser() { }

    /// <summary>A browser that hands links to <paramref name="opener"/> (a program given the address as its one
    /// argument) instead of the system's own.</summary>
    internal SystemBrowser(string opener) => _opener = opener;

    public BrowserOpening LastOpening => _last;

    public bool OpenUrl(string url)
    {
        if (!BrowserLinks.TryAccept(url, out var uri))
        {
            BrowserLinks.LogRefused(url);
            return false;
        }
        string address = uri.AbsoluteUri;
        int opening = Interlocked.Increment(ref _opening);
        Process p = null;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows() && _opener == null)
            {
                psi = new ProcessStartInfo { FileName = address, UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo
                {
                    FileName = _opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"),
                    UseShellExecute = false,
                    RedirectStandardOutput = false,
                    RedirectStandardError = false,
                };
                psi.ArgumentList.Add(address);
            }
            _last = BrowserOpening.Pending;
            p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            string opener = psi.FileName;
            // The opener ends on a thread of the system's; what it came to goes to the log of the game that asked.
            var log = Log.Current;
            p.Exited += (_, _) =>
            {
                using var logging = Log.Use(log);
                Ended(p, opening, address, opener);
            };
            if (!p.Start())
            {
                // The shell reused a running handler: nothing to wait for.
                _last = BrowserOpening.Opened;
                p.Dispose();
            }
            return true;
        }
        catch (Exception e)
        {
            p?.Dispose();
            if (Volatile.Read(ref _opening) == opening) _last = BrowserOpening.Failed;
            Log.Line($"Browser: could not open {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>The opener has ended: an error code means the page did not open. Only the latest link counts.</summary>
    void Ended(Process p, int opening, string address, string opener)
    {
        int code;
        try { code = p.ExitCode; }
        catch (InvalidOperationException) { code = 0; }
        p.Dispose();
        if (Volatile.Read(ref _opening) != opening) return;
        if (code == 0)
        {
            _last = BrowserOpening.Opened;
            return;
        }
        // The line is written before the outcome is published, so whoever sees the failure finds it in the log.
        Log.Line($"Browser: could not open {address}: {opener} ended with code {code}.");
        _last = BrowserOpening.Failed;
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
