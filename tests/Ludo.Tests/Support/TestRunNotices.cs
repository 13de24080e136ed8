using Ludo.Platform;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ludo.Tests.Support;

/// <summary>
/// xunit's own test framework, which also says at the start of a run what the whole run cannot do here: with no
/// display the window tests are skipped, and a plain <c>dotnet test</c> shows why in one line (a skipped test's
/// own reason appears only at detailed verbosity). Before any test runs it also points the data folder of the
/// environment at a folder of the run's own (removed at the end), so that nothing a test starts without a folder
/// of its own can touch the player's real settings.
/// </summary>
public sealed class TestRunNotices : XunitTestFramework
{
    public TestRunNotices(IMessageSink messageSink) : base(messageSink)
    {
        KeepOffThePlayersFolder();
        if (WindowDisplay.SkipReason is string reason)
            messageSink.OnMessage(new DiagnosticMessage($"Window tests skipped: {reason}. Start a virtual display to run them (see README.md)."));
    }

    static void KeepOffThePlayersFolder()
    {
        var run = Path.Combine(Path.GetTempPath(), "ludo-test-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(run);
        Environment.SetEnvironmentVariable(DataFolder.Variable, run);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(run, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
