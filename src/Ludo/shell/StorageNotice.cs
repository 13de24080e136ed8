using Ludo.Platform;

namespace Ludo;

/// <summary>
/// A quiet line at the top of the screen that tells the player when their progress is not being kept: the data
/// folder cannot be written, another copy of the game holds it, or the saved file could not be read. It follows
/// the settings store from frame to frame, so a folder that stops being writable mid-run is shown too, and it
/// hides itself again when all is well. A damaged file that was put aside (the game goes on saving) is said for
/// <see cref="PassingNoticeSeconds"/>; whatever means nothing is kept stays on screen.
/// </summary>
public sealed class StorageNotice : Component
{
    public Text NoticeText;
    /// <summary>The strip behind the text; shown only while there is something to say.</summary>
    public SceneObject Strip;

    public const float PassingNoticeSeconds = 8f;

    SettingsProblem _shown = SettingsProblem.None;
    bool _first = true;
    double _hideAt = double.MaxValue;

    public override void Update()
    {
        var problem = Runtime.Settings?.ProblemKind ?? SettingsProblem.None;
        double now = Runtime.Clock.UnscaledTime;
        if (problem == _shown && !_first)
        {
            if (now >= _hideAt)
            {
                _hideAt = double.MaxValue;
                Strip?.SetActive(false);
            }
            return;
        }
        _first = false;
        _shown = problem;
        _hideAt = Passing(problem) ? now + PassingNoticeSeconds : double.MaxValue;
        if (problem == SettingsProblem.None)
        {
            Strip?.SetActive(false);
            return;
        }
        if (NoticeText != null) NoticeText.Value = SettingsStore.Describe(problem);
        Strip?.SetActive(true);
    }

    /// <summary>Problems after which the game goes on keeping the player's progress.</summary>
    static bool Passing(SettingsProblem p) => p == SettingsProblem.SetAside || p == SettingsProblem.PartlySetAside;
}
