/*
 * Builds the list of levels that PlatformGenerate plays through and holds the one in force. The
 * constructor lays down the hand-made rows, appends copies whose source positions come from a
 * random draw, and last makes the first row current. PlatformGenerate then moves CurrentLevel
 * along as platforms are left behind; it takes the first row with the wanted number and reads the
 * last row's number as the highest, so the order of the list matters. HandMadeRows gives the fixed
 * rows without any draw, for working out how many template copies to keep ready.
 */
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using static Quillo.Level.PlatformGenerate.PlatformType;

namespace Quillo.Level;

/// <summary>
/// The level table: 34 hand-made rows, then 500 rows copied at random from the first 33, numbered 34 to 533.
/// </summary>
public sealed class GameLeveData
{
    private const int GeneratedRowCount = 500;

    // Level 34 is left out of the copy sources on purpose: the copies only ever repeat levels 1 to 33.
    private const int CopySourceCount = 33;

    public GameLeveData()
        : this(new GameRandom())
    {
    }

    /// <summary>
    /// The upper bound is exclusive, so positions run from 0 to 32. All 500 draws are taken here,
    /// before PlatformGenerate draws its first platform position from the same source; another row
    /// count would shift those later draws.
    /// </summary>
    public GameLeveData(GameRandom random)
        : this(() => random.Range(0, CopySourceCount))
    {
    }

    /// <summary>Builds the table with the given draw of a copy source position.</summary>
    internal GameLeveData(Func<int> drawSourcePosition)
    {
        // The list is already there, empty, since property initializers run before the body. An
        // exception, such as a drawn position beyond the list, is logged and ends the build: rows
        // added so far stay, and CurrentLevel is still null.
        try
        {
            var fixedRows = new List<LevelOption>();
            AddFixedRows(fixedRows);
            levelOptions.AddRange(fixedRows);
            for (int k = 0; k < GeneratedRowCount; k++)
            {
                // The draw is a list position, not a level number: 4 copies level 5.
                LevelOption source = levelOptions[drawSourcePosition()];
                // Runs from 34 (k = 0) to 533 (k = 499). Number 34 then occurs twice, and a search
                // from the front meets the hand-made row first.
                var row = new LevelOption { LevelNumber = 34 + k };
                row.RegularPlatformType = source.RegularPlatformType;
                row.CountOfPlatformInBlock = source.CountOfPlatformInBlock;
                row.simplePlatformInBlock = source.simplePlatformInBlock;
                row.BrackPlatformInBlock = source.BrackPlatformInBlock;
                row.MovingPlatformInBlock = source.MovingPlatformInBlock;
                row.OneUsePlatformInBlock = source.OneUsePlatformInBlock;
                row.MovingFierPlatformInBlock = source.MovingFierPlatformInBlock;
                row.FixedFierPlatformInBlock = source.FixedFierPlatformInBlock;
                row.CoilPersent = source.CoilPersent;
                row.ChateNejatPersent = source.ChateNejatPersent;
                row.CopterHeadPersent = source.CopterHeadPersent;
                row.RoketFlyPersent = source.RoketFlyPersent;
                row.BulingPersent = source.BulingPersent;
                levelOptions.Add(row);
            }
            CurrentLevel = levelOptions[0];
        }
        catch (Exception e)
        {
            DebugLog.Write(string.Format(null, "Message : {0} \n Trace: {1}", e.Message, e.StackTrace));
        }
    }

    public List<LevelOption> levelOptions { get; set; } = [];

    /// <summary>The row in force; one of <see cref="levelOptions"/>, not a copy.</summary>
    public LevelOption CurrentLevel { get; set; } = null!;

    /// <summary>The hand-made rows, which every generated row repeats.</summary>
    internal static List<LevelOption> HandMadeRows()
    {
        // New row objects on each call, so changing them leaves a built table alone.
        var rows = new List<LevelOption>();
        AddFixedRows(rows);
        return rows;
    }

