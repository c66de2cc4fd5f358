namespace Quillo.Engine.Platform.Ads;

/// <summary>
/// The desktop's adverts: our own house cards (tips, the player's records), never a fake product.
/// "Loading" takes a short while; showing puts a full-screen card over the game for a few seconds with a
/// close button, and the reward is granted only when it was watched to the end. Events come from a
/// background thread, as a real SDK's do.
/// </summary>
public sealed class HouseAdvertProvider : IAdvertProvider
{
    private readonly object _gate = new();
    private RewardedAd? _showing;

    // Events leave on a background thread, as a real SDK's do, but one after another in the order raised.
    private Task _events = Task.CompletedTask;

    public HouseAdvertProvider(TimeSpan? loadDelay = null, float watchSeconds = 5f)
    {
        LoadDelay = loadDelay ?? TimeSpan.FromSeconds(1.5);
        WatchSeconds = watchSeconds;
    }

    public TimeSpan LoadDelay { get; }

    /// <summary>Seconds the card must stay up to count as watched.</summary>
    public float WatchSeconds { get; }

    public const double RewardAmount = 10;
    public const string RewardType = "tip";

    /// <summary>The advert on screen now, or null; the window's overlay draws it and calls <see cref="Close"/>.</summary>
    public RewardedAd? Showing
    {
        get
        {
            lock (_gate)
            {
                return _showing;
            }
        }
    }

    /// <summary>Real seconds the current advert has been on screen, driven by the overlay.</summary>
    public float ShownSeconds { get; private set; }

    public void Load(RewardedAd ad) => _ = Task.Run(async () =>
    {
        await Task.Delay(LoadDelay).ConfigureAwait(false);
        Raise(ad.RaiseLoaded);
    });

    public void Show(RewardedAd ad)
    {
        lock (_gate)
        {
            if (_showing != null)
            {
                Raise(() => ad.RaiseFailedToShow("Another advert is on screen."));
                return;
            }
            _showing = ad;
            ShownSeconds = 0;
        }
        Raise(ad.RaiseOpening);
    }

    /// <summary>Advances the card's clock (real time: adverts run while the game is paused).</summary>
    public void Advance(float realSeconds)
    {
        if (Showing != null)
        {
            ShownSeconds += realSeconds;
        }
    }

    public bool WatchedToTheEnd => ShownSeconds >= WatchSeconds;

    /// <summary>The player closed the card: the reward first if it was watched to the end, then closed.</summary>
    public void Close()
    {
        RewardedAd? ad;
        bool watched;
        lock (_gate)
        {
            ad = _showing;
            watched = WatchedToTheEnd;
            _showing = null;
        }
        if (ad == null)
        {
            return;
        }
        if (watched)
        {
            Raise(() => ad.RaiseReward(new Reward(RewardAmount, RewardType)));
        }
        Raise(ad.RaiseClosed);
    }

    private void Raise(Action raise)
    {
        lock (_gate)
        {
            _events = _events.ContinueWith(_ => raise(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
