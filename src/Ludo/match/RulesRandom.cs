using Ludo.Platform;
using Ludo.Rules;

namespace Ludo;

/// <summary>A uniform source of the platform handed to the rules.</summary>
public sealed class UniformForRules : IUniform
{
    readonly IUniformRandom _source;

    public UniformForRules(IUniformRandom source) => _source = source;

    public float Value() => _source.Value();

    public int Range(int minInclusive, int maxExclusive) => _source.Range(minInclusive, maxExclusive);
}

/// <summary>The runtime's uniform source as the rules draw from it: whichever source the runtime holds at the moment
/// of each draw, so a source given to the runtime later (a script, a seed) takes over at once.</summary>
public sealed class RuntimeUniformForRules : IUniform
{
    readonly Component _owner;

    public RuntimeUniformForRules(Component owner) => _owner = owner;

    public float Value() => _owner.Runtime.Services.Uniform.Value();

    public int Range(int minInclusive, int maxExclusive) => _owner.Runtime.Services.Uniform.Range(minInclusive, maxExclusive);
}

/// <summary>A byte source of the platform handed to the die of the rules.</summary>
public sealed class DieBytesForRules : IDieBytes
{
    public DieBytesForRules(IRandomBytes source) => Source = source;

    public IRandomBytes Source { get; set; }

    public byte NextByte() => Source.NextByte();
}
