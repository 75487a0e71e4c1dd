namespace Gravelworks.Platform.Services;

using Engine = Gravelworks.Platform.Engine.Engine;

/// <summary>
/// A rewarded-video service for tests: loads succeed or fail as told, a shown video earns a reward
/// or is closed when the test says so. Events go through the main-thread queue, so they arrive at
/// the next frame as the real service's do.
/// </summary>
public sealed class TestRewardedVideoService : IRewardedVideoService
{
    private readonly List<Ad> _ads = [];

    /// <summary>Loads requested from now on fail.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Loads finish by themselves (at the next frame); when false the test calls <see cref="Ad.FinishLoad"/>.</summary>
    public bool AutoLoad { get; set; } = true;

    public bool Initialized { get; private set; }

    /// <summary>Every video created, oldest first.</summary>
    public IReadOnlyList<Ad> Ads => _ads;

    public Ad? Latest => _ads.Count > 0 ? _ads[^1] : null;

    public int LoadRequests { get; private set; }

    public int Shows { get; private set; }

    public void Initialize(Action? onInitialized)
    {
        Initialized = true;
        if (onInitialized is not null) Engine.MainThread.Post(onInitialized);
    }

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        var ad = new Ad(this, adUnitId);
        _ads.Add(ad);
        return ad;
    }

    public sealed class Ad(TestRewardedVideoService service, string adUnitId) : IRewardedAd
    {
        private bool _loading, _loaded, _failed, _showing;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<AdReward>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;

        public string AdUnitId { get; } = adUnitId;

        public bool IsShowing => _showing;
        public bool HasFailed => _failed;

        public bool IsLoaded() => _loaded;

        public void LoadAd()
        {
            service.LoadRequests++;
            _loading = true;
            var fail = service.FailLoads;
            if (service.AutoLoad) Engine.MainThread.Post(() => Finish(fail));
        }

        /// <summary>Ends a pending load (with <see cref="AutoLoad"/> off).</summary>
        public void FinishLoad(bool fail = false) => Engine.MainThread.Post(() => Finish(fail));

        private void Finish(bool fail)
        {
            if (!_loading) return;
            _loading = false;
            if (fail)
            {
                _failed = true;
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("failed as the test asked"));
                return;
            }
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }

        public void Show()
        {
            if (!_loaded) return;
            _loaded = false;
            _showing = true;
            service.Shows++;
        }

        /// <summary>The player watched to the end.</summary>
        public void EarnReward(double amount) => Engine.MainThread.Post(() => OnUserEarnedReward?.Invoke(this, new AdReward(amount)));

        /// <summary>The player closed the video.</summary>
        public void Close()
        {
            _showing = false;
            Engine.MainThread.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }
    }
}
