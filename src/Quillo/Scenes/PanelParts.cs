using System.Numerics;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Screens;

namespace Quillo.Scenes;

/// <summary>The status panel with the pause button, the hidden pause and game-over panels, the run's music and the advert manager.</summary>
internal static class PanelParts
{
    /// <summary>The score and level labels: above the play field, under the status panel's button and the panels.</summary>
    public const int HudLayer = 90;
    public const int StatusLayer = 100;
    public const int PauseLayer = 110;
    public const int GameOverLayer = 120;

    /// <summary>The gap between a panel's two buttons.</summary>
    private const float ButtonGap = 14f;

    public static void Build(Scene scene)
    {
        SceneObject pause = Pause();
        SceneObject gameOver = GameOver(SceneChoices.Of(scene.Engine).Demo);

        SceneObject status = Ui.Screen("Panel_Status", layer: StatusLayer);
        var panel = status.AddComponent(new Panel_Status { Panel_Pause = pause, Panel_GameOver = gameOver });
        panel.btn_Pause = MenuLook.Button("Btn_Pause", status, UiRect.At(new Vector2(1f, 0f), new Vector2(-12f, 12f), new Vector2(56f, 56f)),
            "II", panel.Btn_Pause, MenuLook.Secondary).WithClick();

        scene.Add(status);
        scene.Add(pause);
        scene.Add(gameOver);
        scene.Add(new SceneObject("Music")).AddComponent(new SceneMusic
        {
            TuneName = GameMusic.RunName,
            Make = () => GameMusic.RunTune,
            HighName = GameMusic.RunHighName,
            MakeHigh = () => GameMusic.RunHighTune,
            High = () => PlatformGenerate.instance?.gamelevel?.CurrentLevel?.LevelNumber >= GameMusic.HighFromLevel,
            PausePanel = pause,
            RunOver = () => Sc_Game_Camera.instance is { IsGameOver: true },
            GameOverPanel = gameOver,
            Sting = () => PlayerSounds.GameOver,
        });

        // The advert manager lives in the game scene: the only request to show comes at a run's end,
        // and a manager in the menu scene would be gone by then. Each run loads one fresh advert.
        var ads = new SceneObject("AdsManager");
        ads.AddComponent<AdsManager>();
        scene.Add(ads);
    }

    private static SceneObject Pause()
    {
        var (screen, pause, card) = MenuLook.CardScreen<Panel_Pause>("Panel_Pause", PauseLayer, new Vector2(380f, 400f));
        VerticalStack stack = MenuLook.Stack(card, top: 20f, spacing: ButtonGap);
        MenuLook.StackTitle("txt_Title", card, "Paused");
        MenuLook.StackText("txt_Caption", card, 24f, "Score", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted, gap: 24.8f);
        pause.Text_Score = MenuLook.StackText("Text_Score", card, 64f, "0", MenuLook.TitleSize, TextAlign.Center, gap: 4f);
        Button resume = MenuLook.StackButton("btn_Resum", card, "Resume", pause.Btn_Resum, MenuLook.Play, gap: 32f).WithClick();
        Button back = MenuLook.StackButton("btn_Back", card, "Menu", pause.Btn_Back, MenuLook.Quiet).WithClick();
        stack.Arrange();
        pause.btn_Resum = resume.Owner;
        pause.btn_Back = back.Owner;
        screen.AddComponent(new FocusOnShow { Target = resume, KeepFocus = true });
        return screen;
    }

    private static SceneObject GameOver(bool demo)
    {
        var (screen, over, card) = MenuLook.CardScreen<Panel_GameOver>("Panel_GameOver", GameOverLayer, new Vector2(400f, 420f));
        VerticalStack stack = MenuLook.Stack(card, top: 20f, spacing: ButtonGap);
        MenuLook.StackTitle("txt_Title", card, "Game over");
        over.txt_Score = MenuLook.StackText("txt_Score", card, 52f, "", MenuLook.LargeSize, TextAlign.Center, gap: 32.8f);
        over.txt_MaxScore = MenuLook.StackText("txt_MaxScore", card, 36f, "", MenuLook.TextSize, TextAlign.Center, MenuLook.Muted, gap: 6f);
        Button again = MenuLook.StackButton("btn_PlayAgain", card, "Play again", over.btn_PlayAgain, MenuLook.Play, gap: 42f).WithClick();
        MenuLook.StackButton("btn_Back", card, "Menu", over.btn_Back, MenuLook.Quiet).WithClick();
        stack.Arrange();
        over.txt_Records = MenuLook.Text("txt_Records", screen, UiRect.At(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(440f, 110f)), "",
            MenuLook.SmallSize, TextAlign.Center, Color.White);
        // Above the card, last in the keys' order: the card's buttons keep their places.
        over.btn_Watch = MenuLook.Button("btn_Watch", screen, UiRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(220f, MenuLook.ButtonHeight)),
            "Watch", over.btn_WatchRun, MenuLook.Secondary).WithClick().Owner;
        screen.AddComponent(new FocusOnShow { Target = again, KeepFocus = true });
        if (demo)
        {
            screen.AddComponent(new DemoNextRun { Panel = over });
        }
        return screen;
    }
}
