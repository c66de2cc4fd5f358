using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Gameplay;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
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
        SceneObject share = MenuScreens.Share();
        SceneObject notice = MenuScreens.Notice();
        SceneObject settings = MenuScreens.Settings();
        SceneObject howTo = HowToPlayScreen.Build();

        SceneObject root = Ui.Screen("StartMenu");
        var menu = root.AddComponent(new StartMenu
        {
            Canvas_Profile = profile, Canvas_Score = score, Canvas_Share = share, Canvas_Settings = settings,
            Canvas_Notice = notice.GetComponent<Canvas_Notice>(), Canvas_HowToPlay = howTo.GetComponent<Canvas_HowToPlay>(),
        });
        MenuLook.Title("txt_Title", root, 20f, "Quillo", MenuLook.TitleSize * 1.5f);
        MenuLook.Text("txt_Tagline", root, UiRect.TopStrip(130f, 32f, 24f), "Bounce up. Don't look down.", MenuLook.TextSize, TextAlign.Center, MenuLook.Muted);
        // The hero of the game, ready to jump.
        Ui.Object("img_Tarko", UiRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 166f), new Vector2(64f, 64f)), root)
            .AddComponent(new SpriteImage { Sprite = TarkoArt.Jump() });

        SceneObject best = MenuLook.CardPanel("Card_Best", root, new(260f, 112f), new(0f, -106f)).Owner;
        MenuLook.Text("txt_BestCaption", best, UiRect.TopStrip(10f, 24f, 12f), "Best score", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted);
        menu.txt_score = MenuLook.Text("txt_score", best, UiRect.TopStrip(38f, 64f, 12f), "0", MenuLook.TitleSize, TextAlign.Center);

        Button play = MenuLook.Button("Btn_Play", root, UiRect.TopStrip(372f, 72f, 88f), "Play", menu.Btn_Play, MenuLook.Play, MenuLook.LargeSize).WithClick();
        MenuLook.Button("Btn_Profile", root, HalfRow(470f, left: true), "Profile", menu.Btn_Profile).WithClick();
        MenuLook.Button("Btn_HowToPlay", root, HalfRow(470f, left: false), "How to play", menu.Btn_HowToPlay, size: MenuLook.SmallSize + 2f).WithClick();
        MenuLook.WideButton("Btn_Score", root, 538f, "Scores", menu.Btn_Score, margin: 112f).WithClick();
        MenuLook.Button("Btn_Share", root, HalfRow(606f, left: true), "Share", menu.Btn_Share).WithClick();
        MenuLook.Button("Btn_Settings", root, HalfRow(606f, left: false), "Settings", menu.Btn_Settings).WithClick();
        MenuLook.WideButton("Btn_Exit", root, 674f, "Exit", menu.Btn_Exit, MenuLook.Quiet, margin: 112f).WithClick();
        menu.txt_version = MenuLook.Text("txt_version", root, UiRect.TopStrip(756f, 28f, 16f), "", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted);
        root.AddComponent(new FocusOnShow { Target = play, KeepFocus = true });

        scene.Add(root);
        scene.Add(profile);
        scene.Add(score);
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

    /// <summary>Half of a menu row (the menu's 112 px margins, 8 px between the halves).</summary>
    private static UiRect HalfRow(float top, bool left) => new()
    {
        AnchorMin = new Vector2(left ? 0f : 0.5f, 0f),
        AnchorMax = new Vector2(left ? 0.5f : 1f, 0f),
        Pivot = new Vector2(0.5f, 0f),
        AnchoredPosition = new Vector2(left ? 54f : -54f, top),
        SizeDelta = new Vector2(-116f, MenuLook.ButtonHeight),
    };
}
