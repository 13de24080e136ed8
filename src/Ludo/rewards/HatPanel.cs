using Ludo.Platform;

namespace Ludo;

/// <summary>The new-hat panel around the draw of a won hat: its header, accept button and the buttons that give the
/// new hat to a seat. Only its parts are here so far; the draw and its panel's steps come with the rewarded video.</summary>
public sealed class HatPanel : Component
{
    public Image HeaderImage;
    public Text HeaderText;
    public RectTransform ButtonAccept;
    public SceneObject UseButtonsPanel;
}
