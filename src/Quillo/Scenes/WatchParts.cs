/*
 * Builds the control strip for watching a replay: play and speed keys on the left, Back on the
 * right, and a progress track with a time line between them. Build creates the panels and labels
 * through Key and Label and stores the ones that change in a ReplayWatch, which it returns to the
 * caller. No panel here catches the pointer and no click handler is attached, so the strip only
 * supplies the parts.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;
using Quillo.Engine.UI;
using Quillo.Replays;
using Quillo.Screens;

namespace Quillo.Scenes;

/// <summary>The bar along the bottom of a watched replay, over everything the run shows.</summary>
internal static class WatchParts
{
    public const int BarLayer = 140;
    public const float BarHeight = 64f;

    public static ReplayWatch Build(Scene scene, WatchSession session, InputPlayer player, double totalSeconds)
    {
        SceneObject screen = Ui.Screen("Watch", layer: BarLayer);
        var bar = new UiRect
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = Vector2.One,
            Pivot = new Vector2(0.5f, 1f),
            SizeDelta = new Vector2(0f, BarHeight),
        };
        Panel strip = Ui.Panel("Watch_Bar", bar, screen, new Color(20, 30, 40, 235));
        strip.CornerRadius = 0f;
        strip.CatchesPointer = false;
        SceneObject owner = strip.Owner;

        // Offsets run inward from the bar's edges: play covers 8 to 80 and speed 86 to 138, while
        // Back covers the last 80 units except an 8-unit margin.
        var watch = new ReplayWatch { Session = session, TotalSeconds = totalSeconds, Player = player };
        (watch.btn_Play, watch.txt_Play) = Key(owner, "btn_WatchPlay", new Vector2(8f, 0f), 72f, MenuLook.Play, Vector2.Zero);
        (watch.btn_Speed, watch.txt_Speed) = Key(owner, "btn_WatchSpeed", new Vector2(86f, 0f), 52f, MenuLook.Secondary, Vector2.Zero);
        (watch.btn_Back, _) = Key(owner, "btn_WatchBack", new Vector2(-8f, 0f), 72f, MenuLook.Quiet, new Vector2(1f, 0f));
        _ = Label(watch.btn_Back, "Back");

        // The progress line and, under it, elapsed / total, between the speed and Back buttons.
        var trackRect = new UiRect
        {
            AnchorMin = new Vector2(0f, 0.5f),
            AnchorMax = new Vector2(1f, 0.5f),
            Pivot = new Vector2(0.5f, 1f),
            AnchoredPosition = new Vector2(29f, -2f),
            SizeDelta = new Vector2(-(146f + 88f + 8f), 8f),
        };
        // Shifted by 29 and narrowed by 242, the track starts 121 + 29 = 150 from the left and
        // ends 121 - 29 = 92 from the right, 12 clear of the keys on both sides. Changing a key's
        // width means reworking these numbers.
        Panel track = Ui.Panel("Watch_Track", trackRect, owner, new Color(255, 255, 255, 70));
        track.CatchesPointer = false;
        track.CornerRadius = 4f;
        // Both X anchors are 0, so the fill starts with no width; raising AnchorMax.X towards 1
        // stretches it along the track.
        var fillRect = new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), SizeDelta = Vector2.Zero };
        Panel fill = Ui.Panel("Watch_Progress", fillRect, track.Owner, MenuLook.Play);
        fill.CatchesPointer = false;
        fill.CornerRadius = 4f;
        watch.Progress = fillRect;
        watch.txt_Time = MenuLook.Text("txt_WatchTime", owner,
            new UiRect
            {
                AnchorMin = new Vector2(0f, 0.5f),
                AnchorMax = new Vector2(1f, 1f),
                AnchoredPosition = new Vector2(29f, 0f),
                SizeDelta = new Vector2(-(146f + 88f), 0f),
            },
            "", MenuLook.SmallSize, TextAlign.Center, Color.White);
        // The component joins once its fields are set, and the screen enters the scene last, fully
        // assembled.
        screen.AddComponent(watch);
        scene.Add(screen);
        return watch;
    }

    private static (Panel, Label) Key(SceneObject bar, string name, Vector2 offset, float width, Color color, Vector2 anchor)
    {
        // Only anchor.X is used: 0 hangs the key from the left edge, 1 from the right. Vertically
        // it is centred, 44 of the bar's 64 units.
        var rect = UiRect.At(new Vector2(anchor.X, 0.5f), offset, new Vector2(width, 44f));
        Panel key = Ui.Panel(name, rect, bar, color);
        key.CatchesPointer = false;
        key.CornerRadius = 10f;
        return (key, Label(key, ""));
    }

    private static Label Label(Panel key, string text) =>
        MenuLook.Text("txt", key.Owner, UiRect.Fill(), text, MenuLook.SmallSize, TextAlign.Center, Color.White);
}
