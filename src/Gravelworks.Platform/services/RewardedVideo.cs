namespace Gravelworks.Platform.Services;

/// <summary>The reward of a watched video: an amount (with a fraction, as the service reports it) and its kind.</summary>
public sealed class AdReward(double amount, string type = "coins") : EventArgs
{
    public double Amount { get; } = amount;
    public string Type { get; } = type;
}

/// <summary>Why a video could not be loaded.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>
/// One rewarded video: load it, ask whether it is loaded, show it. Every event arrives on the
/// main thread (through the engine's main-thread queue). A video is shown once; the game loads a
/// new one after it closes. A load that fails stays failed: the service never retries by itself.
/// </summary>
public interface IRewardedAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The player watched to the end: the reward is earned (before <see cref="OnAdClosed"/>).</summary>
    event EventHandler<AdReward>? OnUserEarnedReward;

    /// <summary>The video was closed, watched to the end or not.</summary>
    event EventHandler<EventArgs>? OnAdClosed;

    string AdUnitId { get; }

    bool IsLoaded();

    /// <summary>Starts loading (an ad request without options).</summary>
    void LoadAd();

    /// <summary>Shows the loaded video; does nothing when none is loaded.</summary>
    void Show();
}

/// <summary>The rewarded-video (ads) service.</summary>
public interface IRewardedVideoService
{
    /// <summary>Starts the service; <paramref name="onInitialized"/> runs on the main thread once it is ready.</summary>
    void Initialize(Action? onInitialized);

    /// <summary>A new video for the ad unit id (not yet loading).</summary>
    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>The service of this run: the built-in sponsor clip unless the program or a test installs another.</summary>
public static class RewardedVideo
{
    public static IRewardedVideoService Service { get; set; } = new SponsorClipService();
}
