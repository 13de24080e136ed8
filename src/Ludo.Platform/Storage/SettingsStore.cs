namespace Ludo.Platform;

/// <summary>
/// Ints and strings by key, kept in one JSON file (<c>settings.json</c> in the data folder unless told otherwise):
/// <code>{"version":1,"ints":{"Coins":120},"strings":{"SavedMatch":"..."}}</code>
/// A key holds one value of one type: setting an int replaces a string under the same key and the other way
/// round, and reading a key as the other type gives the default. A null key is ignored by setters and reads as
/// missing. Nothing here throws for bad files or a folder that cannot be written: such failures go to the log,
/// and what the player should know is in <see cref="Problem"/>.
/// <para>The file is read when the store is made, and only a regular file of at most <see cref="MaxFileBytes"/>
/// is read (a pipe, a device or a folder in its place is not opened for reading). A file that is not a settings
/// file, or is over the limit, is moved aside (<c>settings.json.corrupt-&lt;UTC time&gt;</c>) and the store starts
/// from defaults. A file with some bad values keeps every good one; the bad ones are left out, each with a log
/// line, and a copy of the file as it was is put aside under the same kind of name. Damage to the file's layout
/// (a section written twice, under a damaged name, or missing; see <see cref="SettingsFileReader"/>) is treated the
/// same way: every value that can still be read is kept, and so is a copy. A file that is there but
/// cannot be read at all (no permission, a read error, a folder, pipe or device in its place) is left exactly as
/// it is and the store saves nothing this run, so the next run, once the file can be read, finds it whole.</para>
/// <para><see cref="Save"/> writes a temporary file of its own next to the file, flushes it to the disk, renames it
/// over the old one and, on Linux, flushes the folder, so a crash, a kill or a power cut leaves either the old file
/// or the new one. Temporary files left by a crash are removed when the next run loads. A store made with
/// <see cref="SettingsWrites.InBackground"/> (the game's own) does that work off the calling thread, so a save never
/// holds up a frame however large the file: <see cref="Save"/> notes what changed since the last one (in time
/// proportional to the changes, not to the file) and returns; a writer puts the newest state on the disk, one save
/// after another in the order they were made, a newer one taking the place of any still waiting.
/// <see cref="Flush"/> waits for it, and <see cref="Dispose"/> (the game's quit) waits for the last save before
/// letting go of the file, as does the end of the process.</para>
/// <para>The first store on a file holds a lock on it (<c>settings.json.lock</c>) for the life of the process. A
/// second copy of the game started on the same data folder reads the settings but never saves, says so once in
/// the log and in <see cref="Problem"/>. The system drops the lock with its process however that ends, so a
/// crashed copy never blocks the next start.</para>
/// </summary>
public sealed partial class SettingsStore : IDisposable
{
    public const string DefaultFileName = "settings.json";
    public const int FormatVersion = 1;

    /// <summary>The largest settings file read or written: 16 MB.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    readonly object _gate = new();
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly SettingsDisk _disk;
    readonly object _saveGate;
    SettingsLock.Lease _lease;
    bool _holdsLock, _canSave = true;
    SettingsProblem _problem;
    /// <summary>The log of the thread that made the store (its host's), for what the background writer meets.</summary>
    readonly LogFile _log = Log.Current;

    /// <param name="filePath">The settings file; null for <c>settings.json</c> in the data folder the environment
    /// names (<see cref="DataFolder.FromEnvironment"/>). A host gives the one in its own folder.</param>
    /// <param name="writes">Where saves are written: on the thread that calls <see cref="Save"/> (the file is on the
    /// disk when it returns), or in the background.</param>
    public SettingsStore(string filePath, SettingsWrites writes = SettingsWrites.OnCallingThread)
        : this(filePath, SettingsDisk.Real, writes) { }

    internal SettingsStore(string filePath, SettingsDisk disk, SettingsWrites writes = SettingsWrites.OnCallingThread)
    {
        _disk = disk ?? SettingsDisk.Real;
        Writes = writes;
        FilePath = System.IO.Path.GetFullPath(filePath ?? DataFolder.FromEnvironment().File(DefaultFileName));
        TakeLock();
        _saveGate = _lease?.SaveGate ?? new object();
        // A store of this process still writing the same file finishes first, so this one reads what it saved.
        FlushOthersOn(FilePath);
        Load();
        SettleAfterLoad();
    }

    /// <summary>Where this store's saves are written.</summary>
    public SettingsWrites Writes { get; }

    public string FilePath { get; }

    /// <summary>The single temporary file older versions wrote before renaming it over <see cref="FilePath"/>.
    /// Saves now use a name of their own each time (<c>settings.json.&lt;pid&gt;-&lt;n&gt;-&lt;random&gt;.tmp</c>); a
    /// leftover of either kind is never read and is removed when the store loads.</summary>
    public string TempFilePath => FilePath + DurableFile.TempSuffix;

    /// <summary>The lock file held while this store may save.</summary>
    public string LockFilePath => FilePath + SettingsLock.Suffix;

