using System.Text.Json.Serialization;

namespace Ludo.ServerBench;

/// <summary>
/// What the client side counted over a run, for one process or merged over several: counts add up, histograms add
/// bucket by bucket (so a merged quantile is that of all the times together, not an average of quantiles), and the
/// worst process's scheduling lag and CPU share are kept beside the merged ones. A worker hands its figures back as
/// one line of JSON.
/// </summary>
public sealed class ClientFigures
{
    public int Processes { get; set; }
    public int Opened { get; set; }
    public int Failed { get; set; }
    public long Requests { get; set; }
    public long Moves { get; set; }
    public long Events { get; set; }
    public long Batches { get; set; }
    public long Incomplete { get; set; }
    public int MatchesEnded { get; set; }
    public int ConnectionsLost { get; set; }
    public double HoldCpuSeconds { get; set; }
    public double RunCpuSeconds { get; set; }
    public double GcPauseMs { get; set; }
    public int GcCount { get; set; }
    /// <summary>The largest 99th percentile of scheduling lag of any one process.</summary>
    public double WorstLagP99Ms { get; set; }
    /// <summary>The largest share of the machine any one process kept busy in the hold.</summary>
    public double WorstCpuShare { get; set; }
    public Dictionary<string, int> Refusals { get; set; } = [];
    public Dictionary<string, int> Failures { get; set; } = [];
    public Dictionary<string, int> StartFailures { get; set; } = [];

    /// <summary>Request-to-last-client times of the hold.</summary>
    [JsonIgnore]
    public LatencyHistogram Latencies { get; private set; } = new();

    /// <summary>How late the clients' 50 ms waits came back in the hold.</summary>
    [JsonIgnore]
    public LatencyHistogram Lag { get; private set; } = new();

    /// <summary>The histograms as text, for the way between processes.</summary>
    public string LatencyText
    {
        get => Latencies.ToText();
        set => Latencies = LatencyHistogram.Parse(value) ?? throw new FormatException("not a latency histogram");
    }

    public string LagText
    {
        get => Lag.ToText();
        set => Lag = LatencyHistogram.Parse(value) ?? throw new FormatException("not a lag histogram");
    }

    /// <summary>Adds another process's figures to these.</summary>
    public void Add(ClientFigures other)
    {
        Processes += other.Processes;
        Opened += other.Opened;
        Failed += other.Failed;
        Requests += other.Requests;
        Moves += other.Moves;
        Events += other.Events;
        Batches += other.Batches;
        Incomplete += other.Incomplete;
        MatchesEnded += other.MatchesEnded;
        ConnectionsLost += other.ConnectionsLost;
        HoldCpuSeconds += other.HoldCpuSeconds;
        RunCpuSeconds += other.RunCpuSeconds;
        GcPauseMs += other.GcPauseMs;
        GcCount += other.GcCount;
        WorstLagP99Ms = Math.Max(WorstLagP99Ms, other.WorstLagP99Ms);
        WorstCpuShare = Math.Max(WorstCpuShare, other.WorstCpuShare);
        AddAll(Refusals, other.Refusals);
        AddAll(Failures, other.Failures);
        AddAll(StartFailures, other.StartFailures);
        Latencies.Add(other.Latencies);
        Lag.Add(other.Lag);
    }

    static void AddAll(Dictionary<string, int> into, Dictionary<string, int> from)
    {
        foreach (var (why, n) in from) into[why] = into.GetValueOrDefault(why) + n;
    }
}
