using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the sound toggle: a round button with a speaker on it, and the cross that lies over the speaker
/// while the sound is off. The main menu and the in-match panel each have one.</summary>
static class SoundToggleBuilder
{
    static readonly Vector4 SpeakerTint = new(1f, 0.95f, 0.82f, 1f);

    /// <summary>A toggle that looks as <paramref name="look"/> says, under <paramref name="parent"/>, centred in it
    /// until placed; <paramref name="button"/> is its button.</summary>
    public static SoundButton Build(Transform parent, ButtonLook look, out Button button)
    {
        button = MenuWidgets.Button(parent, "SoundButton", "", look, null);
        var toggle = button.SceneObject.AddComponent<SoundButton>();

        var speaker = UIFactory.CreateImage(button.Transform, "Speaker", look.Size * 0.72f, SpeakerTint);
        speaker.Texture = SoundIcons.Speaker();
        speaker.PreserveAspect = true;
        speaker.RaycastTarget = false;

        var cross = UIFactory.CreateImage(button.Transform, "Cross", look.Size * 0.72f, Vector4.One);
        cross.Texture = SoundIcons.Cross();
        cross.PreserveAspect = true;
        cross.RaycastTarget = false;
        cross.RectTransform.MayOverlap = true; // it lies over the speaker
        cross.SceneObject.SetActive(false); // the sound starts on
        toggle.CrossImage = cross.SceneObject;

        button.AddListener(toggle.OnSoundButtonPressed);
        return toggle;
    }
}