    /// <summary>True when there are changes that are not on the disk yet: not saved, saved but still being written in
    /// the background, or saved and failed.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _changes != _saved; } }

    /// <summary>False when this store never writes its file this run: another copy of the game holds it, or the
    /// file could not be read and is being left as it is.</summary>
    public bool CanSave { get { lock (_gate) return _canSave; } }

    /// <summary>What is wrong, if anything; <see cref="SettingsProblem.None"/> when all is well.</summary>
    public SettingsProblem ProblemKind { get { lock (_gate) return _problem; } }

    /// <summary>One plain sentence for the player about what is wrong with the saved settings (for the message
    /// banner or a notice on screen), or null when all is well.</summary>
    public string Problem { get { lock (_gate) return Describe(_problem); } }

    /// <summary>The sentence the player is shown for <paramref name="problem"/>; null for none.</summary>
    public static string Describe(SettingsProblem problem) => problem switch
    {
        SettingsProblem.AnotherCopyRunning => "Another copy of the game is open, so nothing you do here will be saved.",
        SettingsProblem.CannotWrite => "The game cannot write to its data folder, so nothing will be kept after you quit.",
        SettingsProblem.Unreadable => "Your saved progress could not be read, so it is left untouched and nothing will be saved.",
        SettingsProblem.SetAside => "Your saved progress was damaged, so a copy was put aside and the game starts afresh.",
        SettingsProblem.PartlySetAside => "Part of your saved progress was damaged and left out; the rest is kept.",
        SettingsProblem.TooLargeToSave => "Your progress has grown too large to save; the last saved copy is kept.",
        _ => null,
    };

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
            if (_strings.Remove(key)) Note(new Change(ChangeKind.RemoveString, key));
            _ints[key] = value;
            Note(new Change(ChangeKind.SetInt, key, value));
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
            if (_ints.Remove(key)) Note(new Change(ChangeKind.RemoveInt, key));
            _strings[key] = value;
            Note(new Change(ChangeKind.SetString, key, text: value));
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
            if (_ints.Remove(key)) Note(new Change(ChangeKind.RemoveInt, key));
            if (_strings.Remove(key)) Note(new Change(ChangeKind.RemoveString, key));
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_ints.Count == 0 && _strings.Count == 0) return;
            _ints.Clear();
            _strings.Clear();
            Note(new Change(ChangeKind.Clear, null));
        }
    }

    /// <summary>Writes the store to its file when something changed since the last good save: at once, or, for a
    /// store that writes <see cref="SettingsWrites.InBackground"/>, by handing the changes to its writer (then this
    /// returns at once and <see cref="HasUnsavedChanges"/> stays true until the file is on the disk). Failures are
    /// logged (once while the same failure repeats) and leave the changes pending, so a later save tries again.
    /// Does nothing while <see cref="CanSave"/> is false.</summary>
    public void Save()
    {
        if (!HandOver()) return;
        if (Writes == SettingsWrites.OnCallingThread) WritePending();
        else StartWriter();
    }

    /// <summary>Waits until every save made so far has been written (or has failed). Returns at once for a store
    /// that writes on the calling thread.</summary>
    public void Flush() => WaitForWriter(Timeout.Infinite);

    /// <summary>Waits for the last save to reach the disk, then releases the lock on the file; the store saves
    /// nothing afterwards. A store that is never disposed keeps the lock until its process ends (whose end also
    /// waits, for a while, for a save still being written).</summary>
    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _canSave = false;
            _pending.Clear();
            _lease?.Dispose();
            _lease = null;
        }
    }

    // ---- the lock ----

    void TakeLock()
    {
        switch (SettingsLock.Take(FilePath, out _lease, out string detail))
        {
            case SettingsLock.Outcome.Held:
                _holdsLock = true;
                break;
            case SettingsLock.Outcome.HeldElsewhere:
                _canSave = false;
                _problem = SettingsProblem.AnotherCopyRunning;
                Log.Line($"Another copy of the game is using {FilePath}: this one reads the settings but will not save them.");
                break;
            default:
                // Saves are still tried: the folder may be writable after all, and a save that works clears this.
                _problem = SettingsProblem.CannotWrite;
                Log.Line($"The settings folder cannot be written ({detail}): nothing may be kept after the game quits.");
                break;
        }
    }

    /// <summary>Records <paramref name="problem"/> unless one that matters more to the player is already there.</summary>
    void Raise(SettingsProblem problem)
    {
        if (Rank(problem) > Rank(_problem)) _problem = problem;
    }

    static int Rank(SettingsProblem p) => p switch
    {
        SettingsProblem.AnotherCopyRunning => 6,
        SettingsProblem.Unreadable => 5,
        SettingsProblem.CannotWrite => 4,
        SettingsProblem.TooLargeToSave => 3,
        SettingsProblem.SetAside => 2,
        SettingsProblem.PartlySetAside => 1,
        _ => 0,
    };
}
