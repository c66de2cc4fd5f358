using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;

namespace Quillo.Level;

/// <summary>
/// Lays the regular platforms one above the other and a block of extra platforms above each, from the
/// level row in force; every regular platform left behind brings the next one at the top.
/// </summary>
public sealed partial class PlatformGenerate : Component
{
    /// <summary>The name of every regular platform; the death line looks for it.</summary>
    public const string ReqularPlatformName = "Reqular";

    private const float SizeBetweenPlatform = 0.5f;

    public enum PlatformType
    {
        Simple = 0,
        Breck = 1,
        Moving = 2,
        OneUse = 3,
        FixedFair = 4,
        MovingFier = 5,
    }

    // Templates and spacing are scene settings.
    public SceneObject Simple_Template = null!;
    public SceneObject Breck_Template = null!;
    public SceneObject Moving_Template = null!;
    public SceneObject OneUse_Template = null!;
    public SceneObject Fixed_Fair_Template = null!;
    public SceneObject Moving_Fair_Template = null!;
    public SceneObject coil_Pefefb = null!;
    public SceneObject CopterHeat_Pefefb = null!;
    public SceneObject ChatreNejat_Pefefb = null!;
    public SceneObject RocketFly_Pefefb = null!;
    public SceneObject Jumper_Pefefb = null!;
    public SceneObject Doodle_1 = null!;
    public float Y_FaseleMantegiBeinePlatformHa;
    public int DedPlatformCounter;
    public GameLeveData gamelevel = null!;

    private static readonly EngineLocal<PlatformGenerate> Current = new();
    private static readonly EngineLocal<float> HalfWidth = new();

    /// <summary>The generator of the current engine's game scene.</summary>
    public static PlatformGenerate? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    // The kind stages in the order they draw, which is not the columns' declaration order.
    private static readonly (Func<LevelOption, int> Percent, PlatformType Kind)[] KindStages =
    [
        (o => o.simplePlatformInBlock, PlatformType.Simple),
        (o => o.BrackPlatformInBlock, PlatformType.Breck),
        (o => o.MovingPlatformInBlock, PlatformType.Moving),
        (o => o.OneUsePlatformInBlock, PlatformType.OneUse),
        (o => o.FixedFierPlatformInBlock, PlatformType.FixedFair),
        (o => o.MovingFierPlatformInBlock, PlatformType.MovingFier),
    ];

    // The item stages in the order they draw: spring, parachute, propeller hat, rocket, jumper, animal.
    private static readonly (Func<LevelOption, int> Percent, Action<PlatformGenerate, Vector3> Place, Func<PlatformGenerate, SceneObject> Template)[] ItemStages =
    [
        (o => o.CoilPersent, (g, at) => g.AddCoilOnPlatform(at), g => g.coil_Pefefb),
        (o => o.ChateNejatPersent, (g, at) => g.AddChatrOnPlatform(at), g => g.ChatreNejat_Pefefb),
        (o => o.CopterHeadPersent, (g, at) => g.AddCopterHeatOnPlatform(at), g => g.CopterHeat_Pefefb),
        (o => o.RoketFlyPersent, (g, at) => g.AddRocetFlyOnPlatform(at), g => g.RocketFly_Pefefb),
        (o => o.BulingPersent, (g, at) => g.AddJumperOnPlatform(at), g => g.Jumper_Pefefb),
        (o => o.DoodleAnimales, (g, at) => g.AddDoodleAnimales(at), g => g.Doodle_1),
    ];

    /// <summary>The sideways limit of the current engine's playing field, set once per game scene.</summary>
    public static float HalfScreenWith
    {
        get => HalfWidth.Value;
        set => HalfWidth.Value = value;
    }

