using System.Globalization;
using System.Text.Json;

namespace Ludo.Platform;

/// <summary>Game events: custom ones by name, and the standard ones every game reports.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null);
    void GameOver(IReadOnlyDictionary<string, object> parameters = null);
    void GameStart(IReadOnlyDictionary<string, object> parameters = null);

    /// <summary>An advertisement was offered to the player (the watch-video button was pressed).</summary>
    /// <param name="rewarded">True for a rewarded video.</param>
    /// <param name="network">The advertising network; null for none.</param>
    /// <param name="placementId">Where in the game the advertisement was placed; null for none.</param>
    void AdOffer(bool rewarded, string network = null, string placementId = null);

    /// <summary>An advertisement ended, watched to the end or skipped.</summary>
    void AdComplete(bool rewarded, string network = null, string placementId = null);
}

/// <summary>
/// One launch of the game as its analytics see it: whether its opening and its end have been reported, and the
/// rewarded videos watched so far. It belongs to the services of one runtime (<see cref="Services.Session"/>), so it
/// lives as long as the launch, across every scene change, and two runtimes in one process each have their own.
/// The game reports the opening and the end; this only makes sure each is reported once.
/// </summary>
public sealed class AnalyticsSession
{
    /// <summary>The opening has been reported.</summary>
    public bool Opened { get; private set; }
    /// <summary>The end has been reported.</summary>
    public bool Closed { get; private set; }
    /// <summary>Rewarded videos watched to the end in this launch.</summary>
    public int AdsWatched { get; set; }

    /// <summary>True the first time only: the caller reports the opening now.</summary>
    public bool BeginOpen()
    {
        if (Opened) return false;
        Opened = true;
        return true;
    }

    /// <summary>True the first time only: the caller reports the end now.</summary>
    public bool BeginClose()
    {
        if (Closed) return false;
        Closed = true;
        return true;
    }
}

/// <summary>One recorded event. <see cref="Parameters"/> is a copy taken when the event happened.</summary>
public sealed class AnalyticsEvent
{
    public AnalyticsEvent(DateTime timeUtc, string name, bool standard, IReadOnlyDictionary<string, object> parameters)
    {
        TimeUtc = timeUtc;
        Name = name;
        Standard = standard;
        Parameters = parameters;
    }

    /// <summary>An advertisement event: <paramref name="rewarded"/>, <paramref name="network"/> and
    /// <paramref name="placementId"/> are the event's own fields, not parameters.</summary>
    public AnalyticsEvent(DateTime timeUtc, string name, bool rewarded, string network, string placementId,
        IReadOnlyDictionary<string, object> parameters)
        : this(timeUtc, name, true, parameters)
    {
        IsAdEvent = true;
        Rewarded = rewarded;
        Network = network;
        PlacementId = placementId;
    }

    public DateTime TimeUtc { get; }
    public string Name { get; }
    public bool Standard { get; }
    public IReadOnlyDictionary<string, object> Parameters { get; }

    /// <summary>True for the ad-offer and ad-complete events, which carry the three fields below.</summary>
    public bool IsAdEvent { get; }
    public bool Rewarded { get; }
    /// <summary>The advertising network, or null for none.</summary>
    public string Network { get; }
    /// <summary>The placement id, or null for none.</summary>
    public string PlacementId { get; }

    public override string ToString() => Standard ? Name + " (standard)" : Name;
}

