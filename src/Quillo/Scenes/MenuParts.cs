using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Screens;

namespace Quillo.Scenes;

/// <summary>The title screen with its buttons and the screens it opens (all hidden at first).</summary>
internal static class MenuParts
{
    public static void Build(Scene scene)
    {
        // The menu's view: the sky of the game and the world size the menu reports at start-up.
        var camera = new SceneObject("Main Camera");
        camera.AddComponent(new Camera { OrthographicSize = WorldScale.ViewHalfHeight, BackgroundColor = CameraParts.SkyColor });
        camera.AddComponent<Backdrop>();
        scene.Add(camera);

        SceneObject profile = MenuScreens.Profile();
        SceneObject score = MenuScreens.Score();
        SceneObject download = MenuScreens.ReplayDownload();
        score.GetComponent<Canvas_Score>()!.Download = download.GetComponent<Canvas_ReplayDownload>();
        SceneObject share = MenuScreens.Share();
        SceneObject notice = MenuScreens.Notice();
        SceneObject settings = MenuScreens.Settings();
        SceneObject howTo = HowToPlayScreen.Build();

        SceneObject root = Ui.Screen("StartMenu");
        var menu = root.AddComponent(new StartMenu
        {
            Canvas_Profile = profile,
            Canvas_Score = score,
            Canvas_Share = share,
            Canvas_Settings = settings,
            Canvas_Notice = notice.GetComponent<Canvas_Notice>(),
            Canvas_HowToPlay = howTo.GetComponent<Canvas_HowToPlay>(),
            Canvas_ReplayDownload = download.GetComponent<Canvas_ReplayDownload>(),
        });
        VerticalStack stack = MenuLook.Stack(root, top: 20f, spacing: RowGap);
        MenuLook.StackTitle("txt_Title", root, "Quillo", MenuLook.TitleSize * 1.5f);
        // The tagline tucks into the title's tall line box.
        MenuLook.StackText("txt_Tagline", root, 32f, "Bounce up. Don't look down.", MenuLook.TextSize, TextAlign.Center, MenuLook.Muted, gap: -5.2f);
        // The hero of the game, ready to jump.
        MenuLook.Stacked(Ui.Object("img_Tarko", UiRect.Centered(new Vector2(64f, 64f)), root).AddComponent(new SpriteImage { Sprite = TarkoArt.Jump() }),
            gap: 4f, align: StackAlign.Center);

        SceneObject best = MenuLook.Stacked(MenuLook.CardPanel("Card_Best", root, new(260f, 112f)), gap: 8f, align: StackAlign.Center).Owner;
        MenuLook.Text("txt_BestCaption", best, UiRect.TopStrip(10f, 24f, 12f), "Best score", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted);
        menu.txt_score = MenuLook.Text("txt_score", best, UiRect.TopStrip(38f, 64f, 12f), "0", MenuLook.TitleSize, TextAlign.Center);

        Button play = MenuLook.StackButton("Btn_Play", root, "Play", menu.Btn_Play, MenuLook.Play, inset: 88f, gap: 22f, height: 72f, size: MenuLook.LargeSize).WithClick();
        SceneObject first = Row("Row_ProfileHowToPlay", root, gap: 26f);
        MenuLook.Button("Btn_Profile", first, Half(left: true), "Profile", menu.Btn_Profile).WithClick();
        MenuLook.Button("Btn_HowToPlay", first, Half(left: false), "How to play", menu.Btn_HowToPlay, size: MenuLook.SmallSize + 2f).WithClick();
        MenuLook.StackButton("Btn_Score", root, "Scores", menu.Btn_Score, inset: ButtonsMargin).WithClick();
        SceneObject second = Row("Row_ShareSettings", root);
        MenuLook.Button("Btn_Share", second, Half(left: true), "Share", menu.Btn_Share).WithClick();
        MenuLook.Button("Btn_Settings", second, Half(left: false), "Settings", menu.Btn_Settings).WithClick();
        MenuLook.StackButton("Btn_Exit", root, "Exit", menu.Btn_Exit, MenuLook.Quiet, inset: ButtonsMargin).WithClick();
        menu.txt_version = MenuLook.StackText("txt_version", root, 28f, "", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted, inset: 16f, gap: 26f);
        stack.Arrange();
        // Off the stack, in the top-right corner: the menu's rows keep their places.
        MenuLook.Button("Btn_Daily", root, UiRect.At(new Vector2(1f, 0f), new Vector2(-12f, 12f), new Vector2(150f, 44f)), "Daily climb", menu.Btn_Daily,
            MenuLook.Secondary, MenuLook.SmallSize).WithClick();
        root.AddComponent(new FocusOnShow { Target = play, KeepFocus = true });

        scene.Add(root);
        scene.Add(profile);
        scene.Add(score);
        scene.Add(download);
        scene.Add(share);
        scene.Add(settings);
        var music = new SceneObject("Music");
        Canvas_Settings keys = settings.GetComponent<Canvas_Settings>()!;
        music.AddComponent(new SceneMusic { TuneName = GameMusic.MenuName, Make = () => GameMusic.MenuTune, KeysTaken = () => keys.IsCapturing });
        scene.Add(music);
        // Added last: shown together with the profile screen, they take the focus after it.
        scene.Add(notice);
        scene.Add(howTo);
    }

    /// <summary>The gap between the menu's rows of buttons.</summary>
    private const float RowGap = 12f;

    /// <summary>Room on each side of the menu's buttons.</summary>
    private const float ButtonsMargin = 112f;

    /// <summary>A row of the menu's stack that holds two buttons side by side.</summary>
    private static SceneObject Row(string name, SceneObject root, float? gap = null) =>
        MenuLook.Stacked(Ui.Object(name, UiRect.TopStrip(0f, MenuLook.ButtonHeight), root).GetComponent<UiRect>()!, gap: gap, inset: ButtonsMargin).Owner;

    /// <summary>Half of a row of two buttons, 8 px between the halves.</summary>
    private static UiRect Half(bool left) => new()
    {
        AnchorMin = new Vector2(left ? 0f : 0.5f, 0f),
        AnchorMax = new Vector2(left ? 0.5f : 1f, 1f),
        AnchoredPosition = new Vector2(left ? -2f : 2f, 0f),
        SizeDelta = new Vector2(-4f, 0f),
    };
}
