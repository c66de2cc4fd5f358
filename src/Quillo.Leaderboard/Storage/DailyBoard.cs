namespace Quillo.Leaderboard.Storage;

/// <summary>
/// One day's daily board: every player's best verified daily climb of the day, in the lists' order (higher score,
/// then the earlier one, then the player's id). Small enough to be built whole per request: one day's players.
/// </summary>
public sealed class DailyBoard
{
    private readonly List<Entry> _entries;
    private readonly Dictionary<string, int> _places;

    private DailyBoard(List<Entry> entries)
    {
        _entries = entries;
        _places = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            _places[entries[i].UserId] = i;
        }
    }

    /// <param name="UserId">The player's own (secret) id: for looking a player up, never shown.</param>
    public sealed record Entry(string UserId, string PublicId, string? TarkoName, int Score, long RankTicks);

    public int Players => _entries.Count;

    /// <summary>The first <paramref name="count"/> players, as the top lists show them (place from 1, public id).</summary>
    public IReadOnlyList<RankedEntry> Top(int count) =>
        [.. _entries.Take(count).Select((e, i) => new RankedEntry(i + 1, e.PublicId, e.TarkoName, e.Score))];

    /// <summary>The player's place (1 = best) and best score of the day; false when the player has no daily climb on the board.</summary>
    public bool TryFind(string userId, out int index, out int score)
    {
        bool found = _places.TryGetValue(userId, out int at);
        index = found ? at + 1 : 0;
        score = found ? _entries[at].Score : 0;
        return found;
    }

    internal static DailyBoard Of(IEnumerable<ReplaySql.DailyRow> rows)
    {
        var best = new Dictionary<string, ReplaySql.DailyRow>(StringComparer.Ordinal);
        foreach (ReplaySql.DailyRow row in rows)
        {
            if (!best.TryGetValue(row.UserId, out ReplaySql.DailyRow? held) || Compare(row, held) < 0)
            {
                best[row.UserId] = row;
            }
        }
        List<ReplaySql.DailyRow> ordered = [.. best.Values];
        ordered.Sort(Compare);
        return new DailyBoard([.. ordered.Select(r => new Entry(r.UserId, r.PublicId, r.TarkoName, r.Score, r.RankTicks))]);
    }

    private static int Compare(ReplaySql.DailyRow a, ReplaySql.DailyRow b) => TopCollector.Compare(
        new RankedRow { UserId = a.UserId, Score = a.Score, RankTicks = a.RankTicks },
        new RankedRow { UserId = b.UserId, Score = b.Score, RankTicks = b.RankTicks });
}
