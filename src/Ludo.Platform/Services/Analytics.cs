using System.Globalization;
using System.Text.Json;

namespace Ludo.Platform;

/// <summary>Game events: custom ones by name, and the standard ones every game reports.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null);
    void GameOver(IReadOnlyDictionary<string, object> parameters = null);
    void GameStart(IReadOnlyDictionary<string, object> parameters = null);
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

    public DateTime TimeUtc { get; }
    public string Name { get; }
    public bool Standard { get; }
    public IReadOnlyDictionary<string, object> Parameters { get; }

    public override string ToString() => Standard ? Name + " (standard)" : Name;
}

/// <summary>
/// Analytics kept on this machine only, never sent anywhere: one JSON line per event appended to
/// <c>analytics.jsonl</c> in the data folder,
/// <code>{"time":"2025-01-31T12:00:00.0000000Z","event":"game_over","standard":true,"params":{"winner":2}}</code>
/// Parameter values are written as JSON numbers, strings, booleans or null; other objects as their text.
/// The file is bounded: when it grows over <see cref="MaxFileBytes"/> only the newest half (whole lines) is kept.
/// The newest <see cref="RecentCapacity"/> events are also kept in memory (<see cref="Recent"/>).
/// Failures to write are logged, never thrown.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string DefaultFileName = "analytics.jsonl";
    public const string GameStartEvent = "game_start";
    public const string GameOverEvent = "game_over";
    public const int RecentCapacity = 100;

    readonly object _gate = new();
    readonly List<AnalyticsEvent> _recent = new();
    readonly MemoryStream _line = new();
    bool _failureLogged;

    /// <param name="filePath">The events file; null for <c>analytics.jsonl</c> in the data folder.</param>
    /// <param name="maxFileBytes">Size over which the file is cut to its newest half.</param>
    public LocalAnalytics(string filePath, long maxFileBytes = 256 * 1024)
    {
        FilePath = System.IO.Path.GetFullPath(filePath ?? DataFolder.File(DefaultFileName));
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
        var e = new AnalyticsEvent(DateTime.UtcNow, name, standard, copy);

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
        using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        fs.Write(_line.GetBuffer(), 0, (int)_line.Length);
    }

    /// <summary>Cuts the file to its newest half, at a line start, through a temporary file and a rename.</summary>
    void BoundFile()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length <= MaxFileBytes) return;
        byte[] all = File.ReadAllBytes(FilePath);
        int from = all.Length - (int)(MaxFileBytes / 2);
        if (from < 0) from = 0;
        // Start after the line break at or before the cut, so no line is kept in part.
        if (from > 0 && all[from - 1] != (byte)'\n')
        {
            int nl = Array.IndexOf(all, (byte)'\n', from);
            from = nl < 0 ? all.Length : nl + 1;
        }
        string tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(all, from, all.Length - from);
            fs.Flush(true);
        }
        File.Move(tmp, FilePath, true);
    }
}
