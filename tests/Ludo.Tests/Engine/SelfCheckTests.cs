/*
 * Runs the engine's self-check into a string, which becomes the failure message when the exit code
 * is not zero.
 */
using Xunit;

namespace Ludo.Tests.Engine;

public class SelfCheckTests
{
    [Fact]
    public void The_self_check_of_the_engines_lookups_by_name_passes()
    {
        var output = new StringWriter();
        int code = SelfCheck.Run(output);
        Assert.True(code == 0, output.ToString());
        Assert.Contains("self-check passed", output.ToString());
        Assert.DoesNotContain("FAIL", output.ToString());
    }
}
