using System.Diagnostics;

namespace Ludo.ServerBench;

/// <summary>
/// How late the benchmark's own thread pool runs work: a 50 ms wait, again and again, and how much later than asked
/// each one came back. When the client side is saturated this grows, and every latency it measures grows with it.
/// </summary>
public sealed class SchedulingLag
{
    static readonly TimeSpan Period = TimeSpan.FromMilliseconds(50);
    readonly List<double> _lateMs = [];
    readonly Lock _gate = new();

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
            double late = Stopwatch.GetElapsedTime(before).TotalMilliseconds - Period.TotalMilliseconds;
            if (stats.InHold(before))
                lock (_gate) _lateMs.Add(Math.Max(0, late));
        }
    }

    public double[] Sorted()
    {
        double[] late;
        lock (_gate) late = [.. _lateMs];
        Array.Sort(late);
        return late;
    }
}
