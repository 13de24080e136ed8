using System.Diagnostics;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>A fast measurement of the headless scenes: time per frame, and bytes allocated per frame in steady play
/// (how many frames allocate nothing at all, and the average, which includes the frames where a move starts),
/// counted on every thread of the process; and apart, the bytes of the frames that start no routine (the goal: none)
/// and the most a frame that starts one allocated (a routine's iterator). Each scene first runs until the JIT has settled (no method compiled for
/// half a second), so the time per frame is that of the optimised code.</summary>
public static class QuickReport
{
    public static int Run()
    {
        Log.Quiet = true;
        Measure("engine, 300 objects with routines and tweens", EngineFrameBench.BuildScene(), 3000);
        Measure("board scene, pieces hopping", BoardFrameBench.BuildScene(), 3000);
        Measure("board scene, pieces hopping and capturing", BoardFrameBench.BuildScene(captures: true), 3000);
        Measure("board scene, a human choosing a piece (pulses, key numbers)", ChoosingFrameBench.BuildScene(), 3000);
        // The keys go down the panels to the match's keys, which take them and do nothing with this one.
        Measure("board scene, a human choosing, a key the game gives no meaning pressed every frame", ChoosingFrameBench.BuildScene(), 3000,
            h => h.PressKey(Key.G));
        return 0;
    }

    static void Measure(string name, HeadlessHost host, int frames, Action<HeadlessHost> everyFrame = null)
    {
        using (host)
        {
            host.Step(300);
            var settle = Stopwatch.StartNew();
            var lastChange = Stopwatch.StartNew();
            long methods = -1;
            while (settle.Elapsed.TotalSeconds < 2 || lastChange.Elapsed.TotalSeconds < 0.5)
            {
                everyFrame?.Invoke(host);
                host.Step(10);
                long m = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
                if (m != methods) { methods = m; lastChange.Restart(); }
                if (settle.Elapsed.TotalSeconds > 30) break;
            }
            int zero = 0, starting = 0;
            long total = 0, worst = 0, steady = 0, worstStarting = 0;
            var routines = host.Runtime.Routines;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                everyFrame?.Invoke(host);
                long starts = routines.Starts;
                long before = GC.GetTotalAllocatedBytes(precise: true);
                host.Step(1);
                long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
                total += bytes;
                if (routines.Starts == starts) steady += bytes;
                else
                {
                    starting++;
                    worstStarting = Math.Max(worstStarting, bytes);
                }
                if (bytes == 0) zero++;
                if (bytes > worst) worst = bytes;
            }
            sw.Stop();
            Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame; " +
                $"{zero * 100.0 / frames:0.0}% of frames allocate nothing; {(double)total / frames:0.0} bytes per frame on average; worst frame {worst} bytes; " +
                $"{steady} bytes in the {frames - starting} frames that start no routine; the {starting} that start one, at most {worstStarting} bytes");
        }
    }
}
