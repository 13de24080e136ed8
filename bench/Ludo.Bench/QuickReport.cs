using System.Diagnostics;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>A fast measurement of the headless scenes: time per frame, and bytes allocated per frame in steady play
/// (how many frames allocate nothing at all, and the average, which includes the frames where a move starts).</summary>
public static class QuickReport
{
    public static int Run()
    {
        Log.Quiet = true;
        Measure("engine, 300 objects with routines and tweens", EngineFrameBench.BuildScene(), 3000);
        Measure("board scene, pieces hopping", BoardFrameBench.BuildScene(), 3000);
        Measure("board scene, a human choosing a piece (pulses, key numbers)", ChoosingFrameBench.BuildScene(), 3000);
        return 0;
    }

    static void Measure(string name, HeadlessHost host, int frames)
    {
        using (host)
        {
            host.Step(300);
            int zero = 0;
            long total = 0, worst = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                if (bytes == 0) zero++;
                if (bytes > worst) worst = bytes;
            }
            sw.Stop();
            Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame; " +
                $"{zero * 100.0 / frames:0.0}% of frames allocate nothing; {(double)total / frames:0.0} bytes per frame on average; worst frame {worst} bytes");
        }
    }
}
