using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The message banner, the only channel for notices to the player.</summary>
public sealed partial class GameController
{
    public const float BannerGrowTime = 0.5f;
    public const float BannerHoldTime = 2f;
    public const float BannerShrinkTime = 0.5f;

    /// <summary>Pops <paramref name="message"/> onto the banner: grows in, holds two seconds, shrinks away.
    /// A new message replaces the current one at once.</summary>
    public void ShowMessage(string message)
    {
        if (GameText == null) { Log.Line("Message: " + message); return; }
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

    /// <summary>Any key, button or touch while a message shows skips ahead: the grow-in to the hold, the hold or shrink to hidden.</summary>
    void BannerSkip()
    {
        if (GameText == null || !GameText.SceneObject.ActiveSelf) return;
        if (!Runtime.Input.AnyKeyDown || GameTextTweener == null) return;
        GameTextTweener.Complete();
    }
}