    protected override void Start()
    {
        HalfWidth.Set(Engine, (ScreenManager.getScreenWidth(Engine) * 0.5f) - 0.58f);
        gamelevel = new GameLeveData(Engine.Random);
        DebugLog.Write($"Current level : {gamelevel.CurrentLevel.LevelNumber} \n Count Of Level {gamelevel.levelOptions.Count}");
        DedPlatformCounter = 0;
        if (Current.Get(Engine) is not { Exists: true })
        {
            Current.Set(Engine, this);
        }
        for (int i = 1; i <= 4; i++)
        {
            float x = Engine.Random.Range(-HalfScreenWith, HalfScreenWith);
            float y = Y_FaseleMantegiBeinePlatformHa * i;
            Lay(GetReqularPlatformByLevel(gamelevel.CurrentLevel), x, y);
            RandomPlatformForBlock(y, gamelevel.CurrentLevel);
        }
    }

    /// <summary>The template of the level's regular kind, renamed as a regular platform (never burning).</summary>
    public SceneObject GetReqularPlatformByLevel(LevelOption currentLevel)
    {
        PlatformType kind = currentLevel.RegularPlatformType;
        SceneObject template = Enum.IsDefined(kind) ? TemplateOf(kind) : Simple_Template;
        template.Name = ReqularPlatformName;
        if (kind is PlatformType.FixedFair or PlatformType.MovingFier)
        {
            template.GetComponent<Platform_Fier>()!.Fier = false;
        }
        return template;
    }

    /// <summary>Lays one block of extra platforms above the regular platform at <paramref name="LastInstantiatePlatformY"/>.</summary>
    public void RandomPlatformForBlock(float LastInstantiatePlatformY, LevelOption levelOption)
    {
        float y = LastInstantiatePlatformY;
        int i = 0;
        while (i < levelOption.CountOfPlatformInBlock)
        {
            float x = Engine.Random.Range(-HalfScreenWith, HalfScreenWith);
            y += SizeBetweenPlatform;
            PlatformType? kind = DrawBlockKind(levelOption);
            if (kind is PlatformType k)
            {
                SceneObject template = TemplateOf(k);
                template.Name = NameOf(k);
                if (k is PlatformType.FixedFair or PlatformType.MovingFier)
                {
                    template.GetComponent<Platform_Fier>()!.Fier = true;
                }
                Lay(template, x, y);
                if (k == PlatformType.Simple)
                {
                    ToolsOnPlatform(ref y, levelOption, SizeBetweenPlatform, ref i, new Vector3(x, y, 0));
                }
            }
            i++;
        }
    }

    /// <summary>
    /// Puts at most one item on a simple block platform in slot 0 to 2; an item uses up three more
    /// slots and lifts the rest of the block. All six draws are made whatever happens.
    /// </summary>
    public void ToolsOnPlatform(ref float LastInstantiatePlatformY, LevelOption levelOption, float SizeBetweenPlatform, ref int i, Vector3 SpawnerPositionR)
    {
        float step = SizeBetweenPlatform * 3;
        foreach ((Func<LevelOption, int> percent, Action<PlatformGenerate, Vector3> place, _) in ItemStages)
        {
            if (Succeeds(percent(levelOption)) && i <= 2)
            {
                place(this, SpawnerPositionR);
                i += 3;
                LastInstantiatePlatformY += step;
            }
        }
    }

    public void AddCoilOnPlatform(Vector3 SpawnerPositionR)
    {
        float x = Engine.Random.Range(SpawnerPositionR.X - 0.3f, SpawnerPositionR.X + 0.3f);
        Lay(coil_Pefefb, x, SpawnerPositionR.Y + 0.3f);
    }

    public void AddChatrOnPlatform(Vector3 SpawnerPositionR) => Lay(ChatreNejat_Pefefb, SpawnerPositionR.X, SpawnerPositionR.Y + 0.35f);

    public void AddCopterHeatOnPlatform(Vector3 SpawnerPositionR) => Lay(CopterHeat_Pefefb, SpawnerPositionR.X, SpawnerPositionR.Y + 0.422f);