    private static void AddFixedRows(List<LevelOption> rows)
    {
        //     level block simple brack moving oneUse movFier fixFier coil copter buling chatr rocket animal regular
        rows.Add(Row(1, 5, 100, 0, 0, 0, 100, 0, 10, 0, 0, 0, 0, 0, Simple));
        rows.Add(Row(2, 5, 100, 0, 0, 0, 100, 0, 10, 0, 10, 0, 0, 0, Simple));
        rows.Add(Row(3, 3, 100, 0, 0, 0, 100, 0, 0, 2, 0, 0, 0, 0, Simple));
        rows.Add(Row(4, 3, 100, 0, 0, 0, 100, 0, 0, 2, 0, 0, 0, 0, Simple));
        rows.Add(Row(5, 5, 10, 90, 0, 0, 100, 0, 5, 0, 5, 0, 5, 0, Simple));
        // One-use at 100 ends the kind cascade, so the moving fire platform's 100 is not reached.
        rows.Add(Row(6, 2, 0, 0, 0, 100, 100, 0, 0, 0, 0, 0, 0, 0, Moving));
        rows.Add(Row(7, 2, 0, 0, 0, 100, 100, 0, 0, 0, 0, 0, 0, 0, Moving));
        rows.Add(Row(8, 5, 10, 90, 0, 100, 100, 0, 0, 0, 0, 80, 0, 0, Simple));
        rows.Add(Row(9, 2, 100, 0, 0, 0, 100, 0, 5, 0, 5, 0, 30, 0, Simple));
        // With a block size of 0 only regular platforms are laid, and no percentage of the row is
        // drawn.
        rows.Add(Row(10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 30, 0, Simple));
        rows.Add(Row(11, 1, 0, 0, 0, 100, 100, 0, 0, 0, 0, 0, 0, 0, Simple));
        rows.Add(Row(12, 2, 50, 0, 0, 50, 100, 0, 30, 0, 30, 0, 5, 0, Moving));
        // Each kind's percentage applies only when the earlier kinds failed: simple gets about 30%
        // of the slots, breaking 21%, moving 15%, and moving fire, at 100, the remaining 34%.
        rows.Add(Row(13, 3, 30, 30, 30, 0, 100, 0, 30, 30, 30, 0, 5, 0, Moving));
        rows.Add(Row(14, 2, 30, 30, 30, 0, 100, 0, 30, 10, 30, 0, 3, 0, Moving));
        rows.Add(Row(15, 2, 30, 30, 30, 0, 100, 0, 30, 10, 30, 0, 3, 0, Moving));
        rows.Add(Row(16, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, Moving));
        rows.Add(Row(17, 2, 30, 30, 30, 0, 100, 0, 30, 10, 30, 0, 3, 0, Moving));
        rows.Add(Row(18, 1, 0, 100, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, Moving));
        // The spring always takes the block's one item and three extra slots, so five slots give
        // two platforms, 0.5 and 2.5 above the regular one.
        rows.Add(Row(19, 5, 100, 0, 0, 0, 100, 0, 100, 0, 0, 0, 30, 0, Simple));
        rows.Add(Row(20, 5, 100, 0, 0, 0, 100, 0, 100, 0, 0, 0, 0, 0, Simple));
        rows.Add(Row(21, 5, 100, 0, 0, 0, 100, 0, 70, 0, 0, 30, 0, 0, Simple));
        rows.Add(Row(22, 2, 0, 0, 0, 0, 100, 0, 0, 0, 0, 0, 0, 0, Moving));
        rows.Add(Row(23, 2, 0, 0, 0, 0, 100, 0, 0, 0, 0, 0, 0, 0, Moving));
        rows.Add(Row(24, 2, 0, 0, 0, 0, 100, 0, 0, 0, 0, 0, 0, 0, Moving));
        rows.Add(Row(25, 1, 100, 0, 0, 0, 100, 0, 0, 0, 100, 0, 0, 0, Simple));
        rows.Add(Row(26, 2, 100, 0, 0, 0, 100, 0, 0, 0, 50, 50, 0, 0, Simple));
        rows.Add(Row(27, 2, 100, 0, 0, 0, 100, 0, 0, 0, 50, 0, 10, 0, Simple));
        rows.Add(Row(28, 2, 100, 0, 0, 0, 100, 0, 0, 0, 50, 0, 10, 0, Simple));
        rows.Add(Row(29, 1, 0, 0, 0, 100, 100, 0, 0, 0, 0, 0, 0, 0, Moving));
        rows.Add(Row(30, 1, 0, 0, 0, 100, 100, 0, 0, 0, 0, 0, 0, 0, Moving));
        // The regular fire platforms of this level are laid unarmed; those in its blocks burn.
        rows.Add(Row(31, 3, 0, 0, 0, 0, 100, 0, 0, 0, 0, 0, 0, 0, MovingFier));
        rows.Add(Row(32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, Moving));
        rows.Add(Row(33, 2, 30, 30, 30, 0, 100, 0, 30, 10, 30, 0, 3, 0, Moving));
        rows.Add(Row(34, 2, 0, 0, 0, 100, 100, 0, 5, 0, 5, 0, 30, 0, Simple));
    }

    // Arguments in the columns' declaration order.
    private static LevelOption Row(
        int level, int block, int simple, int brack, int moving, int oneUse, int movingFier, int fixedFier,
        int coil, int copterHead, int buling, int chateNejat, int roketFly, int animals, PlatformGenerate.PlatformType regular) => new()
        {
            LevelNumber = level,
            CountOfPlatformInBlock = block,
            simplePlatformInBlock = simple,
            BrackPlatformInBlock = brack,
            MovingPlatformInBlock = moving,
            OneUsePlatformInBlock = oneUse,
            MovingFierPlatformInBlock = movingFier,
            FixedFierPlatformInBlock = fixedFier,
            CoilPersent = coil,
            CopterHeadPersent = copterHead,
            BulingPersent = buling,
            ChateNejatPersent = chateNejat,
            RoketFlyPersent = roketFly,
            DoodleAnimales = animals,
            RegularPlatformType = regular,
        };
}
