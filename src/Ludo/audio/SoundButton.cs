using Ludo.Platform;

namespace Ludo;

/// <summary>The sound on/off toggle: switches the global volume between full and silent, and shows a cross over its
/// speaker while the sound is off. The music ignores the global volume, so the toggle silences the effects only.
/// Nothing of it is stored: every launch starts at full volume.</summary>
public sealed class SoundButton : Component
{
    /// <summary>The cross drawn over the speaker icon; active while the sound is off.</summary>
    public SceneObject CrossImage;

    /// <summary>Toggles the sound: a volume that rounds to 1 goes silent, any other goes to full; then the cross
    /// shows when the volume rounds to 0.</summary>
    public void OnSoundButtonPressed()
    {
        var audio = Runtime.Audio;
        audio.GlobalVolume = ToggledVolume(audio.GlobalVolume);
        ShowCross();
    }

    /// <summary>A toggle shown again (the main menu's and the in-game panel's) tells the truth about the sound, also
    /// when the other toggle changed it in the meantime.</summary>
    public override void OnEnable() => ShowCross();

    /// <summary>The global volume after a press, from the volume before it: 0 when that rounds to 1, otherwise 1.</summary>
    public static float ToggledVolume(float volume) => Rounded(volume) == 1 ? 0f : 1f;

    /// <summary>The nearest whole number to a volume; exactly halfway goes to the even one (0.5 is 0, 1.5 is 2).</summary>
    public static float Rounded(float volume) => MathF.Round(volume, MidpointRounding.ToEven);

    void ShowCross()
    {
        if (CrossImage == null) return;
        bool off = Rounded(Runtime.Audio.GlobalVolume) == 0;
        if (CrossImage.ActiveSelf != off) CrossImage.SetActive(off);
    }
}
