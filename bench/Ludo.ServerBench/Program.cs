using System.Runtime.InteropServices;
using Ludo.ServerBench;

// The online server under load: `dotnet bench/Ludo.ServerBench/bin/Release/net10.0/Ludo.ServerBench.dll --rooms 1000
// --seconds 60 [--time-scale 10] [--nodes 3]` starts the built server (or a cluster of them on a Redis of its own),
// ramps up to the rooms, holds them, and prints its figures; `--find-capacity [--compare 1,3]` searches for the most
// rooms held under a bound on the 99th percentile.
var options = BenchOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}
if (options.Worker) return await WorkerRun.Run(options);
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // The first Ctrl+C ends the run in order (the servers are killed on the way out); a second one ends it at once.
    if (stop.IsCancellationRequested) return;
    e.Cancel = true;
    Console.WriteLine("stopping…");
    stop.Cancel();
};
// SIGTERM ends the run in the same order: the servers, Redis and the workers go with it.
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    if (stop.IsCancellationRequested) return;
    Console.WriteLine("stopping…");
    stop.Cancel();
});
if (options.FindCapacity) return await new CapacitySearch(options, args).Run(stop.Token);
return await new LoadRun(options, args).Run(stop.Token);
