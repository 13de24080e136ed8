using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ludo.Tests;

/// <summary>
/// xunit's own test framework, which also says at the start of a run what the whole run cannot do here: with no
/// display the window tests are skipped, and a plain <c>dotnet test</c> shows why in one line (a skipped test's
/// own reason appears only at detailed verbosity).
/// </summary>
public sealed class TestRunNotices : XunitTestFramework
{
    public TestRunNotices(IMessageSink messageSink) : base(messageSink)
    {
        if (WindowDisplay.SkipReason is string reason)
            messageSink.OnMessage(new DiagnosticMessage($"Window tests skipped: {reason}. Start a virtual display to run them (see README.md)."));
    }
}
