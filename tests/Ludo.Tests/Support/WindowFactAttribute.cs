using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Support;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.SkipReason is string reason) Skip = reason;
    }
}

/// <summary>A table of cases that each open a real window: skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowDisplay.SkipReason is string reason) Skip = reason;
    }
}

/// <summary>
/// Whether the window tests have a display: <c>DISPLAY</c> set and naming an X server that answers (one connection,
/// opened and closed once for the whole run). A stale or mistyped <c>DISPLAY</c> skips them with the reason, as no
/// <c>DISPLAY</c> does, rather than failing every one.
/// </summary>
internal static class WindowDisplay
{
    static readonly Lazy<string> Reason = new(Find);

    /// <summary>Null when windows can be opened; otherwise why not.</summary>
    public static string SkipReason => Reason.Value;

    static string Find()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY unset)";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return X11.CanOpenDisplay(display) switch
        {
            true => null,
            false => $"no display (DISPLAY={display} names no X server that answers)",
            null => "no display (the X11 client library libX11.so.6 is missing)",
        };
    }
}