/// <summary>
/// Analytics kept on this machine only, never sent anywhere: one JSON line per event appended to
/// <c>analytics.jsonl</c> in the data folder,
/// <code>{"time":"2025-01-31T12:00:00.0000000Z","event":"game_over","standard":true,"params":{"winner":2}}</code>
/// The advertisement events carry their own fields before the (empty) parameters:
/// <code>{"time":"…","event":"ad_offer","standard":true,"rewarded":true,"network":null,"placement_id":null,"params":{}}</code>
/// Parameter values are written as JSON numbers, strings, booleans or null; other objects as their text.
/// Each line is appended in one write at the end of the file (a second copy of the game may append too), and a
/// line cut short by a crash is ended before the next event starts, so every event after it is a whole line.
/// The file is bounded: when it grows over <see cref="MaxFileBytes"/> bytes only the newest half (whole lines) is
/// kept, written to a temporary file of its own and renamed over the old one.
/// The newest <see cref="RecentCapacity"/> events are also kept in memory (<see cref="Recent"/>).
/// Failures to write are logged, never thrown.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string DefaultFileName = "analytics.jsonl";
    public const string GameStartEvent = "game_start";
    public const string GameOverEvent = "game_over";
    public const string AdOfferEvent = "ad_offer";
    public const string AdCompleteEvent = "ad_complete";
    public const int RecentCapacity = 100;

    readonly object _gate = new();
    readonly List<AnalyticsEvent> _recent = new();
    readonly MemoryStream _line = new();
    bool _failureLogged;

    /// <param name="filePath">The events file; null for <c>analytics.jsonl</c> in the data folder the environment
    /// names (<see cref="DataFolder.FromEnvironment"/>).</param>
    /// <param name="maxFileBytes">Size over which the file is cut to its newest half.</param>
    public LocalAnalytics(string filePath, long maxFileBytes = 256 * 1024)
    {
        FilePath = System.IO.Path.GetFullPath(filePath ?? DataFolder.FromEnvironment().File(DefaultFileName));
        MaxFileBytes = Math.Max(1024, maxFileBytes);
    }

    public string FilePath { get; }
    public long MaxFileBytes { get; }

    /// <summary>The newest events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null) => Record(name, false, parameters);
    public void GameOver(IReadOnlyDictionary<string, object> parameters = null) => Record(GameOverEvent, true, parameters);
    public void GameStart(IReadOnlyDictionary<string, object> parameters = null) => Record(GameStartEvent, true, parameters);

    public void AdOffer(bool rewarded, string network = null, string placementId = null) =>
        Record(new AnalyticsEvent(DateTime.UtcNow, AdOfferEvent, rewarded, network, placementId, NoParameters));

    public void AdComplete(bool rewarded, string network = null, string placementId = null) =>
        Record(new AnalyticsEvent(DateTime.UtcNow, AdCompleteEvent, rewarded, network, placementId, NoParameters));

    static readonly IReadOnlyDictionary<string, object> NoParameters = new Dictionary<string, object>();

    void Record(string name, bool standard, IReadOnlyDictionary<string, object> parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Line("Analytics: an event without a name was ignored.");
            return;
        }
        var copy = new Dictionary<string, object>(StringComparer.Ordinal);
        if (parameters != null)
            foreach (var kv in parameters)
                if (kv.Key != null) copy[kv.Key] = kv.Value;
        Record(new AnalyticsEvent(DateTime.UtcNow, name, standard, copy));
    }

    void Record(AnalyticsEvent e)
    {
        lock (_gate)
        {
            _recent.Add(e);
            if (_recent.Count > RecentCapacity) _recent.RemoveAt(0);
            try
            {
                WriteLine(e);
                Append();
                BoundFile();
                _failureLogged = false;
            }
            catch (Exception ex)
            {
                // One line per run of failures, not one per event.
                if (!_failureLogged) Log.Line($"Analytics: could not write {FilePath}: {ex.Message}");
                _failureLogged = true;
            }
        }
    }

    void WriteLine(AnalyticsEvent e)
    {
        _line.SetLength(0);
        using (var w = new Utf8JsonWriter(_line))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("event", JsonText.Clean(e.Name));
            w.WriteBoolean("standard", e.Standard);
            if (e.IsAdEvent)
            {
                w.WriteBoolean("rewarded", e.Rewarded);
                if (e.Network == null) w.WriteNull("network"); else w.WriteString("network", JsonText.Clean(e.Network));
                if (e.PlacementId == null) w.WriteNull("placement_id"); else w.WriteString("placement_id", JsonText.Clean(e.PlacementId));
            }
            w.WriteStartObject("params");
            foreach (var kv in e.Parameters)
            {
                w.WritePropertyName(JsonText.Clean(kv.Key));
                WriteValue(w, kv.Value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');
    }

    static void WriteValue(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(JsonText.Clean(s)); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case decimal m: w.WriteNumberValue(m); break;
            case float f:
                if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue();
                break;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue();
                break;
            case DateTime dt: w.WriteStringValue(dt.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture)); break;
            case Enum en: w.WriteStringValue(en.ToString()); break;
            case IFormattable fm: w.WriteStringValue(JsonText.Clean(fm.ToString(null, CultureInfo.InvariantCulture))); break;
            default: w.WriteStringValue(JsonText.Clean(value.ToString() ?? "")); break;
        }
    }

    void Append()
    {
        var dir = System.IO.Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = AppendOnlyFile.Open(FilePath);
        file.WriteLine(new ReadOnlySpan<byte>(_line.GetBuffer(), 0, (int)_line.Length));
    }

    /// <summary>Cuts the file to its newest half, at a line start, through a temporary file of this writer's own
    /// and a rename. Only the half that is kept is read, however long the file has grown.</summary>
    void BoundFile()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length <= MaxFileBytes) return;
        long keep = MaxFileBytes / 2;
        // One byte before the cut as well, to see whether the cut falls at the start of a line.
        long start = Math.Max(0, info.Length - keep - 1);
        var tail = new byte[info.Length - start];
        int n = 0;
        using (var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            fs.Seek(start, SeekOrigin.Begin);
            for (int r; n < tail.Length && (r = fs.Read(tail, n, tail.Length - n)) > 0;) n += r;
        }
        int from = 0;
        if (start > 0)
        {
            // Keep no line in part: start after the first line break at or after the byte before the cut.
            int nl = Array.IndexOf(tail, (byte)'\n', 0, n);
            from = nl < 0 ? n : nl + 1;
        }
        DurableFile.Replace(FilePath, tail.AsSpan(from, n - from));
    }
}
