using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Tests.Rules;

/// <summary>Random sources for the rules that hand out exactly what a test scripted: a draw nobody scripted throws,
/// so a test also shows that no other draw was made.</summary>
static class RulesSources
{
    public static IUniform Uniform(float[] values = null, int[] ints = null) =>
        new UniformForRules(new ScriptedUniformRandom(values, ints));

    /// <summary>Die bytes that show these values (one byte each).</summary>
    public static IDieBytes Dice(params int[] values) =>
        new DieBytesForRules(new ScriptedRandomBytes(Array.ConvertAll(values, v => (byte)(v - 1))));
}
