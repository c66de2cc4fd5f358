namespace Quillo.Leaderboard.Storage;

/// <summary>A ranked score as the top-100 walk reads it (Dapper maps columns by these names).</summary>
internal sealed class RankedRow
{
    public string UserId { get; set; } = "";
    public int Score { get; set; }
    public long RankTicks { get; set; }
}

/// <summary>Turns ranked rows into the top list: first row per player wins, so rows must come best first.</summary>
internal sealed class TopCollector(int count)
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<RankedRow> _best = new(count);

    public bool Full => _best.Count >= count;

    public int Capacity => count;

    public IReadOnlyList<RankedRow> Best => _best;

    /// <summary>Starts over, for a walk that reads the rows afresh.</summary>
    public void Clear()
    {
        _seen.Clear();
        _best.Clear();
    }

    /// <summary>Takes a row seen in ranking order; true once the list is full.</summary>
    public bool Offer(RankedRow row)
    {
        if (!Full && _seen.Add(row.UserId))
        {
            _best.Add(row);
        }
        return Full;
    }

    /// <summary>Takes rows in any order: each player's best, then the best of those in ranking order.</summary>
    public void OfferUnordered(IEnumerable<RankedRow> rows)
    {
        var best = new Dictionary<string, RankedRow>(StringComparer.Ordinal);
        foreach (RankedRow row in rows)
        {
            if (!best.TryGetValue(row.UserId, out RankedRow? held) || Compare(row, held) < 0)
            {
                best[row.UserId] = row;
            }
        }
        List<RankedRow> ordered = [.. best.Values];
        ordered.Sort(Compare);
        foreach (RankedRow row in ordered)
        {
            if (Offer(row))
            {
                break;
            }
        }
    }

    /// <summary>Ranking order: higher score, then earlier time, then user id.</summary>
    public static int Compare(RankedRow a, RankedRow b)
    {
        int byScore = b.Score.CompareTo(a.Score);
        if (byScore != 0)
        {
            return byScore;
        }
        int byTime = a.RankTicks.CompareTo(b.RankTicks);
        return byTime != 0 ? byTime : string.CompareOrdinal(a.UserId, b.UserId);
    }

    /// <summary>The list as shown: each player under the public id, never the player's own id.</summary>
    public IReadOnlyList<RankedEntry> ToEntries(IReadOnlyDictionary<string, NameRow> players)
    {
        var entries = new List<RankedEntry>(_best.Count);
        for (int i = 0; i < _best.Count; i++)
        {
            RankedRow row = _best[i];
            NameRow player = players[row.UserId];
            entries.Add(new RankedEntry(i + 1, player.PublicId, player.TarkoName, row.Score));
        }
        return entries;
    }
}
