using Xunit;

namespace Ludo.Tests;

// Every test runs beside the others unless it shares something with the whole process. These collections hold the
// ones that do; each runs after the rest, on its own.

/// <summary>Tests that open a window: raylib has one window per process, and the frame timings they check want
/// the machine to themselves.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneWindow
{
    public const string Name = "one window at a time";
}

/// <summary>Tests that change the process's environment or its standard streams, which every other test shares.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "the process's environment";
}

/// <summary>Tests that run the game as processes of its own under load (whole simulations) and send them
/// signals: their waits are bounded in wall time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameProcesses
{
    public const string Name = "game processes and their signals";
}
