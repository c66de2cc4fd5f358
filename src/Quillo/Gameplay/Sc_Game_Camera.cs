using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Level;
using Quillo.Records;
using Quillo.Screens;
using Quillo.Wire;

namespace Quillo.Gameplay;

/// <summary>
/// The game camera: rises with the player and never sinks during a run, turns the height reached
/// into the score, shows score and level, and runs the end-of-run and parachute-rescue sequences.
/// </summary>
public sealed partial class Sc_Game_Camera : Component
{
    private static readonly EngineLocal<Sc_Game_Camera> Current = new();

    /// <summary>The camera of the current engine's game scene.</summary>
    public static Sc_Game_Camera? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public SceneObject? TarkoPos;
    public Label? txt_Score;
    public Label? txt_Level;
    public int MaxScore;
    public bool FollowTarkoOnGameOver;
    private float additionY;
    public bool IsGameOver;

    /// <summary>Celebrates the first time the run beats the stored best (looks and sound only).</summary>
    public NewBestBanner? NewBest;

    /// <summary>A dark gold: the run beats the best score stored on this machine.</summary>
    public static readonly Color NewBestColor = Color.FromFloats(0.7075472f, 0.6276983f, 0f, 1f);


    private const float FollowStep = 0.5f;
    private const float EndFollowSeconds = 0.5f;
    private const float EndPanelSeconds = 0.3f;
    private const float RescueOpenSeconds = 0.3f;
    private const float RescueDropSeconds = 8f;

    /// <summary>How far the view's centre lies above the player while following down.</summary>
    public float AdditionY => additionY;

    protected override void Start()
    {
        if (Current.Get(Engine) is not { Exists: true })
        {
            Current.Set(Engine, this);
        }
        FollowTarkoOnGameOver = false;
        IsGameOver = false;
        toNeverSleepScreeTimeOut();
    }

    protected override void FrameTick()
    {
        if (TarkoPos == null)
        {
            return;
        }
        float p = TarkoPos.Position.Y;
        float c = Owner.Position.Y;
        if (p > c)
        {
            DebugLog.Write("Camera change");
            MoveTo(p);
            int s = (int)(p * Climb.PointsPerUnit);
            if (s > MaxScore)
            {
                MaxScore = s;
                txt_Score?.SetNumber(MaxScore);
                txt_Level?.SetNumber("LevelNumber : ", CurrentLevelNumber());
            }
            int best = BestStoredScore();
            if (MaxScore > best && txt_Score != null)
            {
                txt_Score.Color = NewBestColor;
            }
            NewBest?.ScoreRose(MaxScore, best);
        }
        else if (FollowTarkoOnGameOver)
        {
            if (additionY > 0)
            {
                additionY = MathF.Max(additionY - FollowStep, 0f);
            }
            DebugLog.Write("Follow change");
            MoveTo(p + additionY);
        }
        else
        {
            additionY = c - p;
        }
        FollowDrawnPose(p);
    }

    // While the view is on the player, its drawn view rides on the player's drawn pose, so both move
    // smoothly between physics steps; the score and rules above read the physics pose only.
    private void FollowDrawnPose(float p)
    {
        if (Owner.GetComponent<Camera>() is not Camera camera || TarkoPos == null)
        {
            return;
        }
        bool onPlayer = FollowTarkoOnGameOver || Owner.Position.Y == p;
        float drawn = DrawPose.Of(TarkoPos, Engine.Time.StepFraction).Y;
        camera.DrawOffset = new System.Numerics.Vector2(0f, onPlayer ? drawn - p : 0f);
    }

    /// <summary>End of the run: follow the player down briefly, then let it fall out and show the game-over panel.</summary>
    public void FollowTarko()
    {
        IsGameOver = true;
        FollowTarkoOnGameOver = true;
        ExecuteAfterTime(EndFollowSeconds, () =>
        {
            FollowTarkoOnGameOver = false;
            ExecuteAfterTime(EndPanelSeconds, () =>
            {
                toSystemSetingScreeTimeOut();
                Panel_Status.instance?.ShowGameOver();
            });
        });
    }

    /// <summary>Rescue by parachute: follow the player, open the parachute, drop it 8 s later.</summary>
    public void FollowTarkoAndOpenChatr()
    {
        FollowTarkoOnGameOver = true;
        ExecuteAfterTime(RescueOpenSeconds, () =>
        {
            Tarko.instace?.OpenChatr();
            ExecuteAfterTime(RescueDropSeconds, () =>
            {
                Tarko.instace?.DropChatr();
                FollowTarkoOnGameOver = false;
            });
        });
    }

    public void UnFollowTarko() => FollowTarkoOnGameOver = false;

    public void toNeverSleepScreeTimeOut() => Engine.Screen.SleepTimeout = SleepTimeout.NeverSleep;

    public void toSystemSetingScreeTimeOut() => Engine.Screen.SleepTimeout = SleepTimeout.SystemSetting;

    private void ExecuteAfterTime(float seconds, Action action) => RunAfter(seconds, action);

    private void MoveTo(float y) => Owner.Position = Owner.Position with { Y = y };

    private static int CurrentLevelNumber() => PlatformGenerate.instance?.gamelevel?.CurrentLevel?.LevelNumber ?? 0;

    /// <summary>
    /// The best score stored on this machine before this run (a pause stores the run itself, which is no best
    /// to beat); 0 when no records controller runs in the scene.
    /// </summary>
    private static int BestStoredScore() => GameController.instance?.GetHighScoreBeforeRun() ?? 0;
}