    public void AddRocetFlyOnPlatform(Vector3 SpawnerPositionR) => Lay(RocketFly_Pefefb, SpawnerPositionR.X, SpawnerPositionR.Y + 0.68f);

    public void AddJumperOnPlatform(Vector3 SpawnerPositionR) => Lay(Jumper_Pefefb, SpawnerPositionR.X, SpawnerPositionR.Y + 0.25f);

    public void AddDoodleAnimales(Vector3 SpawnerPositionR) => Lay(Doodle_1, SpawnerPositionR.X, SpawnerPositionR.Y + 1.0f);

    /// <summary>A regular platform left behind: count it, advance the level, lay the next one at the top.</summary>
    public void DedPlatform(SceneObject platform)
    {
        DedPlatformCounter++;
        int c = DedPlatformCounter;
        int Calculatelevel = c < 10 ? 1 : c / 10;
        List<LevelOption> rows = gamelevel.levelOptions;
        int highest = rows[^1].LevelNumber;
        if (Calculatelevel > highest)
        {
            Calculatelevel = highest;
        }
        if (Calculatelevel != gamelevel.CurrentLevel.LevelNumber)
        {
            LevelOption row = FindLevel(rows, Calculatelevel);
            gamelevel.CurrentLevel = row;
            DebugLog.Write($"LevelNumber:{row.LevelNumber} CountOfPlatformInBlock:{row.CountOfPlatformInBlock} simplePlatformInBlock:{row.simplePlatformInBlock} BrackPlatformInBlock:{row.BrackPlatformInBlock}");
        }
        float x = Engine.Random.Range(-HalfScreenWith, HalfScreenWith);
        float Y = Y_FaseleMantegiBeinePlatformHa;
        float y = (4 * Y) + (c * Y);
        Lay(GetReqularPlatformByLevel(gamelevel.CurrentLevel), x, y);
        platform.Remove();
        RandomPlatformForBlock(y, gamelevel.CurrentLevel);
    }

    private static LevelOption FindLevel(List<LevelOption> rows, int levelNumber)
    {
        // First match in list order: level 34 is the hand-made row, never its copy.
        foreach (LevelOption row in rows)
        {
            if (row.LevelNumber == levelNumber)
            {
                return row;
            }
        }
        throw new InvalidOperationException($"The level table has no level {levelNumber}.");
    }

    /// <summary>The kind cascade: each stage draws in turn, the first that succeeds decides; null leaves the slot empty.</summary>
    private PlatformType? DrawBlockKind(LevelOption levelOption)
    {
        foreach ((Func<LevelOption, int> percent, PlatformType kind) in KindStages)
        {
            if (Succeeds(percent(levelOption)))
            {
                return kind;
            }
        }
        return null;
    }

    /// <summary>A percentage test: a draw of 1 to 99 at most the percentage.</summary>
    private bool Succeeds(int percent) => Engine.Random.Range(1, 100) <= percent;

    // The kind's own name, without boxing the kind on every platform laid.
    private static string NameOf(PlatformType kind) => kind switch
    {
        PlatformType.Simple => nameof(PlatformType.Simple),
        PlatformType.Breck => nameof(PlatformType.Breck),
        PlatformType.Moving => nameof(PlatformType.Moving),
        PlatformType.OneUse => nameof(PlatformType.OneUse),
        PlatformType.FixedFair => nameof(PlatformType.FixedFair),
        PlatformType.MovingFier => nameof(PlatformType.MovingFier),
        _ => kind.ToString(),
    };

    private SceneObject TemplateOf(PlatformType kind) => kind switch
    {
        PlatformType.Breck => Breck_Template,
        PlatformType.Moving => Moving_Template,
        PlatformType.OneUse => OneUse_Template,
        PlatformType.FixedFair => Fixed_Fair_Template,
        PlatformType.MovingFier => Moving_Fair_Template,
        _ => Simple_Template,
    };

    private void Lay(SceneObject template, float x, float y) => Owner.Scene!.Instantiate(template, new Vector2(x, y));
}
