/*
 * Checks how PlatformGenerate lays the level: the four regular platforms, the block of slots above
 * each, the items on them, and the level change as platforms are handed back. Tests drive
 * DedPlatform, RandomPlatformForBlock or ToolsOnPlatform directly, and LaidBy picks out what the
 * call added. Random choices are pinned by percentages of 0 or 100, or replayed from the same
 * seed, so the order and number of draws is part of what is tested. Objects are grouped by the
 * order in which they joined the scene.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Scenes;

namespace Quillo.Tests.Level;

public class GeneratorTests
{
    /// <summary>
    /// Slack for heights that are sums of float steps.
    /// </summary>
    private const float Eps = 1e-4f;

    [Fact]
    public void Start_up_lays_four_regular_platforms_with_level_one_blocks()
    {
        using LevelWorld world = LevelWorld.Start();
        PlatformGenerate generator = world.Generator;

        // The class-wide reference must be this world's generator, not one left by an earlier
        // test.
        Assert.Same(generator, PlatformGenerate.instance);
        Assert.Equal(LevelWorld.HalfWidth, PlatformGenerate.HalfScreenWith, Eps);
        Assert.Equal(0, generator.DedPlatformCounter);
        Assert.Contains("Current level : 1 \n Count Of Level 534", world.Log.Lines);

        List<SceneObject> regulars = [.. world.Regulars];
        Assert.Equal([3f, 6f, 9f, 12f], regulars.Select(r => r.Position.Y));
        Assert.All(regulars, r => Assert.InRange(r.Position.X, -LevelWorld.HalfWidth, LevelWorld.HalfWidth));
        Assert.All(regulars, r => Assert.NotNull(r.GetComponent<Platform_Simple>()));

        foreach (List<SceneObject> block in Blocks(world.Scene))
        {
            // The first object of a block is its regular platform; slot heights are measured from
            // it.
            AssertLevelOneBlock(block[0].Position.Y, block.Skip(1).ToList());
        }
    }

    /// <summary>
    /// The view is 10 units high on each screen, so its width is 10 × width / height: 480 by 800
    /// gives 6, and 1080 by 1920 gives 5.625.
    /// </summary>
    [Theory]
    [InlineData(480, 800, 6f)]
    [InlineData(600, 800, 7.5f)]
    [InlineData(1080, 1920, 5.625f)]
    public void View_size_and_field_width_follow_the_camera_and_the_screen(int width, int height, float viewWidth)
    {
        using LevelWorld world = LevelWorld.Start(screenWidth: width, screenHeight: height);
        Assert.Equal(10f, ScreenManager.getScreenHeight(world.Engine));
        Assert.Equal(viewWidth, ScreenManager.getScreenWidth(world.Engine), Eps);
        // Half the view less 0.58: a width of 6 gives 3 - 0.58 = 2.42.
        Assert.Equal((viewWidth / 2) - 0.58f, PlatformGenerate.HalfScreenWith, Eps);
        Assert.Same(world.Scene.FindComponent<ScreenManager>(), ScreenManager.SM);
    }

    /// <summary>
    /// Level 1: five simple slots 0.5 apart; a spring may sit on slot 0, 1 or 2, using up three more
    /// slots and lifting the rest by 1.5 (so only a spring on slot 0 leaves a slot after it).
    /// </summary>
    private static void AssertLevelOneBlock(float regularY, List<SceneObject> laid)
    {
        // SingleOrDefault throws on a second spring, so a block with two of them fails here.
        SceneObject? coil = laid.SingleOrDefault(o => o.Name == "Coil");
        List<float> heights = [.. laid.Where(o => o.Name == "Simple").Select(o => o.Position.Y - regularY)];
        // Nothing besides simple platforms and the spring may be in the block.
        Assert.Equal(laid.Count - (coil == null ? 0 : 1), heights.Count);
        // A spring sits 0.3 above its platform, so taking that off and dividing by 0.5 gives the
        // slot number plus one. On slot 0 it is at 0.8, giving 1; slots 1 to 3 are then used up,
        // and slot 4 lands at 5 × 0.5 = 2.5.
        float[] expected = coil == null ? [0.5f, 1f, 1.5f, 2f, 2.5f] : (int)MathF.Round((coil.Position.Y - 0.3f - regularY) / 0.5f) switch
        {
            1 => [0.5f, 2.5f],
            2 => [0.5f, 1f],
            3 => [0.5f, 1f, 1.5f],
            int slot => throw new Xunit.Sdk.XunitException($"spring on slot {slot - 1}"),
        };
        // The lengths are compared first, with the layout in the message, so the loop below cannot
        // run past either list.
        Assert.True(expected.Length == heights.Count, string.Join(" ", laid.Select(o => $"{o.Name}@{o.Position.Y - regularY}")));
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], heights[i], Eps);
        }
    }

    /// <summary>Each regular platform with what was laid after it, in join order.</summary>
    private static IEnumerable<List<SceneObject>> Blocks(Scene scene)
    {
        List<SceneObject>? block = null;
        // Relies on the scene listing objects in join order. Children are skipped because they
        // belong to an object already counted, and so are objects waiting to be removed.
        foreach (SceneObject o in scene.Objects.Where(o => o.Parent == null && !o.IsRemovePending))
        {
            if (o.Name == PlatformGenerate.ReqularPlatformName)
            {
                if (block != null)
                {
                    yield return block;
                }
                block = [o];
            }
            else
            {
                // Objects that come before the first remaining regular platform have no block yet
                // and are dropped, such as those laid over a platform that has since been removed.
                block?.Add(o);
            }
        }
        // No further regular platform follows to close the last block, so it is handed out here.
        if (block != null)
        {
            yield return block;
        }
    }

    [Fact]
    public void Many_level_one_blocks_follow_the_slot_rules()
    {
        // Enough blocks that springs land on each of the three slots that can carry one.
        using LevelWorld world = LevelWorld.Start(seed: 3);
        SceneObject anyRegular = world.Regulars.First();
        for (int i = 0; i < 15; i++)
        {
            // The same platform is passed each time. Every call still lays one more on top, so 4 +
            // 15 = 19 are laid, and the passed one is the single one to go.
            world.Generator.DedPlatform(anyRegular);
        }
        List<List<SceneObject>> blocks = [.. Blocks(world.Scene)];
        // Nineteen laid, one of them handed over again and again and gone.
        Assert.Equal(18, blocks.Count);
        foreach (List<SceneObject> block in blocks)
        {
            AssertLevelOneBlock(block[0].Position.Y, block.Skip(1).ToList());
        }
        // Makes sure that the seed did produce springs; without any, the spring rules would pass
        // untested.
        Assert.Contains(blocks, b => b.Any(o => o.Name == "Coil"));
    }

    [Fact]
    public void Spring_on_slot_zero_uses_three_slots_and_lifts_the_next_platform()
    {
        using LevelWorld world = LevelWorld.Start();
        // With both chances at 100 the layout is fixed: slot 0 gets a platform and a spring, slots
        // 1 to 3 are used up, and slot 4 gets a platform too late in the block to carry an item.
        var row = new LevelOption { CountOfPlatformInBlock = 5, simplePlatformInBlock = 100, CoilPersent = 100 };
        List<SceneObject> laid = LaidBy(world, () => world.Generator.RandomPlatformForBlock(20f, row));

        Assert.Equal(["Simple", "Coil", "Simple"], laid.Select(o => o.Name));
        Assert.Equal(20.5f, laid[0].Position.Y, Eps);
        Assert.Equal(20.8f, laid[1].Position.Y, Eps);
        // The spring may be shifted sideways by up to 0.3 from its platform's centre.
        Assert.InRange(laid[1].Position.X, laid[0].Position.X - 0.3f - Eps, laid[0].Position.X + 0.3f + Eps);
        // 20 + 5 × 0.5, the height of slot 4.
        Assert.Equal(22.5f, laid[2].Position.Y, Eps);
    }

    /// <summary>
    /// The second value is how far above its platform each item is placed.
    /// </summary>
    public static TheoryData<string, float> ItemCases => new()
    {
        { "spring", 0.3f },
        { "parachute", 0.35f },
        { "hat", 0.422f },
        { "rocket", 0.68f },
        { "jumper", 0.25f },
        { "animal", 1.0f },
    };

    [Theory]
    [MemberData(nameof(ItemCases))]
    public void Item_on_slot_two_ends_a_six_slot_block_at_its_offset(string item, float offset)
    {
        using LevelWorld world = LevelWorld.Start();
        LevelOption row = RowWithOnly(item);
        float y = 11.5f;
        int i = 2;
        // y and i go in by reference because an item moves the caller's block loop on as well as
        // its height.
        List<SceneObject> laid = LaidBy(world, () => world.Generator.ToolsOnPlatform(ref y, row, 0.5f, ref i, new Vector3(1f, 11.5f, 0)));

        // Three extra slots: 2 + 3 = 5, and y rises by 3 × 0.5 from 11.5 to 13.
        Assert.Equal(5, i);
        Assert.Equal(13f, y, Eps);
        SceneObject placed = Assert.Single(laid);
        Assert.Equal(ExpectedTemplateName(item), placed.Name);
        Assert.Equal(11.5f + offset, placed.Position.Y, Eps);
        // The spring's x has a random shift, so an exact match is asked of the others alone.
        if (item != "spring")
        {
            Assert.Equal(1f, placed.Position.X);
        }
        // The block loop's own step then takes i to 6: a six-slot block is over.
        Assert.False(i + 1 < 6);
    }

    private static string ExpectedTemplateName(string item) => item switch
    {
        "spring" => "Coil",
        "parachute" => "ChatreNejat",
        "hat" => "CopterHeat",
        "rocket" => "RocketFly",
        "jumper" => "Jumper",
        _ => "Doodle_1",
    };

    /// <summary>
    /// Sets a single chance to 100 and leaves the others at their default, at which a stage does
    /// not succeed.
    /// </summary>
    private static LevelOption RowWithOnly(string item) => item switch
    {
        "spring" => new LevelOption { CoilPersent = 100 },
        "parachute" => new LevelOption { ChateNejatPersent = 100 },
        "hat" => new LevelOption { CopterHeadPersent = 100 },
        "rocket" => new LevelOption { RoketFlyPersent = 100 },
        "jumper" => new LevelOption { BulingPersent = 100 },
        _ => new LevelOption { DoodleAnimales = 100 },
    };

    /// <summary>
    /// The six stage draws are made even on slot 3, where no item fits. With every chance at 100
    /// the spring comes first, and its random sideways shift accounts for the seventh draw.
    /// </summary>
    public static TheoryData<int, int, int, int> DrawCases => new()
    {
        // slot, percentage of every item, draws made, items placed
        { 0, 0, 6, 0 },
        { 3, 100, 6, 0 },
        { 2, 100, 7, 1 },
        { 0, 100, 7, 1 },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void Tools_on_platform_always_makes_all_six_stage_draws(int slot, int percent, int draws, int items)
    {
        using LevelWorld world = LevelWorld.Start();
        var row = new LevelOption
        {
            CoilPersent = percent,
            ChateNejatPersent = percent,
            CopterHeadPersent = percent,
            RoketFlyPersent = percent,
            BulingPersent = percent,
            DoodleAnimales = percent,
        };
        // Reseeded after start-up, which has already used up numbers for the first platforms.
        world.Engine.Random.Reseed(99);
        float y = 0;
        int i = slot;
        List<SceneObject> laid = LaidBy(world, () => world.Generator.ToolsOnPlatform(ref y, row, 0.5f, ref i, Vector3.Zero));

        Assert.Equal(items, laid.Count);
        // A placed item moves the slot on by three; without one it stays.
        Assert.Equal(slot + (3 * items), i);
        // The next number matches a fresh source only if the same number of draws went before, so
        // a skipped or added draw shows up here.
        Assert.Equal(NextAfter(99, draws), world.Engine.Random.Range(0, int.MaxValue));
    }

    [Fact]
    public void Empty_slots_count_and_use_their_height()
    {
        using LevelWorld world = LevelWorld.Start();
        // Only the simple stage can succeed, half the time; the other five stages never do.
        var row = new LevelOption { CountOfPlatformInBlock = 8, simplePlatformInBlock = 50 };
        world.Engine.Random.Reseed(5);
        List<SceneObject> laid = LaidBy(world, () => world.Generator.RandomPlatformForBlock(0f, row));

        // Replay the draws: per slot an x, then the cascade until a stage succeeds.
        var replay = new GameRandom(5);
        // Filled by replaying the generator's draws in the same order from the same seed; any
        // change to the order of draws in the generator must be made in this loop too.
        var expected = new List<Vector2>();
        for (int slot = 0; slot < 8; slot++)
        {
            // The x is drawn before the kind is known, so an empty slot uses one up as well.
            float x = replay.Range(-PlatformGenerate.HalfScreenWith, PlatformGenerate.HalfScreenWith);
            if (replay.Range(1, 100) <= 50)
            {
                // Height follows the slot number and not the number of platforms laid: if slot 0
                // stays empty, slot 1 is still at 1.0.
                expected.Add(new Vector2(x, 0.5f * (slot + 1)));
                // Six item stage draws on the simple platform, all at 0 %.
                for (int d = 0; d < 6; d++)
                {
                    replay.Range(1, 100);
                }
            }
            else
            {
                // After the simple stage fails, the five other kinds each make their draw.
                for (int d = 0; d < 5; d++)
                {
                    replay.Range(1, 100);
                }
            }
        }
        // Guards the seed: there must be at least one platform and one empty slot, or the test
        // would show nothing.
        Assert.InRange(expected.Count, 1, 7);
        Assert.Equal(expected, laid.Select(o => o.Position));
        // Equal next numbers show that both sources have made the same number of draws, the final
        // slot included.
        Assert.Equal(replay.Range(0, int.MaxValue), world.Engine.Random.Range(0, int.MaxValue));
    }

    [Fact]
    public void A_block_where_every_stage_fails_lays_nothing_but_spends_its_slots()
    {
        using LevelWorld world = LevelWorld.Start();
        // Every stage is left at its default chance, so all six are tried and fail for each slot.
        var row = new LevelOption { CountOfPlatformInBlock = 3 };
        world.Engine.Random.Reseed(11);
        List<SceneObject> laid = LaidBy(world, () => world.Generator.RandomPlatformForBlock(0f, row));

        Assert.Empty(laid);
        // Three slots, each an x draw and six stage draws.
        Assert.Equal(NextAfter(11, 21), world.Engine.Random.Range(0, int.MaxValue));
    }

    /// <summary>
    /// The level is the count divided by ten, but at least 1, so the first change comes at 20 and
    /// not at 10. It stops at 533: 5345 / 10 would be 534. One line is logged per change, hence the
    /// level less one.
    /// </summary>
    public static TheoryData<int, int, int> CountCases => new()
    {
        // calls, level after, level lines written
        { 19, 1, 0 },
        { 20, 2, 1 },
        { 29, 2, 1 },
        { 30, 3, 2 },
        { 5330, 533, 532 },
        { 5345, 533, 532 },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void Ded_platform_advances_the_level_every_ten_platforms(int calls, int level, int levelLines)
    {
        using LevelWorld world = LevelWorld.Start();
        PlatformGenerate generator = world.Generator;
        world.Log.Clear();
        for (int c = 1; c <= calls; c++)
        {
            // Looked up afresh each time, since the previous call replaced the lowest platform.
            SceneObject lowest = world.Regulars.First();
            generator.DedPlatform(lowest);
            // Calling the generator directly leaves the block platforms behind, and over 5000
            // rounds of them would make the scene very large.
            if (c % 50 == 0)
            {
                ClearBlocks(world);
            }
        }
        Assert.Equal(calls, generator.DedPlatformCounter);
        Assert.Equal(level, generator.gamelevel.CurrentLevel.LevelNumber);
        // The current level is the row object from the list itself, not an equal copy.
        Assert.Same(generator.gamelevel.levelOptions.First(r => r.LevelNumber == level), generator.gamelevel.CurrentLevel);
        Assert.Equal(levelLines, world.Log.Count(l => l.StartsWith("LevelNumber:", StringComparison.Ordinal)));
        // With the same total, the log holds level lines and nothing else.
        Assert.Equal(levelLines, world.Log.Lines.Count);
        // The chain: four regular platforms, the newest at (4 + c) · Y.
        List<SceneObject> regulars = [.. world.Regulars];
        Assert.Equal(4, regulars.Count);
        // The looser tolerance allows for float steps at great height: (4 + 5345) × 3 is 16047,
        // where neighbouring floats are about 0.001 apart.
        Assert.Equal((4 + calls) * LevelWorld.Y, regulars[^1].Position.Y, 1e-2f);
    }

    [Fact]
    public void Level_change_line_names_the_new_row()
    {
        using LevelWorld world = LevelWorld.Start();
        // Fifty calls pass the changes at 20, 30, 40 and 50, which gives the four lines for levels
        // 2 to 5.
        for (int c = 1; c <= 50; c++)
        {
            world.Generator.DedPlatform(world.Regulars.First());
        }
        Assert.Equal(
            [
                "LevelNumber:2 CountOfPlatformInBlock:5 simplePlatformInBlock:100 BrackPlatformInBlock:0",
                "LevelNumber:3 CountOfPlatformInBlock:3 simplePlatformInBlock:100 BrackPlatformInBlock:0",
                "LevelNumber:4 CountOfPlatformInBlock:3 simplePlatformInBlock:100 BrackPlatformInBlock:0",
                "LevelNumber:5 CountOfPlatformInBlock:5 simplePlatformInBlock:10 BrackPlatformInBlock:90",
            ],
            world.Log.Lines.Where(l => l.StartsWith("LevelNumber:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Level_thirty_four_is_the_hand_made_row()
    {
        using LevelWorld world = LevelWorld.Start();
        AdvanceTo(world, 340);
        LevelOption current = world.Generator.gamelevel.CurrentLevel;
        // 340 / 10 is level 34, which sits at index 33 because the list counts from zero.
        Assert.Same(world.Generator.gamelevel.levelOptions[33], current);
        Assert.Equal(100, current.OneUsePlatformInBlock);
        Assert.Equal(30, current.RoketFlyPersent);
    }

    [Fact]
    public void First_platform_of_a_new_level_has_the_new_kind()
    {
        using LevelWorld world = LevelWorld.Start();
        // One short of the change: 59 / 10 is still level 5, so the newest platform is a simple
        // one.
        AdvanceTo(world, 59);
        Assert.NotNull(world.Regulars.Last().GetComponent<Platform_Simple>());
        AdvanceTo(world, 60);
        // Laid by the very call that brought the count to 60, so the level has to change before
        // the new platform's kind is chosen.
        SceneObject first = world.Regulars.Last();
        Assert.NotNull(first.GetComponent<Platform_Moving>());
        // Four platforms from start-up plus 60 laid since, one spacing apart: 64 × 3 = 192.
        Assert.Equal(64 * LevelWorld.Y, first.Position.Y, 1e-3f);
        // Level 6's block: two one-use platforms right above it.
        List<SceneObject> block = Blocks(world.Scene).Last().Skip(1).ToList();
        Assert.Equal(["OneUse", "OneUse"], block.Select(o => o.Name));
        Assert.All(block, o => Assert.NotNull(o.GetComponent<Platform_OneUse>()));
    }

    [Fact]
    public void Regular_fire_platforms_never_burn_and_block_ones_do()
    {
        using LevelWorld world = LevelWorld.Start();
        AdvanceTo(world, 310);
        List<SceneObject> last = Blocks(world.Scene).Last();
        SceneObject regular = last[0];
        Assert.Equal(31, world.Generator.gamelevel.CurrentLevel.LevelNumber);
        // The regular platform and those in its block carry the same component; the Fier flag is
        // what tells them apart.
        Platform_Fier regularFire = regular.GetComponent<Platform_Fier>()!;
        Assert.False(regularFire.Fier);
        Assert.False(regularFire.FixLocation);
        Assert.Equal(["MovingFier", "MovingFier", "MovingFier"], last.Skip(1).Select(o => o.Name));
        Assert.All(last.Skip(1), o => Assert.True(o.GetComponent<Platform_Fier>()!.Fier));
        // The next regular platform of the same template is again laid unarmed.
        world.Generator.DedPlatform(world.Regulars.First());
        Assert.False(world.Regulars.Last().GetComponent<Platform_Fier>()!.Fier);
    }

    [Fact]
    public void Block_platforms_are_named_after_their_kind_and_carry_its_component()
    {
        using LevelWorld world = LevelWorld.Start();
        (string Name, Func<SceneObject, bool> Has)[] kinds =
        [
            ("Simple", o => o.GetComponent<Platform_Simple>() != null),
            ("Breck", o => o.GetComponent<Platform_Brack>() != null),
            ("Moving", o => o.GetComponent<Platform_Moving>() != null),
            ("OneUse", o => o.GetComponent<Platform_OneUse>() != null),
            ("FixedFair", o => o.GetComponent<Platform_Fier>() is { FixLocation: true, Fier: true }),
            ("MovingFier", o => o.GetComponent<Platform_Fier>() is { FixLocation: false, Fier: true }),
        ];
        foreach ((string name, Func<SceneObject, bool> has) in kinds)
        {
            var row = new LevelOption { CountOfPlatformInBlock = 1 };
            // Sets the column by reflection so that one loop covers every kind. StageColumn builds
            // the name with nameof, so a renamed property stops the build instead of failing here.
            typeof(LevelOption).GetProperty(StageColumn(name))!.SetValue(row, 100);
            SceneObject laid = Assert.Single(LaidBy(world, () => world.Generator.RandomPlatformForBlock(0f, row)));
            Assert.Equal(name, laid.Name);
            Assert.True(has(laid), name);
            Assert.NotNull(laid.GetComponent<Shape>());
            // A platform's shape must be solid; as a trigger it would not stop the player.
            Assert.False(laid.GetComponent<Shape>()!.IsTrigger);
        }
    }

    // The stages in the order they are consulted, which is not the columns' declaration order.
    private static readonly string[] KindStages = ["Simple", "Breck", "Moving", "OneUse", "FixedFair", "MovingFier"];
    /// <summary>
    /// Matched by index with KindStages: both have six entries, so a single stage number can drive
    /// both cascades.
    /// </summary>
    private static readonly string[] ItemStages = ["spring", "parachute", "hat", "rocket", "jumper", "animal"];

    public static TheoryData<int> StageIndexes => [0, 1, 2, 3, 4, 5];

    /// <summary>
    /// Stages before <paramref name="stage"/> never succeed and every later one always does, so any
    /// stage consulted out of order shows as the wrong kind or item.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageIndexes))]
    public void The_first_succeeding_stage_in_cascade_order_decides(int stage)
    {
        using LevelWorld world = LevelWorld.Start();
        var kindRow = new LevelOption { CountOfPlatformInBlock = 1 };
        var itemRow = new LevelOption();
        // For stage 2 the chances of Simple and Breck stay at 0, while Moving and all later ones
        // get 100, so Moving must be the result.
        for (int k = stage; k < KindStages.Length; k++)
        {
            typeof(LevelOption).GetProperty(StageColumn(KindStages[k]))!.SetValue(kindRow, 100);
            typeof(LevelOption).GetProperty(ItemColumn(ItemStages[k]))!.SetValue(itemRow, 100);
        }

        SceneObject platform = Assert.Single(LaidBy(world, () => world.Generator.RandomPlatformForBlock(0f, kindRow)));
        Assert.Equal(KindStages[stage], platform.Name);

        float y = 0;
        int i = 0;
        // Starts on slot 0, where an item is allowed, so the outcome depends on the stage order
        // alone.
        SceneObject item = Assert.Single(LaidBy(world, () => world.Generator.ToolsOnPlatform(ref y, itemRow, 0.5f, ref i, Vector3.Zero)));
        Assert.Equal(ExpectedTemplateName(ItemStages[stage]), item.Name);
    }

    private static string ItemColumn(string item) => item switch
    {
        "spring" => nameof(LevelOption.CoilPersent),
        "parachute" => nameof(LevelOption.ChateNejatPersent),
        "hat" => nameof(LevelOption.CopterHeadPersent),
        "rocket" => nameof(LevelOption.RoketFlyPersent),
        "jumper" => nameof(LevelOption.BulingPersent),
        _ => nameof(LevelOption.DoodleAnimales),
    };

    [Fact]
    public void The_game_scene_fills_every_template_slot_with_templates_outside_the_scene()
    {
        // The whole scene brings the records controller, which opens the store in the data folder.
        string dataFolder = Directory.CreateTempSubdirectory("quillo-level-").FullName;
        // The folder is removed even when an assertion fails. The work sits in its own method, so
        // its log capture is disposed before the folder is deleted.
        try
        {
            AssertGameSceneTemplates(dataFolder);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private static void AssertGameSceneTemplates(string dataFolder)
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(new EngineOptions { Seed = 1, DataFolder = dataFolder });
        host.Register(SceneNames.Game, GameSceneBuilder.Build);
        host.LoadScene(SceneNames.Game);
        PlatformGenerate g = host.Scene.FindComponent<PlatformGenerate>()!;
        (SceneObject Template, Type Component)[] slots =
        [
            (g.Simple_Template, typeof(Platform_Simple)), (g.Breck_Template, typeof(Platform_Brack)),
            (g.Moving_Template, typeof(Platform_Moving)), (g.OneUse_Template, typeof(Platform_OneUse)),
            (g.Fixed_Fair_Template, typeof(Platform_Fier)), (g.Moving_Fair_Template, typeof(Platform_Fier)),
            (g.coil_Pefefb, typeof(Coil)), (g.CopterHeat_Pefefb, typeof(CopterHeat)), (g.ChatreNejat_Pefefb, typeof(ChatreNejat)),
            (g.RocketFly_Pefefb, typeof(Rocket)), (g.Jumper_Pefefb, typeof(Jumper)),
        ];
        foreach ((SceneObject template, Type component) in slots)
        {
            // A template belongs to no scene; it serves as the pattern for the platforms and items
            // that are laid.
            Assert.Null(template.Scene);
            // Compares the exact type, so a component derived from the expected one would not
            // pass.
            Assert.Contains(template.Components, c => c.GetType() == component);
            Assert.NotNull(template.GetComponent<Shape>());
        }
        Assert.Null(g.Doodle_1.Scene);
        // Both fire templates passed the same type check above; this flag is what separates the
        // fixed one from the moving one.
        Assert.True(g.Fixed_Fair_Template.GetComponent<Platform_Fier>()!.FixLocation);
        Assert.False(g.Moving_Fair_Template.GetComponent<Platform_Fier>()!.FixLocation);
        Assert.Equal(WorldScale.PlatformSpacing, g.Y_FaseleMantegiBeinePlatformHa);
        Assert.NotNull(host.Scene.FindComponent<DeadLine>());
        // Replaces the game scene with an empty one and steps once before the caller deletes the
        // data folder that the game scene's store was using.
        host.Register("empty", _ => { });
        host.LoadScene("empty");
        host.Step();
    }

    private static string StageColumn(string kind) => kind switch
    {
        "Simple" => nameof(LevelOption.simplePlatformInBlock),
        "Breck" => nameof(LevelOption.BrackPlatformInBlock),
        "Moving" => nameof(LevelOption.MovingPlatformInBlock),
        "OneUse" => nameof(LevelOption.OneUsePlatformInBlock),
        "FixedFair" => nameof(LevelOption.FixedFierPlatformInBlock),
        _ => nameof(LevelOption.MovingFierPlatformInBlock),
    };

    private static void AdvanceTo(LevelWorld world, int count)
    {
        // Counts on from wherever the generator stands, so a test can go to 59 and then to 60. A
        // target already reached does nothing.
        while (world.Generator.DedPlatformCounter < count)
        {
            world.Generator.DedPlatform(world.Regulars.First());
            if (world.Generator.DedPlatformCounter % 50 == 0)
            {
                ClearBlocks(world);
            }
        }
    }

    /// <summary>Removes what the death line would have taken, so long runs stay small.</summary>
    private static void ClearBlocks(LevelWorld world)
    {
        float lowest = world.Regulars.Min(r => r.Position.Y);
        // Takes top-level objects with a Shape that lie below the lowest regular platform, and
        // spares the line itself. The list is copied first because removing objects while walking
        // the scene would disturb the walk.
        foreach (SceneObject o in world.Scene.Objects.Where(o => o.Parent == null && o.Position.Y < lowest && o.GetComponent<Shape>() != null && o.Name != LevelParts.DeadLineName).ToList())
        {
            o.Remove();
        }
        // One step lets the marked objects leave the scene.
        world.Host.Step();
    }

    /// <summary>
    /// Returns the top-level objects that the action added, in the order they were laid. It relies
    /// on new objects joining at the end of the list and on the action taking none out, or the
    /// remembered count would point to the wrong place.
    /// </summary>
    private static List<SceneObject> LaidBy(LevelWorld world, Action act)
    {
        int before = world.Scene.Objects.Count;
        act();
        return [.. world.Scene.Objects.Skip(before).Where(o => o.Parent == null)];
    }

    /// <summary>The value a fresh source with this seed gives after <paramref name="draws"/> draws.</summary>
    private static int NextAfter(int seed, int draws)
    {
        var r = new GameRandom(seed);
        for (int i = 0; i < draws; i++)
        {
            // The bounds do not matter: the tests count each Range call as one draw, including the
            // float ones that choose an x.
            r.Range(1, 100);
        }
        return r.Range(0, int.MaxValue);
    }
}
