using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Desktop;

/// <summary>The window's frame pacing on a clock the test moves: sleeps that wake late, and a stall.</summary>
public class FramePacerTests
{
    /// <summary>A clock in microseconds whose sleeps wake a little late, as real ones do.</summary>
    sealed class FakeClock
    {
        public long Now;
        public long Oversleep;
        public readonly List<long> Sleeps = new();
        public void Sleep(long t) { Sleeps.Add(t); Now += t + Oversleep; }
    }

    [Theory]
    [InlineData(60, 0)]
    [InlineData(60, 80)] // each sleep wakes 80 µs late
    [InlineData(30, 300)]
    public void Frames_come_at_the_target_rate_on_average_and_input_is_polled_every_millisecond(int fps, long oversleep)
    {
        var clock = new FakeClock { Oversleep = oversleep };
        var pacer = new FramePacer(() => clock.Now, clock.Sleep, 1_000_000);
        long lastPoll = 0, longestGap = 0;
        Action poll = () => { longestGap = Math.Max(longestGap, clock.Now - lastPoll); lastPoll = clock.Now; };

        Assert.Equal(0, pacer.WaitForNextFrame(fps, poll)); // the first frame starts at once
        var deltas = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            clock.Now += 4_000; // the frame's own work: 4 ms
            lastPoll = clock.Now;
            deltas.Add(pacer.WaitForNextFrame(fps, poll));
        }

        double period = 1.0 / fps;
        Assert.Equal(period, deltas.Average(), 4); // late wake-ups do not add up
        Assert.All(deltas, d => Assert.InRange(d, period - 1e-6, period + (oversleep + 1) / 1e6));
        Assert.InRange(longestGap, 1, 1_000 + oversleep); // never more than a slice between two polls
        Assert.All(clock.Sleeps, s => Assert.InRange(s, 1, 1_000));
    }

    [Fact]
    public void After_a_stall_the_next_frames_are_not_rushed()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep, 1_000_000);
        pacer.WaitForNextFrame(60, null);
        clock.Now += 500_000; // half a second spent loading
        Assert.Equal(0.5, pacer.WaitForNextFrame(60, null), 6);
        var next = pacer.WaitForNextFrame(60, null);
        Assert.Equal(1.0 / 60, next, 4);
    }

    [Fact]
    public void Without_a_target_rate_it_never_waits()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep, 1_000_000);
        int polls = 0;
        pacer.WaitForNextFrame(0, () => polls++);
        clock.Now += 3_000;
        Assert.Equal(0.003, pacer.WaitForNextFrame(0, () => polls++), 6);
        Assert.Equal(0, polls);
        Assert.Empty(clock.Sleeps);
    }
}
