using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The message banner, the only channel for notices to the player.</summary>
public sealed partial class GameController
{
    public const float BannerGrowTime = 0.5f;
    public const float BannerHoldTime = 2f;
    public const float BannerShrinkTime = 0.5f;

    /// <summary>The frame in which the banner's message was shown. The presses of that frame were made before the
    /// message was ever on screen (the very click or tap that brought it up, often), so none of them skips it.</summary>
    long _messageFrame = -1;

    /// <summary>Pops <paramref name="message"/> onto the banner: grows in, holds two seconds, shrinks away.
    /// A new message replaces the current one at once.</summary>
    public void ShowMessage(string message)
    {
        if (GameText == null) { Log.Line("Message: " + message); return; }
        _messageFrame = Runtime.Clock.FrameCount;
        GameText.SceneObject.SetActive(true);
        var t = GameText.Transform;
        t.LocalScale = Vector3.Zero;
        GameTextTweener?.Kill();
        GameTextTweener = t.ScaleTo(Vector3.One, BannerGrowTime).SetEase(Ease.InOutElastic).OnComplete(GameTextTweenComplete);
        GameText.Value = message ?? "";
    }

    public void GameTextTweenComplete()
    {
        GameTextTweener = GameText.Transform.ScaleTo(new Vector3(0.01f), BannerShrinkTime)
            .SetDelay(BannerHoldTime).OnComplete(GameTextTweenEnd);
    }

    public void GameTextTweenEnd() => GameText.SceneObject.SetActive(false);

    /// <summary>Takes the banner away at once, whatever it was doing.</summary>
    public void HideMessage()
    {
        GameTextTweener?.Kill();
        GameTextTweener = null;
        if (GameText != null) GameText.SceneObject.SetActive(false);
    }

    /// <summary>Any key, button or touch while a message shows skips ahead: the grow-in to the hold, the hold or shrink
    /// to hidden. A press of the frame that showed the message does not count.</summary>
    void BannerSkip()
    {
        if (GameText == null || !GameText.SceneObject.ActiveSelf) return;
        if (!Runtime.Input.AnyKeyDown || GameTextTweener == null) return;
        if (_messageFrame == Runtime.Clock.FrameCount) return;
        GameTextTweener.Complete();
    }
}
