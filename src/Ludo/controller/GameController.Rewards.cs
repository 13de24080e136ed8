using Ludo.Platform;

namespace Ludo;

/// <summary>The rewarded video: the watch-video buttons ask for it, and a video watched to the end opens the
/// new-hat panel. While a video runs, <see cref="_AdCounter"/> holds the end of a turn (at most 30 seconds of real
/// time).</summary>
public sealed partial class GameController
{
    /// <summary>Seconds of real time a rewarded video may hold the end of a turn.</summary>
    public const float AdPause = 30f;

    public const string SkippedMessage = "YOU SKIPPED. NO REWARD";

    /// <summary>Whether a watch-video button may show now: a video can be shown and it would still win a hat.</summary>
    public bool CanOfferRewardAd()
    {
        var ads = Runtime.Services.Advertising;
        if (ads == null || !ads.IsRewardedVideoAvailable()) return false;
        var hats = HatController.Instance;
        return hats != null && hats.CanWinHat();
    }

    /// <summary>The watch-video buttons: reports the offer, starts the advertising pause, then asks for the video.
    /// The pause is set first because the service may answer at once.</summary>
    public void ShowRewardAd()
    {
        Runtime.Services.Analytics?.AdOffer(true);
        _AdCounter = AdPause;
        var ads = Runtime.Services.Advertising;
        if (ads == null) CompleteMethod(false); // nothing can show a video: the request ends unrewarded
        else ads.ShowRewardedVideo(CompleteMethod);
    }

    /// <summary>The end of a rewarded video: watched to the end it opens the new-hat panel, closed early it only says
    /// so. Either way the advertising pause ends and the end of the video is reported.</summary>
    public void CompleteMethod(bool completed)
    {
        Log.Line(completed ? "Completed True" : "Completed False");
        if (completed)
        {
            _NumAdsShown++;
            HatPanel?.Show();
        }
        else
        {
            ShowMessage(SkippedMessage);
        }
        _AdCounter = 0;
        Runtime.Services.Analytics?.AdComplete(true);
    }
}
