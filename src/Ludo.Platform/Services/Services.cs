namespace Ludo.Platform;

/// <summary>
/// The services a runtime offers the game: its data folder and log, the settings store, the player's preferences,
/// random sources, advertising, analytics, the browser and the gesture recogniser. Every one can be replaced, also while the
/// runtime runs (tests inject scripted ones). A service that takes part in the frames (<see cref="IRuntimeService"/>)
/// is attached to the runtime these services serve when it is made or put in, and detached when it is replaced or
/// the runtime ends.
/// A new <see cref="Services"/> holds none; <see cref="CreateLocal"/> builds the local set the game runs with,
/// <see cref="CreateBare"/> the set a runtime gets when it is given none. One set serves one runtime at a time.
/// </summary>
public sealed class Services : IDisposable
{
    Runtime _owner;
    bool _served;
    SettingsStore _settings;
    SettingsStore _preferences;
    IRandomBytes _randomBytes;
    IUniformRandom _uniform;
    IAdvertising _advertising;
    IAnalytics _analytics;
    IBrowser _browser;
    GestureRecognizer _gestures;

    /// <summary>The folder the game's files are in; null for a set that keeps nothing on disk.</summary>
    public DataFolder Folder { get; set; }
    /// <summary>The log the game's lines go to while its runtime runs (<see cref="Platform.Log.Line(string)"/>); null
    /// sends them where the thread's lines go otherwise. The set lets go of its file when it is disposed.</summary>
    public LogFile Log { get; set; }
    public SettingsStore Settings { get => _settings; set => Swap(ref _settings, value); }
    /// <summary>The player's own choices (volumes, screen and the like) in a file of their own beside the settings,
    /// so that clearing the settings leaves them alone; written the same safe way. Null when there is none.</summary>
    public SettingsStore Preferences { get => _preferences; set => Swap(ref _preferences, value); }
    /// <summary>Bytes the die rolls from.</summary>
    public IRandomBytes RandomBytes { get => _randomBytes; set => Swap(ref _randomBytes, value); }
    /// <summary>Every other random pick.</summary>
    public IUniformRandom Uniform { get => _uniform; set => Swap(ref _uniform, value); }
    public IAdvertising Advertising { get => _advertising; set => Swap(ref _advertising, value); }
    public IAnalytics Analytics { get => _analytics; set => Swap(ref _analytics, value); }
    public IBrowser Browser { get => _browser; set => Swap(ref _browser, value); }
    public GestureRecognizer Gestures { get => _gestures; set => Swap(ref _gestures, value); }
    /// <summary>This launch as the analytics see it. A set that goes on to serve another runtime starts a new one:
    /// a runtime is one launch.</summary>
    public AnalyticsSession Session { get; private set; } = new();

    /// <summary>The preferences file in the data folder, beside <see cref="SettingsStore.DefaultFileName"/>.</summary>
    public const string PreferencesFileName = "preferences.json";

    /// <summary>The runtime these services serve, or null.</summary>
    public Runtime Runtime => _owner;

    /// <summary>
    /// Settings and preferences in <paramref name="folder"/>, its log (<paramref name="log"/>, or a new one there),
    /// cryptographic die bytes, a uniform generator seeded from the time, local advertising (consent kept in the
    /// settings), local analytics in the folder and the system browser. This reads the settings and preferences
    /// files (what it finds wrong goes to the log); a host makes these before its runtime.
    /// </summary>
    /// <param name="unscaledTime">The clock the rewarded video runs on; null uses the unscaled clock of the
    /// runtime the services serve.</param>
    /// <param name="writes">Where the settings and preferences are written: in the background for the game, so no
    /// save costs a frame (disposing the services waits for the last one); on the calling thread for a host whose
    /// callers read the files straight after saving.</param>
    public static Services CreateLocal(DataFolder folder, LogFile log = null, Func<double> unscaledTime = null,
        SettingsWrites writes = SettingsWrites.InBackground)
    {
        ArgumentNullException.ThrowIfNull(folder);
        log ??= new LogFile(folder);
        // The stores log what they find (and their writers what they meet) in this log, before any runtime runs.
        using var logging = Platform.Log.Use(log);
        var settings = new SettingsStore(folder.File(SettingsStore.DefaultFileName), writes);
        return new Services
        {
            Folder = folder,
            Log = log,
            Settings = settings,
            Preferences = new SettingsStore(folder.File(PreferencesFileName), writes),
            RandomBytes = new CryptoRandomBytes(),
            Uniform = new SeededUniformRandom(unchecked((int)DateTime.UtcNow.Ticks)),
            Advertising = new LocalAdvertising(settings, unscaledTime),
            Analytics = new LocalAnalytics(folder.File(LocalAnalytics.DefaultFileName)),
            Browser = new SystemBrowser(),
            Gestures = new GestureRecognizer(),
        };
    }

    /// <summary>
    /// The services that need no file and reach nothing outside the game: cryptographic die bytes, a uniform
    /// generator seeded from the time, the gesture recogniser and a browser that only records the links it is
    /// given. No settings store, advertising or analytics: set them when they are needed.
    /// </summary>
    public static Services CreateBare() => new()
    {
        RandomBytes = new CryptoRandomBytes(),
        Uniform = new SeededUniformRandom(unchecked((int)DateTime.UtcNow.Ticks)),
        Browser = new RecordingBrowser(),
        Gestures = new GestureRecognizer(),
    };

    void Swap<T>(ref T field, T value) where T : class
    {
        var old = field;
        if (ReferenceEquals(old, value)) return;
        field = value;
        if (_owner == null) return;
        if (old is IRuntimeService leaving && !Holds(old)) leaving.Detach(_owner);
        if (value is IRuntimeService coming) coming.Attach(_owner);
    }

    /// <summary>True when <paramref name="service"/> is still one of the set (one object may serve twice).</summary>
    bool Holds(object service) =>
        ReferenceEquals(service, _settings) || ReferenceEquals(service, _preferences) || ReferenceEquals(service, _randomBytes)
        || ReferenceEquals(service, _uniform) || ReferenceEquals(service, _advertising) || ReferenceEquals(service, _analytics) || ReferenceEquals(service, _browser)
        || ReferenceEquals(service, _gestures);

    IEnumerable<object> All()
    {
        yield return _settings; yield return _preferences; yield return _randomBytes; yield return _uniform;
        yield return _advertising; yield return _analytics; yield return _browser; yield return _gestures;
    }

    internal void AttachTo(Runtime runtime)
    {
        if (_owner != null && _owner != runtime)
            throw new InvalidOperationException("These services already serve another runtime; make a set for each runtime.");
        if (_owner == runtime) return;
        if (_served) Session = new AnalyticsSession();
        _served = true;
        _owner = runtime;
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var s in All())
            if (s is IRuntimeService rs && seen.Add(s)) rs.Attach(runtime);
    }

    internal void DetachFrom(Runtime runtime)
    {
        if (_owner != runtime) return;
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var s in All())
            if (s is IRuntimeService rs && seen.Add(s)) rs.Detach(runtime);
        _owner = null;
    }

    /// <summary>Waits for the last saves of the settings and preferences to reach the disk, lets go of both files (their
    /// locks go with them) and of the log's file (a line written later opens it again). Both are saved by the runtime
    /// when the game quits, and the runtime's end disposes these services, so nothing saved is lost at a quit,
    /// however the quit was asked for.</summary>
    public void Dispose()
    {
        Settings?.Dispose();
        Preferences?.Dispose();
        if (Log != null)
        {
            Log.Flush();
            Log.Dispose();
        }
        else Platform.Log.Flush();
    }
}
