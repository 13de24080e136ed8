using Ludo.ServerBench;

// The online server under load: `dotnet bench/Ludo.ServerBench/bin/Release/net10.0/Ludo.ServerBench.dll --rooms 1000
// --seconds 60 [--time-scale 10]` starts the built server, ramps up to the rooms, holds them, and prints its figures.
var options = BenchOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // The first Ctrl+C ends the run in order (the server is killed on the way out); a second one ends it at once.
    if (stop.IsCancellationRequested) return;
    e.Cancel = true;
    Console.WriteLine("stopping…");
    stop.Cancel();
};
return await new LoadRun(options, args).Run(stop.Token);
