using Quillo.Engine;
using Quillo.Gameplay;

namespace Quillo.Level;

/// <summary>How many copies of each template the generator can have in play at once, kept ready at load.</summary>
public sealed partial class PlatformGenerate
{
    // Four regular platforms lie ahead; the one leaving goes only at the end of its step, and the block of
    // the one that left before is still crossing the line. Each block lies above its own platform, within
    // 2.5 of it (half a unit a slot), short of the next one three units up, and holds at most one item.
    private const int RegularsInPlay = 6;
    private const int BlocksInPlay = RegularsInPlay;

    // The propeller hat and the rocket the Tarko wears are copies of the item templates too.
    private const int WornCopies = 1;

    /// <summary>
    /// Keeps as many never-lived copies of each template ready in <paramref name="scene"/> as the level table
    /// lets be in play at once, and spare entries for their delayed actions, so that no platform or item
    /// laid during a run makes a new copy.
    /// </summary>
    public void KeepCopiesReady(Scene scene)
    {
        int delayedActions = 0;
        foreach ((SceneObject template, int count) in ReadyCounts(GameLeveData.HandMadeRows()))
        {
            scene.KeepCopiesReady(template, count);
            if (template.GetComponent<Platform_Fier>() != null)
            {
                delayedActions += count * Platform_Fier.DelayedActionsPerFuse;
            }
            if (template.GetComponent<Jumper>() != null)
            {
                delayedActions += count * Jumper.DelayedActionsPerBounce;
            }
        }
        // Every fuse of the fire platforms in play may burn at once, and every jumper spring.
        scene.Engine.Timers.KeepReady(delayedActions);
    }

    /// <summary>
    /// At most how many copies of each template can be in play at once under <paramref name="rows"/>: six
    /// regular platforms of any kind a row makes regular, plus six blocks filled with any kind (or item) a
    /// row can draw, whichever rows they come from. Templates never laid are left out.
    /// </summary>
    internal IEnumerable<(SceneObject Template, int Count)> ReadyCounts(IReadOnlyList<LevelOption> rows)
    {
        var regulars = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        var inBlocks = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        var laid = new List<SceneObject>();
        void Raise(Dictionary<SceneObject, int> counts, SceneObject template, int count)
        {
            if (!regulars.ContainsKey(template) && !inBlocks.ContainsKey(template))
            {
                laid.Add(template);
            }
            counts[template] = Math.Max(count, counts.GetValueOrDefault(template));
        }
        foreach (LevelOption row in rows)
        {
            Raise(regulars, TemplateOf(row.RegularPlatformType), RegularsInPlay);
            int block = row.CountOfPlatformInBlock;
            if (block == 0)
            {
                continue;
            }
            foreach ((Func<LevelOption, int> percent, PlatformType kind) in KindStages)
            {
                if (percent(row) > 0)
                {
                    Raise(inBlocks, TemplateOf(kind), BlocksInPlay * block);
                }
                // A stage that always succeeds leaves the later ones no slot.
                if (AlwaysSucceeds(percent(row)))
                {
                    break;
                }
            }
            // Items sit on the block's simple platforms, one a block at most.
            if (row.simplePlatformInBlock == 0)
            {
                continue;
            }
            foreach ((Func<LevelOption, int> percent, _, Func<PlatformGenerate, SceneObject> templateOf) in ItemStages)
            {
                if (percent(row) > 0)
                {
                    SceneObject template = templateOf(this);
                    bool worn = template == CopterHeat_Pefefb || template == RocketFly_Pefefb;
                    Raise(inBlocks, template, BlocksInPlay + (worn ? WornCopies : 0));
                }
                if (AlwaysSucceeds(percent(row)))
                {
                    break;
                }
            }
        }
        foreach (SceneObject template in laid)
        {
            yield return (template, regulars.GetValueOrDefault(template) + inBlocks.GetValueOrDefault(template));
        }
    }

    // The draw is 1 to 99.
    private static bool AlwaysSucceeds(int percent) => percent >= 99;
}
