/*
 * Checks the level table that GameLeveData builds: 34 hand-made rows, then 500 rows copied from
 * drawn ones. The expected hand-made rows are kept as text; ParsedFixedRows cuts it into cells and
 * Columns turns a real row into the same fifteen strings, so the two compare cell by cell. Copies
 * are compared through CopiedPart, which leaves out the level number and the animals. Passing a
 * random source or a draw function to the constructor makes the drawn rows predictable.
 */
using Quillo.Engine;
using Quillo.Level;

namespace Quillo.Tests.Level;

public class LevelTableTests
{
    // The hand-made rows as the design table lists them (column order of the level row).
    private const string FixedRows = """
        | 1 | 5 | 100 | 0 | 0 | 0 | 100 | 0 | 10 | 0 | 0 | 0 | 0 | 0 | Simple |
        | 2 | 5 | 100 | 0 | 0 | 0 | 100 | 0 | 10 | 0 | 10 | 0 | 0 | 0 | Simple |
        | 3 | 3 | 100 | 0 | 0 | 0 | 100 | 0 | 0 | 2 | 0 | 0 | 0 | 0 | Simple |
        | 4 | 3 | 100 | 0 | 0 | 0 | 100 | 0 | 0 | 2 | 0 | 0 | 0 | 0 | Simple |
        | 5 | 5 | 10 | 90 | 0 | 0 | 100 | 0 | 5 | 0 | 5 | 0 | 5 | 0 | Simple |
        | 6 | 2 | 0 | 0 | 0 | 100 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 7 | 2 | 0 | 0 | 0 | 100 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 8 | 5 | 10 | 90 | 0 | 100 | 100 | 0 | 0 | 0 | 0 | 80 | 0 | 0 | Simple |
        | 9 | 2 | 100 | 0 | 0 | 0 | 100 | 0 | 5 | 0 | 5 | 0 | 30 | 0 | Simple |
        | 10 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 30 | 0 | Simple |
        | 11 | 1 | 0 | 0 | 0 | 100 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Simple |
        | 12 | 2 | 50 | 0 | 0 | 50 | 100 | 0 | 30 | 0 | 30 | 0 | 5 | 0 | Moving |
        | 13 | 3 | 30 | 30 | 30 | 0 | 100 | 0 | 30 | 30 | 30 | 0 | 5 | 0 | Moving |
        | 14 | 2 | 30 | 30 | 30 | 0 | 100 | 0 | 30 | 10 | 30 | 0 | 3 | 0 | Moving |
        | 15 | 2 | 30 | 30 | 30 | 0 | 100 | 0 | 30 | 10 | 30 | 0 | 3 | 0 | Moving |
        | 16 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 17 | 2 | 30 | 30 | 30 | 0 | 100 | 0 | 30 | 10 | 30 | 0 | 3 | 0 | Moving |
        | 18 | 1 | 0 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 19 | 5 | 100 | 0 | 0 | 0 | 100 | 0 | 100 | 0 | 0 | 0 | 30 | 0 | Simple |
        | 20 | 5 | 100 | 0 | 0 | 0 | 100 | 0 | 100 | 0 | 0 | 0 | 0 | 0 | Simple |
        | 21 | 5 | 100 | 0 | 0 | 0 | 100 | 0 | 70 | 0 | 0 | 30 | 0 | 0 | Simple |
        | 22 | 2 | 0 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 23 | 2 | 0 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 24 | 2 | 0 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 25 | 1 | 100 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | Simple |
        | 26 | 2 | 100 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | 50 | 50 | 0 | 0 | Simple |
        | 27 | 2 | 100 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | 50 | 0 | 10 | 0 | Simple |
        | 28 | 2 | 100 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | 50 | 0 | 10 | 0 | Simple |
        | 29 | 1 | 0 | 0 | 0 | 100 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 30 | 1 | 0 | 0 | 0 | 100 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 31 | 3 | 0 | 0 | 0 | 0 | 100 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | MovingFier |
        | 32 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | 0 | Moving |
        | 33 | 2 | 30 | 30 | 30 | 0 | 100 | 0 | 30 | 10 | 30 | 0 | 3 | 0 | Moving |
        | 34 | 2 | 0 | 0 | 0 | 100 | 100 | 0 | 5 | 0 | 5 | 0 | 30 | 0 | Simple |
        """;

