using System.Diagnostics;

namespace Ludo.ServerBench;

/// <summary>
/// How late the benchmark's own thread pool runs work: a 50 ms wait, again and again, and how much later than asked
/// each one came back. When the client side is saturated this grows, and every latency it measures grows with it.
/// </summary>
public sealed class SchedulingLag
{
    static readonly TimeSpan Period = TimeSpan.FromMilliseconds(50);

    /// <summary>How late each wait that began inside the hold came back.</summary>
    public LatencyHistogram Late { get; } = new();

    public async Task Run(BenchStats stats, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            long before = Stopwatch.GetTimestamp();
            try
            {
                await Task.Delay(Period, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var late = Stopwatch.GetElapsedTime(before) - Period;
            if (stats.InHold(before)) Late.Record(Math.Max(0, (long)(late.TotalMilliseconds * 1000)));
        }
    }
}
