using System.Runtime.InteropServices;
using Quillo.Wire;

namespace Quillo.Leaderboard.Ranking;

/// <summary>
/// Every ranked player of one window in ranking order, looked up by the player's own id. Ids are kept as
/// 12-byte values, not texts: a window of 100,000 players is then one array the collector never has to walk.
/// </summary>
public sealed class Standings(Dictionary<ObjectId, Standings.Spot> byPlayer, long builtAtMs)
{
    public readonly record struct Spot(int Index, int Score);

    /// <summary>Players with a ranked score in the window.</summary>
    public int Players => byPlayer.Count;

    /// <summary>When the scan behind it started (Environment.TickCount64).</summary>
    public long BuiltAtMs { get; } = builtAtMs;

    public bool TryFind(string playerId, out Spot spot)
    {
        spot = default;
        return ObjectId.TryParse(playerId, out ObjectId id) && byPlayer.TryGetValue(id, out spot);
    }
}

/// <summary>
/// Collects a window's ranked scores in any order and keeps each player's best: the highest score, of
/// equal ones the earliest, then orders players as the top-100 does (score, then time, then player id).
/// </summary>
public sealed class StandingsBuilder(long startedAtMs)
{
    private readonly Dictionary<ObjectId, Best> _best = [];

    private readonly record struct Best(int Score, long Ticks);

    /// <summary>Takes one ranked score; an id that is not an object id (no rank request could name it) is passed over.</summary>
    public void Offer(string playerId, int score, long rankTicks)
    {
        if (!ObjectId.TryParse(playerId, out ObjectId id))
        {
            return;
        }
        ref Best best = ref CollectionsMarshal.GetValueRefOrAddDefault(_best, id, out bool seen);
        if (!seen || score > best.Score || (score == best.Score && rankTicks < best.Ticks))
        {
            best = new Best(score, rankTicks);
        }
    }

    public Standings Build()
    {
        var order = new (ObjectId Player, Best Best)[_best.Count];
        int n = 0;
        foreach ((ObjectId player, Best best) in _best)
        {
            order[n++] = (player, best);
        }
        Array.Sort(order, static (a, b) =>
        {
            int byScore = b.Best.Score.CompareTo(a.Best.Score);
            if (byScore != 0)
            {
                return byScore;
            }
            int byTime = a.Best.Ticks.CompareTo(b.Best.Ticks);
            return byTime != 0 ? byTime : a.Player.CompareTo(b.Player);
        });
        var byPlayer = new Dictionary<ObjectId, Standings.Spot>(order.Length);
        for (int i = 0; i < order.Length; i++)
        {
            byPlayer[order[i].Player] = new Standings.Spot(i + 1, order[i].Best.Score);
        }
        return new Standings(byPlayer, startedAtMs);
    }
}
