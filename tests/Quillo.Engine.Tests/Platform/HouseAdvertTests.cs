/*
 * Checks the life of a rewarded house advert: loading after a delay, showing, watching and
 * closing. Loading finishes in the background, so events go into a Journal that the test awaits
 * instead of sleeping. Watching needs no real time, because Advance feeds the seconds in.
 */
using Quillo.Engine.Platform.Ads;

namespace Quillo.Engine.Tests.Platform;

public class HouseAdvertTests
{
    private sealed class Journal
    {
        private readonly List<string> _lines = [];
        /// <summary>
        /// Holds one permit per recorded line, released after the line is in the list, so a waiter
        /// that gets through will find it there.
        /// </summary>
        private readonly SemaphoreSlim _signal = new(0);

        public void Add(string line)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
            _signal.Release();
        }

        /// <summary>
        /// Waits for that many further lines, since permits taken by an earlier call are gone, but
        /// returns all lines so far. After WaitFor(1) for "loaded", WaitFor(3) waits for opening,
        /// reward and closed and returns four lines.
        /// </summary>
        public async Task<List<string>> WaitFor(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Assert.True(await _signal.WaitAsync(TimeSpan.FromSeconds(5)), "advert event did not arrive");
            }
            lock (_lines)
            {
                // Copies under the lock, so a late event cannot change the list while a test
                // compares it.
                return [.. _lines];
            }
        }
    }

    private static (RewardedAd Ad, HouseAdvertProvider Provider, Journal Journal) Loaded()
    {
        var provider = new HouseAdvertProvider(TimeSpan.FromMilliseconds(10), watchSeconds: 5);
        var ad = new RewardedAd("unit", provider);
        var journal = new Journal();
        // Handlers are attached before LoadAd, as the load takes just 10 ms and its event could
        // otherwise be missed.
        ad.OnAdLoaded += (_, _) => journal.Add("loaded");
        ad.OnAdOpening += (_, _) => journal.Add("opening");
        ad.OnUserEarnedReward += (_, r) => journal.Add($"reward {r.Amount} {r.Type}");
        ad.OnAdClosed += (_, _) => journal.Add("closed");
        ad.OnAdFailedToShow += (_, e) => journal.Add($"failed {e.Message}");
        ad.LoadAd(new AdRequest.Builder().Build());
        return (ad, provider, journal);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(4.9f, false)]
    public async Task RewardOnlyWhenWatchedToTheEnd(float watched, bool rewarded)
    {
        (RewardedAd ad, HouseAdvertProvider provider, Journal journal) = Loaded();
        await journal.WaitFor(1);
        Assert.True(ad.IsLoaded());

        ad.Show();
        // Showing uses up the loaded advert, so it stops being ready at once.
        Assert.False(ad.IsLoaded());
        Assert.Same(ad, provider.Showing);
        provider.Advance(watched);
        provider.Close();

        // Without a reward two more lines are due instead of three; asking for three would time
        // out after 5 seconds.
        List<string> lines = await journal.WaitFor(rewarded ? 3 : 2);
        Assert.Equal(rewarded ? ["loaded", "opening", "reward 10 tip", "closed"] : ["loaded", "opening", "closed"], lines);
        Assert.Null(provider.Showing);
    }

    [Fact]
    public void NotYetLoadedAdvertIsNotLoaded()
    {
        // The 30-second delay keeps the load pending while the checks run.
        var provider = new HouseAdvertProvider(TimeSpan.FromSeconds(30));
        var ad = new RewardedAd("unit", provider);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.False(ad.IsLoaded());
        Assert.Null(provider.Showing);
    }
}
