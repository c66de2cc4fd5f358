/*
 * Builds the card that explains the controls, power-ups and platforms, as a hidden scene object
 * for its caller to show. Build walks down the card with a running top: control rows, power-up
 * rows, platform rows, then the button and the closing line. Row makes a strip with its text, and
 * ControlLine and ItemLine put the pictures to the left of that text. Control pictures are Picture
 * functions made by Keys, Bound and Glyph: each draws at the x it is given and returns where the
 * next may start, so ControlLine can chain them.
 */
using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>The how-to-play card: the controls with small drawings, then one line per power-up and per platform kind with its own picture.</summary>
internal static class HowToPlayScreen
{
    /// <summary>Over the menu's screens and notices: on a first launch it comes before the profile screen.</summary>
    public const int Layer = 14;

    private const float PictureLeft = 16f;
    /// <summary>
    /// Start of the text column. Pictures have the 172 px between PictureLeft and here; moving it
    /// right gives bound keys more room and takes the same width from the text.
    /// </summary>
    private const float TextLeft = 188f;
    private const float ControlRow = 38f;
    private const float ItemRow = 33f;
    private const float Cap = 28f;

    public static SceneObject Build()
    {
        var (screen, howTo, card) = MenuLook.CardScreen<Canvas_HowToPlay>("Canvas_HowToPlay", Layer, new Vector2(452f, 772f));
        MenuLook.Title("txt_Title", card, 8f, "How to play");

        // The rows must fit the card's 772 px. Control rows start at 64 to 216, power-ups at 284
        // to 416, platforms at 479 to 611; the button spans 654 to 710 and the closing line ends
        // at 740. One more item row would end at 773, so the card has to grow with it.
        float top = 64f;
        // The tilt and pause keys as bound now: the Settings screen can change them.
        ControlLine(card, top, "Tilt the Tarko", Bound(static k => Pairs(k.TiltLeft, k.TiltRight), withStick: true));
        // The += inside the argument moves top before the row is placed, so only the first row of
        // a group uses top as it stands.
        ControlLine(card, top += ControlRow, "Throw a rock toward the pointer", Glyph(ControlKind.Mouse, "", Cap));
        ControlLine(card, top += ControlRow, "Pause and play on", Bound(static k => k.Pause, withStick: false));
        ControlLine(card, top += ControlRow, "Back: close a screen", Keys(("Esc", 44f)));
        ControlLine(card, top += ControlRow, "Full screen", Keys(("F11", 44f)));

        top += ControlRow + 4f;
        Caption(card, top, "Power-ups");
        top += 26f;
        ItemLine(card, top, "Spring: a much higher bounce", GadgetArt.SpringClosed());
        ItemLine(card, top += ItemRow, "Jumper: higher still, with a spin", GadgetArt.JumperUp());
        ItemLine(card, top += ItemRow, "Parachute: saves you from one fall", ParachuteArt.Pack());
        ItemLine(card, top += ItemRow, "Propeller hat: fly up for six seconds", FlyerArt.Hat());
        ItemLine(card, top += ItemRow, "Rocket: shoot far up", FlyerArt.Rocket());

        top += ItemRow + 4f;
        Caption(card, top, "Platforms");
        top += 26f;
        ItemLine(card, top, "Simple: bounce as often as you like", PlatformArt.Simple);
        ItemLine(card, top += ItemRow, "Breaking: gives way, no bounce", PlatformArt.BrackLeft, PlatformArt.BrackRight);
        ItemLine(card, top += ItemRow, "Moving: slides from side to side", PlatformArt.Moving);
        ItemLine(card, top += ItemRow, "One-use: gone after one bounce", PlatformArt.OneUse);
        ItemLine(card, top += ItemRow, "Fire: burns away once you are near", PlatformArt.FixedFier);

        Button ok = MenuLook.WideButton("btn_HowToPlayOk", card, top + ItemRow + 10f, "Got it", howTo.Close, MenuLook.Play).WithClick();
        MenuLook.Text("txt_Closing", card, UiRect.TopStrip(top + ItemRow + 72f, 24f, 16f), "Enter, Escape or a click anywhere closes this card.",
            MenuLook.SmallSize - 3f, TextAlign.Center, MenuLook.Muted);
        screen.AddComponent(new FocusOnShow { Target = ok, KeepFocus = true });
        return screen;
    }

    /// <summary>
    /// Draws into the row from x rightwards and returns the x where it ended. Nothing is drawn
    /// until ControlLine calls it.
    /// </summary>
    private delegate float Picture(SceneObject row, float x);

