using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ludo.ServerBench;

/// <summary>
/// Times in microseconds, counted in buckets that are exact below 256 µs and 1/128 of their value wide above (so a
/// quantile read from it is at most 0.8% above the true one), with the exact largest value beside. Recording is a
/// single interlocked add, so every room of a process shares one; histograms of several processes merge by adding
/// their counts, which loses nothing the buckets had. Its text form ("index:count …") is how a worker hands its
/// times back.
/// </summary>
public sealed class LatencyHistogram
{
    const int Exact = 256;
    const int SubBuckets = 128;
    // Values up to 2^40 µs (12 days): far beyond any time the benchmark waits for.
    const int Magnitudes = 33;
    const int Length = Exact + Magnitudes * SubBuckets;

    readonly long[] _counts = new long[Length];
    long _count;
    long _max;

    public long Count => Interlocked.Read(ref _count);

    /// <summary>The largest value recorded, in microseconds.</summary>
    public long MaxMicroseconds => Interlocked.Read(ref _max);

    /// <summary>Counts a time given in <see cref="Stopwatch"/> ticks.</summary>
    public void RecordTicks(long ticks) => Record(Math.Max(0, ticks) * 1_000_000 / Stopwatch.Frequency);

    /// <summary>Counts a time in microseconds.</summary>
    public void Record(long microseconds)
    {
        microseconds = Math.Max(0, microseconds);
        Interlocked.Increment(ref _counts[Index(microseconds)]);
        Interlocked.Increment(ref _count);
        long max = Interlocked.Read(ref _max);
        while (microseconds > max)
        {
            long seen = Interlocked.CompareExchange(ref _max, microseconds, max);
            if (seen == max) break;
            max = seen;
        }
    }

    static int Index(long v)
    {
        if (v < Exact) return (int)v;
        // v has its top bit at position b ≥ 8; its top 8 bits pick one of 128 sub-buckets of magnitude b − 7.
        int magnitude = 63 - (int)ulong.LeadingZeroCount((ulong)v) - 7;
        int sub = (int)(v >> magnitude) - SubBuckets;
        return Math.Min(Length - 1, Exact + (magnitude - 1) * SubBuckets + sub);
    }

    /// <summary>The largest value that falls in the bucket.</summary>
    static long UpperBound(int index)
    {
        if (index < Exact) return index;
        int magnitude = (index - Exact) / SubBuckets + 1;
        long sub = (index - Exact) % SubBuckets + SubBuckets;
        return ((sub + 1) << magnitude) - 1;
    }

    /// <summary>The value below which the share <paramref name="q"/> of the times lie (nearest rank), as the upper
    /// bound of its bucket, never above the largest time; 0 when there are none. <paramref name="unseen"/> more times
    /// are counted as slower than any (requests that never got their answer): a rank among them is infinite.</summary>
    public double QuantileMilliseconds(double q, long unseen = 0)
    {
        long total = Count + unseen;
        if (total == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(q * total), 1, total);
        if (rank > Count) return double.PositiveInfinity;
        long seen = 0;
        for (int i = 0; i < Length; i++)
        {
            seen += Interlocked.Read(ref _counts[i]);
            if (seen >= rank) return Math.Min(UpperBound(i), MaxMicroseconds) / 1000.0;
        }
        return MaxMicroseconds / 1000.0;
    }

    /// <summary>Adds another histogram's counts to this one.</summary>
    public void Add(LatencyHistogram other)
    {
        for (int i = 0; i < Length; i++)
        {
            long n = Interlocked.Read(ref other._counts[i]);
            if (n != 0) Interlocked.Add(ref _counts[i], n);
        }
        Interlocked.Add(ref _count, other.Count);
        long max = other.MaxMicroseconds;
        if (max > MaxMicroseconds) Interlocked.Exchange(ref _max, max);
    }

    /// <summary>"max index:count index:count …", the buckets that hold any time.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        text.Append(MaxMicroseconds.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < Length; i++)
        {
            long n = Interlocked.Read(ref _counts[i]);
            if (n == 0) continue;
            text.Append(' ').Append(i.ToString(CultureInfo.InvariantCulture)).Append(':')
                .Append(n.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>The histogram <see cref="ToText"/> wrote, or null when the text is not one.</summary>
    public static LatencyHistogram? Parse(string text)
    {
        var histogram = new LatencyHistogram();
        string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long max))
            return null;
        for (int p = 1; p < parts.Length; p++)
        {
            int colon = parts[p].IndexOf(':');
            if (colon <= 0 ||
                !int.TryParse(parts[p].AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int index) ||
                !long.TryParse(parts[p].AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ||
                index >= Length)
                return null;
            histogram._counts[index] += n;
            histogram._count += n;
        }
        histogram._max = max;
        return histogram;
    }
}
