namespace Ludo.Platform;

/// <summary>
/// The services a runtime offers the game: the settings store, random sources, advertising, analytics, the
/// browser and the gesture recogniser. Every one can be replaced (tests inject scripted ones). A new
/// <see cref="Services"/> holds none; <see cref="CreateLocal"/> builds the local set the game runs with.
/// </summary>
public sealed class Services : IDisposable
{
    public SettingsStore Settings { get; set; }
    /// <summary>Bytes the die rolls from.</summary>
    public IRandomBytes RandomBytes { get; set; }
    /// <summary>Every other random pick.</summary>
    public IUniformRandom Uniform { get; set; }
    public IAdvertising Advertising { get; set; }
    public IAnalytics Analytics { get; set; }
    public IBrowser Browser { get; set; }
    public GestureRecognizer Gestures { get; set; }

    /// <summary>
    /// Settings in the data folder, cryptographic die bytes, a uniform generator seeded from the time, local
    /// advertising (consent kept in the settings), local analytics in the data folder and the system browser.
    /// </summary>
    /// <param name="unscaledTime">The clock the rewarded video runs on; null reads the current runtime's
    /// unscaled time.</param>
    public static Services CreateLocal(Func<double> unscaledTime = null)
    {
        var settings = new SettingsStore(null);
        return new Services
        {
            Settings = settings,
            RandomBytes = new CryptoRandomBytes(),
            Uniform = new SeededUniformRandom(unchecked((int)DateTime.UtcNow.Ticks)),
            Advertising = new LocalAdvertising(settings, unscaledTime),
            Analytics = new LocalAnalytics(null),
            Browser = new SystemBrowser(),
            Gestures = new GestureRecognizer(),
        };
    }

    /// <summary>Flushes the log. The settings are saved by the runtime when the game quits.</summary>
    public void Dispose() => Log.Flush();
}
