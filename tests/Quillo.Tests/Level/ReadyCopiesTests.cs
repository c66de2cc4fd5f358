/*
 * Checks PlatformGenerate.ReadyCounts from two sides, by hand-worked numbers and by play. The
 * first test feeds small level tables built by Row to a new generator and compares the counts as
 * one text, with templates named by FieldOf. The second lets the autopilot play the hand-made
 * table, gathers the distinct scene objects of each kind as told by KindOf, and holds their number
 * against the counts. FieldOf and KindOf give different names to the same template, so their
 * results cannot be mixed.
 */
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Scenes;
using static Quillo.Level.PlatformGenerate.PlatformType;

namespace Quillo.Tests.Level;

/// <summary>
/// The game scene keeps ready as many copies of each template as can be in play at once, so a run makes
/// none mid-way: too few and laying platforms allocates again, too many and every load pays for nothing.
/// </summary>
public sealed class ReadyCopiesTests
{
    /// <summary>
    /// Chances left out stay 0, so a row holds only the stages its case names and the expected
    /// counts can be worked out by hand.
    /// </summary>
    private static LevelOption Row(int block, PlatformGenerate.PlatformType regular, int simple = 0, int brack = 0, int moving = 0, int oneUse = 0,
        int movingFier = 0, int fixedFier = 0, int coil = 0, int copter = 0, int buling = 0, int chatr = 0, int rocket = 0) => new()
        {
            CountOfPlatformInBlock = block,
            RegularPlatformType = regular,
            simplePlatformInBlock = simple,
            BrackPlatformInBlock = brack,
            MovingPlatformInBlock = moving,
            OneUsePlatformInBlock = oneUse,
            MovingFierPlatformInBlock = movingFier,
            FixedFierPlatformInBlock = fixedFier,
            CoilPersent = coil,
            CopterHeadPersent = copter,
            BulingPersent = buling,
            ChateNejatPersent = chatr,
            RoketFlyPersent = rocket,
        };

    /// <summary>Rows, and the copies kept ready of each template (by its field's name); six regulars and six blocks are in play.</summary>
    public static TheoryData<string, LevelOption[], string> Tables => new()
    {
        { "a sure stage leaves the later ones no slot", [Row(5, Simple, simple: 100, movingFier: 100)], "Simple=36" },
        { "the kind cascade reaches every stage with a chance",
            [Row(3, Moving, simple: 30, brack: 30, moving: 30, movingFier: 100)], "Breck=18 Moving=24 MovingFier=18 Simple=18" },
        { "one item a block, on simple platforms; the worn ones one more",
            [Row(2, Simple, simple: 100, coil: 30, copter: 100, rocket: 50)], "Coil=6 CopterHeat=7 Simple=18" },
        { "no simple platform, no item", [Row(2, Simple, brack: 100, coil: 100)], "Breck=12 Simple=6" },
        { "rows far apart add their most as regulars and in blocks",
            [Row(0, MovingFier), Row(5, Simple, movingFier: 100, chatr: 5)], "MovingFier=36 Simple=6" },
    };

    /// <summary>
    /// The first case has 6 regulars and 6 blocks of 5, all simple: 6 + 30 = 36. The last takes its
    /// 6 regulars from one row and its 6 × 5 block platforms from the other, again 36, though no
    /// single row needs that many. In the third, the copter head at 100 leaves the rocket behind it
    /// no slot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void Copies_kept_ready_are_the_most_the_level_table_can_have_in_play(string why, LevelOption[] rows, string expected)
    {
        PlatformGenerate generator = LevelParts.NewGenerator();
        // Ordinal order makes the text independent of the order of ReadyCounts and of the culture:
        // '=' sorts before letters, so "Moving=24" precedes "MovingFier=18". A template that
        // appears without being expected fails the comparison too.
        string counts = string.Join(" ", generator.ReadyCounts(rows).Select(c => $"{FieldOf(generator, c.Template)}={c.Count}").Order(StringComparer.Ordinal));
        Assert.True(expected == counts, $"{why}: {counts}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_s_runs_never_have_more_of_a_template_in_play_than_were_kept_ready(int seed)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-ready-").FullName;
        HeadlessHost host = AutopilotRun.Start(seed, dataFolder: folder);
        try
        {
            PlatformGenerate generator = host.Scene.FindComponent<PlatformGenerate>()!;
            // ToDictionary throws on a null or repeated key, so each template returned here must
            // have a component that KindOf knows, and no two may share a kind.
            Dictionary<string, int> kept = generator.ReadyCounts(GameLeveData.HandMadeRows())
                .ToDictionary(c => KindOf(c.Template)!, c => c.Count);
            // A copy handed out again is the same object: more distinct objects than kept means new copies were made.
            var seen = new Dictionary<string, HashSet<SceneObject>>();
            // The cap of 18,000 frames ends a run that never finishes; the level check after the
            // loop then tells whether it got far enough.
            for (int frame = 0; frame < 300 * 60 && !AutopilotRun.IsOver(host.Scene); frame++)
            {
                host.Step();
                foreach (SceneObject o in host.Scene.Objects)
                {
                    // Only kinds with a kept count are gathered, so the lookup by s.Key in the
                    // last assertion finds its entry.
                    if (KindOf(o) is string kind && kept.ContainsKey(kind))
                    {
                        (seen.TryGetValue(kind, out HashSet<SceneObject>? objects) ? objects : seen[kind] = new(ReferenceEqualityComparer.Instance)).Add(o);
                    }
                }
            }
            // Without this a run that ended early would pass with hardly any platforms laid.
            Assert.True(AutopilotRun.LevelOf(host.Scene) > 30, "the run should pass through the whole hand-made table");
            Assert.All(seen, s => Assert.True(s.Value.Count <= kept[s.Key], $"{s.Key}: {s.Value.Count} copies, {kept[s.Key]} kept ready"));
        }
        finally
        {
            // The host works in this folder, so it is ended before the folder is deleted, also
            // when an assertion fails.
            AutopilotRun.End(host);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Which template an object (or a template) is, by its own game component.</summary>
    private static string? KindOf(SceneObject o) => o.Components.Select(c => c switch
    {
        Platform_Fier fire => fire.FixLocation ? "FixedFier" : "MovingFier",
        Platform_Simple or Platform_Brack or Platform_Moving or Platform_OneUse or Coil or Jumper or ChatreNejat or CopterHeat or Rocket => c.GetType().Name,
        _ => null,
    }).FirstOrDefault(k => k != null);

    /// <summary>
    /// Compares with the generator's own template fields and returns the short labels used in
    /// Tables. A template that matches none gives its own name, which then shows up in the failure
    /// message.
    /// </summary>
    private static string FieldOf(PlatformGenerate g, SceneObject template) =>
        template == g.Simple_Template ? "Simple"
        : template == g.Breck_Template ? "Breck"
        : template == g.Moving_Template ? "Moving"
        : template == g.OneUse_Template ? "OneUse"
        : template == g.Fixed_Fair_Template ? "FixedFair"
        : template == g.Moving_Fair_Template ? "MovingFier"
        : template == g.coil_Pefefb ? "Coil"
        : template == g.CopterHeat_Pefefb ? "CopterHeat"
        : template == g.ChatreNejat_Pefefb ? "ChatreNejat"
        : template == g.RocketFly_Pefefb ? "RocketFly"
        : template == g.Jumper_Pefefb ? "Jumper"
        : template == g.Doodle_1 ? "Doodle"
        : template.Name;
}