    /// <summary>
    /// Trimming the outer bars first matters: otherwise the split would add an empty cell at both
    /// ends and no row would match the fifteen strings from Columns. Trimming the entries removes
    /// the padding, so "| 1 | 5 |" gives "1" and "5".
    /// </summary>
    private static List<string[]> ParsedFixedRows() =>
        [.. FixedRows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Trim('|').Split('|', StringSplitOptions.TrimEntries))];

    /// <summary>The fifteen columns in declaration order, the kind by its name.</summary>
    private static string[] Columns(LevelOption r) =>
    [
        $"{r.LevelNumber}", $"{r.CountOfPlatformInBlock}", $"{r.simplePlatformInBlock}", $"{r.BrackPlatformInBlock}",
        $"{r.MovingPlatformInBlock}", $"{r.OneUsePlatformInBlock}", $"{r.MovingFierPlatformInBlock}", $"{r.FixedFierPlatformInBlock}",
        $"{r.CoilPersent}", $"{r.CopterHeadPersent}", $"{r.BulingPersent}", $"{r.ChateNejatPersent}", $"{r.RoketFlyPersent}",
        $"{r.DoodleAnimales}", r.RegularPlatformType.ToString(),
    ];

    /// <summary>Every column but the level number and the animals, which a copy does not carry.</summary>
    private static string CopiedPart(LevelOption r) => string.Join(",", Columns(r)[1..13].Append(r.RegularPlatformType.ToString()));

    [Fact]
    public void FixedRowsAreTheDesignTableVerbatim()
    {
        var table = new GameLeveData(new GameRandom(1));
        List<string[]> expected = ParsedFixedRows();
        // Guards the loop below, which runs over the parsed rows: a shorter text would otherwise
        // check fewer rows and still pass.
        Assert.Equal(34, expected.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            // Compares in order, so two swapped columns fail even when the row holds the same set
            // of values.
            Assert.Equal(expected[i], Columns(table.levelOptions[i]));
        }
    }

    [Fact]
    public void TableHasItsShapeAfterConstruction()
    {
        var table = new GameLeveData(new GameRandom(1));
        List<LevelOption> rows = table.levelOptions;
        // 34 fixed rows plus 500 generated ones.
        Assert.Equal(534, rows.Count);
        // The current level must be the first row object itself, not an equal copy.
        Assert.Same(rows[0], table.CurrentLevel);
        Assert.Equal(1, table.CurrentLevel.LevelNumber);
        Assert.Equal(5, table.CurrentLevel.CountOfPlatformInBlock);
        Assert.Equal(100, table.CurrentLevel.simplePlatformInBlock);
        // Generated numbering starts at 34, not 35, so the last of the 500 is 34 + 499 = 533.
        Assert.Equal(533, rows[^1].LevelNumber);
        var counts = rows.GroupBy(r => r.LevelNumber).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(Enumerable.Range(1, 533), counts.Keys.Order());
        // Level 34 is the one number held twice: by the last fixed row (index 33) and by the first
        // generated row (index 34). That is why 534 rows carry 533 distinct numbers.
        Assert.Equal([34], counts.Where(c => c.Value == 2).Select(c => c.Key));
        Assert.All(counts, c => Assert.InRange(c.Value, 1, 2));
    }

    /// <summary>
    /// Replays the constructor's draws with a second source of the same seed. This holds only while
    /// the table takes exactly one draw per generated row and nothing else from the source; an
    /// extra draw would shift the later expectations.
    /// </summary>
    [Fact]
    public void GeneratedRowsCopyTheDrawnFixedRowWithoutAnimals()
    {
        var table = new GameLeveData(new GameRandom(7));
        // The same source drawn in the same order: an integer over [0, 33).
        var draws = new GameRandom(7);
        List<LevelOption> rows = table.levelOptions;
        string row34 = CopiedPart(rows[33]);
        for (int k = 0; k < 500; k++)
        {
            LevelOption generated = rows[34 + k];
            // The upper bound is exclusive, so the highest index is 32, which is level 33. Index
            // 33, level 34, is never a source.
            int source = draws.Range(0, 33);
            Assert.Equal(34 + k, generated.LevelNumber);
            Assert.Equal(0, generated.DoodleAnimales);
            Assert.Equal(CopiedPart(rows[source]), CopiedPart(generated));
            // The copy has to be an object of its own, or setting its level number would also
            // renumber the fixed row.
            Assert.NotSame(rows[source], generated);
        }
        // Level 34 is distinct from every row 1..33, so no copy of it can hide among the generated ones.
        Assert.DoesNotContain(row34, rows.Take(33).Select(CopiedPart));
        // Skipping 34 rows leaves just the generated ones, none of which may match the row that is
        // out of the draw's reach.
        Assert.DoesNotContain(row34, rows.Skip(34).Select(CopiedPart));
    }

    [Fact]
    public void TwoUnseededTablesShareTheFixedRowsButNotTheCopies()
    {
        var first = new GameLeveData();
        var second = new GameLeveData();
        Assert.Equal(first.levelOptions.Take(34).Select(Columns), second.levelOptions.Take(34).Select(Columns));
        // Rests on chance: two independent runs of 500 draws over 33 rows practically never give
        // the same sequence. Level numbers are left out of the comparison, as they are equal in
        // both tables.
        Assert.NotEqual(first.levelOptions.Skip(34).Select(CopiedPart), second.levelOptions.Skip(34).Select(CopiedPart));
    }

    [Fact]
    public void AFailingStepIsLoggedAndLeavesTheTableAsFarAsItGot()
    {
        // Must be opened before the table is built, because the constructor itself writes the log
        // line.
        using var log = new LogCapture();
        int draws = 0;
        // The third draw points outside the table.
        var table = new GameLeveData(() => ++draws == 3 ? 600 : 0);
        // 34 fixed rows plus the two copies made by draws one and two, which both return index 0.
        // The third draw, 600, stops the filling, and the rows already added stay.
        Assert.Equal(36, table.levelOptions.Count);
        // A single line also shows that the constructor did not go on to further failing draws.
        string line = Assert.Single(log.Lines);
        Assert.StartsWith("Message : ", line, StringComparison.Ordinal);
        Assert.Contains(" \n Trace: ", line, StringComparison.Ordinal);
        Assert.Contains(nameof(GameLeveData), line, StringComparison.Ordinal);
    }
}
