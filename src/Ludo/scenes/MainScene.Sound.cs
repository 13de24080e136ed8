using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    public sealed partial class Refs
    {
        /// <summary>The sound toggles: on the main menu under the social and table-mode buttons, and with the
        /// in-game pause button (above it; the fast-forward button is below).</summary>
        public SoundButton MenuSound, GameSound;
        public Button MenuSoundButton, GameSoundButton;
    }

    static readonly Vector4 SpeakerTint = new(1f, 0.95f, 0.82f, 1f);

    /// <summary>The sound toggles and the table mode's scene data. Built after the menus, into their panels.</summary>
    static void BuildSoundAndTableMode(Runtime rt, Refs refs)
    {
        var gc = refs.Game;

        refs.MenuSound = SoundToggle(refs.MainPanel.Transform, gc, new Vector2(130, 130), 65, new Vector4(0.3f, 0.34f, 0.48f, 1f), out var menuButton);
        Place(menuButton.GetComponent<RectTransform>(), new Vector2(0, 0.5f), new Vector2(120, -255));
        refs.MenuSoundButton = menuButton;

        refs.GameSound = SoundToggle(refs.GamePanel.Transform, gc, new Vector2(124, 124), 62, new Vector4(0.1f, 0.11f, 0.16f, 0.88f), out var gameButton);
        gameButton.GetComponent<Image>().OutlineColor = CardEdge;
        Place(gameButton.GetComponent<RectTransform>(), new Vector2(1, 0.5f), new Vector2(-100, 190));
        refs.GameSoundButton = gameButton;

        BuildTableMode(rt, refs);
    }

    /// <summary>A round button with a speaker on it and the cross over the speaker, hidden while the sound is on.</summary>
    static SoundButton SoundToggle(Transform parent, GameController gc, Vector2 size, float cornerRadius, Vector4 color, out Button button)
    {
        button = MenuButton(parent, "SoundButton", "", Vector2.Zero, size, color, gc, null, 40, null, cornerRadius);
        var toggle = button.SceneObject.AddComponent<SoundButton>();

        var speaker = UIFactory.CreateImage(button.Transform, "Speaker", size * 0.72f, SpeakerTint);
        speaker.Texture = SoundIcons.Speaker();
        speaker.PreserveAspect = true;
        speaker.RaycastTarget = false;

        var cross = UIFactory.CreateImage(button.Transform, "Cross", size * 0.72f, Vector4.One);
        cross.Texture = SoundIcons.Cross();
        cross.PreserveAspect = true;
        cross.RaycastTarget = false;
        cross.SceneObject.SetActive(false); // the sound starts on
        toggle.CrossImage = cross.SceneObject;

        button.AddListener(toggle.OnSoundButtonPressed);
        return toggle;
    }
}
