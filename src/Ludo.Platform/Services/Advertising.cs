namespace Ludo.Platform;

/// <summary>Rewarded videos and the player's consent to advertising.</summary>
public interface IAdvertising
{
    /// <summary>True once the player has answered the consent question.</summary>
    bool HasConsentRecord();

    /// <summary>The recorded answer; false when there is none.</summary>
    bool ReadConsent();

    /// <summary>Records (and saves at once) the player's answer.</summary>
    void RecordConsent(bool granted);

    void Initialize();
    bool IsInitialized { get; }
    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video. <paramref name="onFinished"/> is called exactly once: true when the video
    /// was watched to the end, false when it was closed early or could not be shown.</summary>
    void ShowRewardedVideo(Action<bool> onFinished);
}

/// <summary>
/// Advertising that never leaves the machine: the rewarded "video" is an in-game overlay
/// (<see cref="RewardedVideoOverlay"/>) that runs for <see cref="VideoLength"/> seconds of unscaled time (so a
/// paused game still plays it); its close button calls <see cref="CloseVideo"/>. Attached to a runtime, it registers
/// its overlay (drawn over everything, taking every press while it shows) and its frame update (<see cref="Update"/>).
/// Consent is an int under <see cref="ConsentKey"/> in the settings store: <see cref="ConsentAccepted"/> (1) or
/// <see cref="ConsentDeclined"/> (2); absent or any other value means the player has not answered.
/// </summary>
public sealed class LocalAdvertising : IAdvertising, IRuntimeService, IFrameUpdate
{
    public const string ConsentKey = "UserConsent";
    public const int ConsentAccepted = 1;
    public const int ConsentDeclined = 2;
    const float Length = 10f;

    readonly SettingsStore _settings;
    readonly Func<double> _unscaledTime;
    Runtime _runtime;
    Action<bool> _onFinished;
    double _startedAt;

    /// <param name="settings">Where consent is kept.</param>
    /// <param name="unscaledTime">The game's unscaled clock in seconds; null uses the unscaled clock of the runtime
    /// the service is attached to.</param>
    public LocalAdvertising(SettingsStore settings, Func<double> unscaledTime)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _unscaledTime = unscaledTime;
        Overlay = new RewardedVideoOverlay(this);
    }

    /// <summary>The overlay that shows the video and takes the input while it shows.</summary>
    public RewardedVideoOverlay Overlay { get; }

    double Now() => _unscaledTime != null ? _unscaledTime() : _runtime?.Clock.UnscaledTime ?? 0;

    // ---- the runtime ----

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameUpdate(this);
        runtime.AddInputClaimer(Overlay);
        runtime.AddOverlay(Overlay);
    }

    /// <summary>Leaves the runtime; a video still showing ends without a reward (its callback is told so).</summary>
    public void Detach(Runtime runtime)
    {
        runtime.RemoveFrameUpdate(this);
        runtime.RemoveInputClaimer(Overlay);
        runtime.RemoveOverlay(Overlay);
        if (IsShowingVideo) Finish(false);
        if (_runtime == runtime) _runtime = null;
    }

    public void FrameUpdate(Runtime runtime) => Update();

    // ---- consent ----

    public bool HasConsentRecord()
    {
        int v = _settings.GetInt(ConsentKey, 0);
        return v == ConsentAccepted || v == ConsentDeclined;
    }

    public bool ReadConsent() => _settings.GetInt(ConsentKey, 0) == ConsentAccepted;

    public void RecordConsent(bool granted)
    {
        _settings.SetInt(ConsentKey, granted ? ConsentAccepted : ConsentDeclined);
        _settings.Save();
    }

    // ---- videos ----

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Line("Advertising: local rewarded videos ready (nothing is fetched or sent).");
    }

    public bool IsInitialized { get; private set; }

    public bool IsRewardedVideoAvailable() => IsInitialized && !IsShowingVideo;

    public bool IsShowingVideo { get; private set; }

    public float VideoLength => Length;

    /// <summary>How much of the showing video has played, 0..1; 0 when none is showing.</summary>
    public float VideoProgress
    {
        get
        {
            if (!IsShowingVideo) return 0f;
            double p = (Now() - _startedAt) / Length;
            return p <= 0 ? 0f : p >= 1 ? 1f : (float)p;
        }
    }

    public void ShowRewardedVideo(Action<bool> onFinished)
    {
        if (!IsInitialized)
        {
            Log.Line("Advertising: a rewarded video was asked for before initialising.");
            Report(onFinished, false);
            return;
        }
        if (IsShowingVideo)
        {
            Log.Line("Advertising: a rewarded video is already showing; the second request gets no reward.");
            Report(onFinished, false);
            return;
        }
        IsShowingVideo = true;
        _startedAt = Now();
        _onFinished = onFinished;
    }

    /// <summary>The player closed the video before the end: no reward.</summary>
    public void CloseVideo()
    {
        if (IsShowingVideo) Finish(false);
    }

    /// <summary>Ends the video with a reward once it has run its full length.</summary>
    public void Update()
    {
        if (IsShowingVideo && Now() - _startedAt >= Length - 1e-6) Finish(true);
    }

    void Finish(bool completed)
    {
        var callback = _onFinished;
        _onFinished = null;
        IsShowingVideo = false;
        Report(callback, completed);
    }

    static void Report(Action<bool> callback, bool completed)
    {
        if (callback == null) return;
        try { callback(completed); }
        catch (Exception e) { Log.Line($"Advertising: the video's finish callback failed: {e}"); }
    }
}
