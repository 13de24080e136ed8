using Xunit;

namespace Ludo.Tests.Support;

// Every test runs beside the others unless it shares something with the whole process. These collections hold the
// ones that do: the tests of a collection run one after the other, and the window and environment collections run
// after the rest, on their own.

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
/// signals: one at a time, beside the other tests (which run on the manual clock); their waits are bounded in wall
/// time.</summary>
[CollectionDefinition(Name)]
public sealed class GameProcesses
{
    public const string Name = "game processes and their signals";
}

/// <summary>Tests that count what their own thread allocates: the count is only exact while no other test's thread
/// allocates beside it (a collection started by another thread, or a method compiled again while the count runs,
/// adds to it), so they run after the rest, on their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAllocations
{
    public const string Name = "counted allocations";
}
