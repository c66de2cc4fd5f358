namespace Quillo.Engine.Platform.Ads;

/// <summary>The error an advert reports when it cannot load or show.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;

    public override string ToString() => Message;
}

/// <summary>The reward a watched advert grants: an amount and a type.</summary>
public sealed class Reward(double amount, string type) : EventArgs
{
    public double Amount { get; } = amount;

    public string Type { get; } = type;
}

/// <summary>An ad request; the default one has no options.</summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>
/// A rewarded video advert for an ad unit. Its events may be raised from the SDK's own thread.
/// The loaded flag is false when created, true once loaded, and false again from the moment it is asked to show.
/// </summary>
public sealed class RewardedAd
{
    private readonly IAdvertProvider _provider;
    private volatile bool _loaded;

    public RewardedAd(string adUnitId, IAdvertProvider provider)
    {
        AdUnitId = adUnitId;
        _provider = provider;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _provider.Load(this);
    }

    public void Show()
    {
        if (!_loaded)
        {
            OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The advert is not loaded."));
            return;
        }
        _loaded = false;
        _provider.Show(this);
    }

    // Raised by the provider, from whatever thread it runs on.
    internal void RaiseLoaded()
    {
        _loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    internal void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));

    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    internal void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));

    internal void RaiseReward(Reward reward) => OnUserEarnedReward?.Invoke(this, reward);

    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

/// <summary>Where adverts come from and how they are shown (the house advert on the desktop; scripted in tests).</summary>
public interface IAdvertProvider
{
    void Load(RewardedAd ad);

    void Show(RewardedAd ad);
}