    /// <summary>
    /// Draws fixed keys from left to right, 2 px apart. Labels longer than two characters, such as
    /// "Esc", get the smaller 13 px type to fit their key.
    /// </summary>
    private static Picture Keys(params (string Label, float Width)[] keys) => (row, x) =>
    {
        foreach ((string label, float width) in keys)
        {
            x = Glyph(ControlKind.Key, label, width, label.Length > 2 ? 13f : 16f)(row, x) + 2f;
        }
        // Takes back the gap after the last key, since ControlLine adds its own.
        return x - 2f;
    };

    /// <summary>
    /// Takes a function rather than a list, so the key names are looked up through the component
    /// instead of being fixed when the card is built.
    /// </summary>
    private static Picture Bound(Func<KeyBindings, IReadOnlyList<string>> names, bool withStick) => (row, x) =>
    {
        // The box runs from x to 6 px short of the text: 166 px wide when x is 16. It uses up the
        // picture column, so this has to be the last picture in its line.
        Ui.Object("img_Keys", LeftMiddle(x, new Vector2(TextLeft - x - 6f, Cap)), row)
            .AddComponent(new BoundKeys { Names = names, WithStick = withStick });
        return TextLeft;
    };

    /// <summary>Left and right keys side by side, pair by pair ("←", "→", then "A", "D").</summary>
    private static List<string> Pairs(List<string> left, List<string> right)
    {
        var keys = new List<string>();
        // Runs to the end of the longer list, so unequal lists lose no key: "←", "A" with "→"
        // gives "←", "→", "A".
        for (int i = 0; i < Math.Max(left.Count, right.Count); i++)
        {
            if (i < left.Count)
            {
                keys.Add(left[i]);
            }
            if (i < right.Count)
            {
                keys.Add(right[i]);
            }
        }
        return keys;
    }

    private static Picture Glyph(ControlKind kind, string label, float width, float fontSize = 16f) => (row, x) =>
    {
        Ui.Object("img_" + kind, LeftMiddle(x, new Vector2(width, Cap)), row)
            .AddComponent(new ControlGlyph { Kind = kind, Label = label, FontSize = fontSize });
        return x + width;
    };

    private static void ControlLine(SceneObject card, float top, string text, params Picture[] pictures)
    {
        SceneObject row = Row(card, top, ControlRow, text);
        float x = PictureLeft;
        foreach (Picture p in pictures)
        {
            x = p(row, x) + 2f;
        }
    }

    /// <summary>
    /// Shares a 96 px wide space, starting 56 px in, between the parts: one sprite gets all of it,
    /// two get 48 px each at 56 and 104.
    /// </summary>
    private static void ItemLine(SceneObject card, float top, string text, params Sprite[] parts)
    {
        SceneObject row = Row(card, top, ItemRow, text);
        // Split pictures (the breaking platform's halves) sit side by side, as in the game.
        float width = 96f / parts.Length;
        for (int i = 0; i < parts.Length; i++)
        {
            Ui.Object("img_" + parts[i].Name, LeftMiddle(PictureLeft + 40f + (i * width), new Vector2(width, ItemRow - 6f)), row)
                .AddComponent(new SpriteImage { Sprite = parts[i] });
        }
    }

    /// <summary>
    /// The 452 here is the card width given in Build; change both together. It leaves the text 252
    /// px, ending 12 px before the card's edge.
    /// </summary>
    private static SceneObject Row(SceneObject card, float top, float height, string text)
    {
        SceneObject row = Ui.Object("row", UiRect.TopStrip(top, height, 0f), card);
        MenuLook.Text("txt_Line", row, LeftMiddle(TextLeft, new Vector2(452f - TextLeft - 12f, height)),
            text, MenuLook.SmallSize - 1f, TextAlign.Left);
        return row;
    }

    /// <summary>A rect of a fixed size whose left edge sits <paramref name="left"/> pixels in, centred on its row's height.</summary>
    private static UiRect LeftMiddle(float left, Vector2 size)
    {
        // The anchor is the middle of the parent's left edge. The pivot has to be on the rect's
        // own left edge too, or left would place some other point of it.
        UiRect rect = UiRect.At(new Vector2(0f, 0.5f), new Vector2(left, 0f), size);
        rect.Pivot = new Vector2(0f, 0.5f);
        return rect;
    }

    private static void Caption(SceneObject card, float top, string text) =>
        MenuLook.Text("txt_Caption", card, UiRect.TopStrip(top, 24f, 16f), text, MenuLook.SmallSize, TextAlign.Left, MenuLook.Muted);
}
