using System.Globalization;
using System.Text.Json;

namespace Ludo.Platform;

/// <summary>
/// Ints and strings by key, kept in one JSON file (<c>settings.json</c> in the data folder unless told otherwise):
/// <code>{"version":1,"ints":{"Coins":120},"strings":{"SavedMatch":"..."}}</code>
/// A key holds one value of one type: setting an int replaces a string under the same key and the other way
/// round, and reading a key as the other type gives the default. A null key is ignored by setters and reads as
/// missing. The file is read when the store is made. <see cref="Save"/> writes a temporary file next to it,
/// flushes it to the disk and renames it over the old one, so a crash mid-save leaves the last good file; a
/// leftover temporary file is never read. A file that cannot be understood is moved aside
/// (<c>settings.json.corrupt-&lt;UTC time&gt;</c>), logged, and the store starts empty. Nothing here throws
/// for bad files or a folder that cannot be written: such failures go to the log.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";
    public const int FormatVersion = 1;
    const string VersionField = "version", IntsField = "ints", StringsField = "strings";

    readonly object _gate = new();
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    bool _dirty;

    /// <param name="filePath">The settings file; null for <c>settings.json</c> in the data folder.</param>
    public SettingsStore(string filePath)
    {
        FilePath = System.IO.Path.GetFullPath(filePath ?? DataFolder.File(DefaultFileName));
        Load();
    }

    public string FilePath { get; }

    /// <summary>The temporary file a save writes before renaming it over <see cref="FilePath"/>.</summary>
    public string TempFilePath => FilePath + ".tmp";

    /// <summary>True when there are changes <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        key = JsonText.Clean(key);
        lock (_gate) return _ints.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        key = JsonText.Clean(key);
        lock (_gate)
        {
            if (_ints.TryGetValue(key, out int old) && old == value) return;
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        key = JsonText.Clean(key);
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> (null is stored as ""). Broken surrogate halves become U+FFFD,
    /// so what is read back now is what a later run reads from the file.</summary>
    public void SetString(string key, string value)
    {
        if (key == null) return;
        key = JsonText.Clean(key);
        value = JsonText.Clean(value ?? "");
        lock (_gate)
        {
            if (_strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
            _ints.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        key = JsonText.Clean(key);
        lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        key = JsonText.Clean(key);
        lock (_gate)
        {
            if (_ints.Remove(key) | _strings.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_ints.Count == 0 && _strings.Count == 0) return;
            _ints.Clear();
            _strings.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store to its file when something changed since the last good save. Failures are
    /// logged and leave the changes pending, so a later save tries again.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            string tmp = TempFilePath;
            try
            {
                var dir = System.IO.Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                        WriteTo(w);
                    fs.Flush(true);
                }
                File.Move(tmp, FilePath, true);
                _dirty = false;
            }
            catch (Exception e)
            {
                Log.Line($"Settings could not be saved to {FilePath}: {e.Message}");
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            }
        }
    }

    void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber(VersionField, FormatVersion);
        w.WriteStartObject(IntsField);
        foreach (var kv in _ints) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject(StringsField);
        foreach (var kv in _strings) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // ---- loading ----

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            // Unreadable (permissions, a folder in its place): start empty, and leave it where it is.
            Log.Line($"Settings could not be read from {FilePath}, starting from defaults: {e.Message}");
            return;
        }

        string problem = Parse(bytes);
        if (problem == null) return;
        _ints.Clear();
        _strings.Clear();
        MoveAside(problem);
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    string Parse(byte[] bytes)
    {
        try
        {
            var json = new ReadOnlyMemory<byte>(bytes);
            if (json.Span.StartsWith("\uFEFF"u8)) json = json.Slice(3);
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty(VersionField, out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v < 1)
                return "no format version";
            if (v > FormatVersion)
                Log.Line($"Settings file {FilePath} is from a newer version ({v}); reading what this version knows.");

            if (root.TryGetProperty(IntsField, out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) return "ints is not an object";
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n))
                        return $"int '{JsonText.ForLog(p.Name, 40)}' is not a whole number in range";
                    _ints[JsonText.Clean(p.Name)] = n;
                }
            }
            if (root.TryGetProperty(StringsField, out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object) return "strings is not an object";
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                        return $"string '{JsonText.ForLog(p.Name, 40)}' is not a string";
                    string key = JsonText.Clean(p.Name);
                    _ints.Remove(key);
                    _strings[key] = JsonText.Clean(p.Value.GetString());
                }
            }
            return null;
        }
        catch (JsonException e) { return "not valid JSON (" + e.Message + ")"; }
        catch (Exception e) { return e.Message; }
    }

    void MoveAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(aside) && i < 1000; i++) aside = FilePath + ".corrupt-" + stamp + "-" + i;
        try
        {
            File.Move(FilePath, aside);
            Log.Line($"Settings file {FilePath} was unreadable ({problem}); moved it to {aside} and started from defaults.");
        }
        catch (Exception e)
        {
            Log.Line($"Settings file {FilePath} was unreadable ({problem}) and could not be moved aside ({e.Message}); starting from defaults.");
        }
    }
}
