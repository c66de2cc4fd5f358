using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform.Ads;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>
/// Loads one rewarded advert when it comes to life and shows it when the game-over panel asks. The
/// advert grants nothing; every event only writes a debug line (the handlers may run on the advert
/// provider's own thread, and the debug log accepts lines from any thread). Nothing loads a second
/// advert: a manager shows at most the one it loaded.
/// </summary>
public sealed partial class AdsManager : Component
{
    public const string DefaultAdUnitId = "quillo-house-rewarded";

    private static readonly EngineLocal<AdsManager> Current = new();

    /// <summary>The advert manager of the current engine's scene; null when none has started or its scene is gone.</summary>
    public static AdsManager? Instance => Current.Value is { Exists: true } manager ? manager : null;

    public RewardedAd? rewardedAd;

    private IAdvertProvider? _provider;

    protected override void Start()
    {
        if (Current.Get(Engine) is not { Exists: true })
        {
            Current.Set(Engine, this);
        }
        string adUnitId = Engine.Services.Get<GameSettings>()?.AdUnitId ?? DefaultAdUnitId;
        _provider = Engine.Services.Get<IAdvertProvider>() ?? NoAdverts.Instance;
        rewardedAd = new RewardedAd(adUnitId, _provider);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        // The load-failure event stays without a handler: a failed load only means no advert.
        rewardedAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void ShowAdsVideo()
    {
        if (rewardedAd == null || !rewardedAd.IsLoaded())
        {
            return;
        }
        rewardedAd.Show();
        // The desktop's house advert has no screen of its own: its card goes over the current scene.
        if (_provider is HouseAdvertProvider house && house.Showing == rewardedAd)
        {
            AdvertCard.Open(Owner.Scene!, house, rewardedAd);
        }
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) =>
        DebugLog.Write("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        DebugLog.Write("HandleRewardedAdFailedToLoad event received with message: " + args);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) =>
        DebugLog.Write("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        DebugLog.Write("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) =>
        DebugLog.Write("HandleRewardedAdClosed event received");

    public void HandleUserEarnedReward(object? sender, Reward args) =>
        DebugLog.Write("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.CurrentCulture) + " " + args.Type);

    /// <summary>A platform without adverts: loading never completes.</summary>
    private sealed class NoAdverts : IAdvertProvider
    {
        public static readonly NoAdverts Instance = new();

        public void Load(RewardedAd ad)
        {
        }

        public void Show(RewardedAd ad)
        {
        }
    }
}
