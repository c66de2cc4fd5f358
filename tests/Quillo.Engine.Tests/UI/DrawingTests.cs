/*
 * Draws UI scenes onto a recording canvas and compares the recorded calls: their order, text,
 * place, alignment, colour and clip. Each test builds its own scene through UiHarness, may change
 * state or step frames, and then reads the calls that Draw returns. Later tests also cover state
 * that changes over time, such as button colours, and the toast, which is fed directly or from a
 * notice board. Expected positions rest on fixed text measures, 10 px per letter at font size 20,
 * so they can be worked out by hand.
 */
using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using UiBuild = Quillo.Engine.UI.Ui;

namespace Quillo.Engine.Tests.UI;

public sealed class DrawingTests
{
    [Fact]
    public void Hidden_objects_draw_nothing_and_later_layers_draw_last()
    {
        var ui = new UiHarness(scene =>
        {
            // The overlay is added first and must still be drawn last, which shows that the layer
            // outranks the order of adding.
            SceneObject overlay = UiBuild.Screen("overlay", layer: 3);
            UiBuild.Label("over", UiRect.Fill(), "over", overlay);
            scene.Add(overlay);
            SceneObject menu = UiBuild.Screen("menu");
            UiBuild.Label("first", UiRect.Fill(), "first", menu);
            SceneObject box = UiBuild.Panel("box", UiRect.Fill(), menu).Owner;
            UiBuild.Label("inside", UiRect.Fill(), "inside", box);
            UiBuild.Label("second", UiRect.Fill(), "second", menu);
            box.SetActive(false);
            scene.Add(menu);
        });

        Assert.Equal(["first", "second", "over"], ui.Draw().Texts.Select(t => t.Text));
        ui.Scene.Find("box")!.SetActive(true);
        RecordingCanvas canvas = ui.Draw();
        // The text inside the box comes between its two neighbours, so a child is drawn at its
        // parent's place in the tree and not after all the siblings.
        Assert.Equal(["first", "inside", "second", "over"], canvas.Texts.Select(t => t.Text));
        ui.Scene.Find("overlay")!.SetActive(false);
        Assert.DoesNotContain(ui.Draw().Texts, t => t.Text == "over");
    }

    /// <summary>
    /// The text is 14 characters or 140 px long. "aaaa bbbb" takes 90 px and fits into 100, so the
    /// wrap falls before "cccc". The last column is the anchor of each line: 10 at the left edge,
    /// 10 + 50 at the middle and 10 + 100 at the right.
    /// </summary>
    public static TheoryData<string, TextOverflow, TextAlign, string[], float[]> Layouts => new()
    {
        // 10 px per letter at size 20 in a 100 px wide label; lines are 24 px apart.
        { "wraps at spaces", TextOverflow.Wrap, TextAlign.Left, ["aaaa bbbb", "cccc"], [10, 10] },
        { "centre alignment anchors at the middle", TextOverflow.Wrap, TextAlign.Center, ["aaaa bbbb", "cccc"], [60, 60] },
        { "right alignment anchors at the right edge", TextOverflow.Wrap, TextAlign.Right, ["aaaa bbbb", "cccc"], [110, 110] },
        { "clip keeps one line", TextOverflow.Clip, TextAlign.Left, ["aaaa bbbb cccc"], [10] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Labels_wrap_or_clip_and_align(string why, TextOverflow overflow, TextAlign align, string[] lines, float[] xs)
    {
        var ui = new UiHarness(scene =>
        {
            Label label = UiBuild.Label("l", UiRect.TopLeft(new Vector2(10, 10), new Vector2(100, 100)), "aaaa bbbb cccc");
            label.FontSize = 20;
            label.Overflow = overflow;
            label.Alignment = align;
            label.VerticalAlignment = VerticalAlign.Top;
            scene.Add(label.Owner);
        });
        List<DrawCall> texts = ui.Draw().Texts.ToList();
        Assert.True(lines.SequenceEqual(texts.Select(t => t.Text!)), why);
        Assert.Equal(xs, texts.Select(t => t.Center.X));
        Assert.All(texts, t => Assert.Equal(align, t.Align));
        // Center holds the anchor of a text call: the first line sits at y 12 and the second at
        // 36.
        Assert.Equal(texts.Select((_, i) => 10f + 2f + 24f * i), texts.Select(t => t.Center.Y));
        // Clip mode passes the whole string on and leaves the cutting to this rectangle, which is
        // the label's own area. Wrapped lines carry it too.
        Assert.All(texts, t => Assert.Equal(new ScreenRect(10, 10, 100, 100), t.Clip));
    }

    /// <summary>A label's text, its set alignment, and where its line is anchored (a 100 px label at x 10).</summary>
    public static TheoryData<string, TextAlign, TextAlign, float> Directions => new()
    {
        { "Sara", TextAlign.Left, TextAlign.Left, 10 },
        { "سارا", TextAlign.Left, TextAlign.Right, 110 },
        { "۱۲ سارا", TextAlign.Left, TextAlign.Right, 110 },
        { "سارا Tiko", TextAlign.Left, TextAlign.Right, 110 },
        { "Tiko سارا", TextAlign.Left, TextAlign.Left, 10 },
        { "שלום", TextAlign.Left, TextAlign.Right, 110 },
        { "سارا", TextAlign.Center, TextAlign.Center, 60 },
        { "Sara", TextAlign.Right, TextAlign.Right, 110 },
    };

    /// <summary>
    /// Only a label set to Left is turned round; Center and Right stay as set. Digits are not
    /// strong letters, so the row starting with Persian digits is decided by the word after them,
    /// while "Tiko" in front keeps its row on the left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Directions))]
    public void A_left_aligned_label_whose_first_strong_letter_is_right_to_left_is_drawn_right_aligned(string text, TextAlign set, TextAlign drawn, float x)
    {
        var ui = new UiHarness(scene =>
        {
            Label label = UiBuild.Label("l", UiRect.TopLeft(new Vector2(10, 10), new Vector2(100, 40)), text, align: set);
            // With one line per label there is exactly one text call, which Single below relies
            // on.
            label.Overflow = TextOverflow.Clip;
            scene.Add(label.Owner);
        });
        DrawCall call = ui.Draw().Texts.Single();
        Assert.Equal(drawn, call.Align);
        Assert.Equal(x, call.Center.X);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_cut_and_Persian_text_goes_to_the_canvas_as_typed()
    {
        var ui = new UiHarness(scene =>
        {
            // At 10 px per letter a 50 px line holds five, so twelve letters without a space split
            // into 5, 5 and 2. The Persian text is 9 characters long and breaks at its space
            // instead.
            Label cut = UiBuild.Label("cut", UiRect.TopLeft(Vector2.Zero, new Vector2(50, 100)), "abcdefghijkl");
            cut.FontSize = 20;
            Label fa = UiBuild.Label("fa", UiRect.TopLeft(new Vector2(0, 200), new Vector2(50, 100)), "سلام دنیا");
            fa.FontSize = 20;
            scene.Add(cut.Owner);
            scene.Add(fa.Owner);
        });
        List<string?> texts = ui.Draw().Texts.Select(t => t.Text).ToList();
        // Lines break in logical order; the canvas shapes each line, so nothing arrives shaped twice.
        Assert.Equal(["abcde", "fghij", "kl", "سلام", "دنیا"], texts);
    }

    [Fact]
    public void Widgets_take_the_theme_of_the_ui_system_unless_they_set_their_own()
    {
        var theme = UiTheme.Default with { Text = new Color(1, 2, 3), FontSize = 30, Primary = new Color(9, 9, 9) };
        var ui = new UiHarness(scene =>
        {
            SceneObject screen = UiBuild.Screen("s");
            UiBuild.Label("plain", UiRect.TopLeft(Vector2.Zero, new Vector2(400, 40)), "plain", screen);
            UiBuild.Label("own", UiRect.TopLeft(new Vector2(0, 50), new Vector2(400, 40)), "own", screen).Color = Color.Red;
            scene.Add(screen);
        });
        // The theme is replaced after the widgets exist, so they must look it up when they draw. A
        // colour copied at creation would still be the default.
        ui.Ui.Theme = theme;
        RecordingCanvas canvas = ui.Draw();
        Assert.Equal(new Color(1, 2, 3), canvas.TextCall("plain").Color);
        // The recorded Size.Y of a text call is its font size.
        Assert.Equal(30, canvas.TextCall("plain").Size.Y);
        Assert.Equal(Color.Red, canvas.TextCall("own").Color);
    }

    [Fact]
    public void Button_looks_differ_for_hover_press_focus_and_disabled()
    {
        var ui = new UiHarness(scene =>
        {
            SceneObject screen = UiBuild.Screen("s");
            UiBuild.Button("b", UiRect.TopLeft(new Vector2(100, 100), new Vector2(100, 50)), "B", null, screen);
            scene.Add(screen);
        });
        Button b = ui.Get<Button>("b");
        Color normal = b.CurrentColor;
        ui.MoveTo(new Vector2(150, 125));
        Color hover = b.CurrentColor;
        ui.Press(new Vector2(150, 125));
        Color pressed = b.CurrentColor;
        // The pointer is still held down on the button, so this also checks that the disabled
        // colour wins over the pressed one.
        b.Interactable = false;
        Color disabled = b.CurrentColor;
        Assert.True(4 == new[] { normal, hover, pressed, disabled }.Distinct().Count(), $"{normal} {hover} {pressed} {disabled}");
        Assert.Equal(UiTheme.Default.Disabled, disabled);

        b.Interactable = true;
        // The ring is expected at the button's full 100 × 50 size, so focus does not enlarge the
        // area the button draws in.
        ui.Ui.Focus(b);
        // Focus shows as a ring: an outer shape in the focus colour under the button's fill.
        Assert.Contains(ui.Draw().Calls, c => c.Kind == "rounded" && c.Color == UiTheme.Default.Focus && c.Size == new Vector2(100, 50));
    }

    [Fact]
    public void A_sprite_image_fits_its_rect_keeping_its_shape_flipped_to_screen_pixels()
    {
        // A 2×1 picture drawn around its centre, in world units.
        var sprite = new Sprite("bar", new Vector2(2, 1), (canvas, tint, _) =>
        {
            canvas.FillRect(Vector2.Zero, new Vector2(2, 1), tint);
            canvas.FillCircle(new Vector2(0, 0.4f), 0.1f, tint);
        });
        var ui = new UiHarness(scene =>
        {
            SpriteImage image = UiBuild.Object("pic", UiRect.TopLeft(new Vector2(40, 100), new Vector2(200, 200))).AddComponent(new SpriteImage { Sprite = sprite });
            image.Tint = Color.Red;
            scene.Add(image.Owner);
        });

        List<DrawCall> calls = ui.Draw().Calls;
        Assert.Equal(["push", "rect", "circle", "pop"], calls.Select(c => c.Kind));
        // The scale is the smaller of 200 / 2 and 200 / 1, so 100 px per unit: the picture fills
        // the width and half the height. Its centre is that of the rect, (40 + 100, 100 + 100),
        // and the negative y scale turns it upright.
        Assert.Equal(new Vector2(140, 200), calls[0].Center);
        Assert.Equal(new Vector2(100, -100), calls[0].Size);
        Assert.Equal(Color.Red, calls[1].Color);
    }

    [Fact]
    public void Notices_on_the_board_show_as_the_toast_once_each()
    {
        // The board reads this variable as its clock, so its time stands still while the host runs
        // frames and changes only where the test says so.
        double now = 100;
        var board = new Quillo.Engine.Platform.NoticeBoard { Clock = () => now };
        var ui = new UiHarness(scene => scene.Add(UiBuild.Panel("bg", UiRect.Fill()).Owner));
        ui.Ui.Notices = board;
        ui.Host.Step();
        Assert.Null(ui.Scene.FindComponent<Toast>());

        board.Show("Copied to clipboard");
        ui.Host.Step();
        Toast toast = ui.Scene.FindComponent<Toast>()!;
        Assert.True(toast.IsVisible);
        Assert.Equal("Copied to clipboard", toast.Message);

        // Seen once: letting the toast run out does not bring it back while the board still holds the notice.
        ui.Host.RunSeconds(3.5f);
        // Moves the board to 101, so the second Show of the same text is made at a later time than
        // the first. It must count as a new notice although the words are equal.
        now += 1;
        ui.Host.Step();
        Assert.False(toast.IsVisible);

        board.Show("Copied to clipboard");
        ui.Host.Step();
        Assert.True(toast.IsVisible);
    }

    [Fact]
    public void A_toast_shows_on_top_then_fades_also_while_the_game_is_paused()
    {
        var ui = new UiHarness(scene => scene.Add(UiBuild.Panel("bg", UiRect.Fill()).Owner));
        Toast toast = Toast.Show(ui.Scene, "Copied to clipboard");
        // A second Show in the same scene reuses the toast already there, so repeated messages do
        // not pile up.
        Assert.Same(toast, Toast.Show(ui.Scene, "Copied to clipboard"));
        // The durations below are unscaled: with game time frozen, the toast still has to fade and
        // go.
        ui.Host.Engine.Time.TimeScale = 0;

        ui.Host.RunSeconds(1.9f);
        Assert.Equal(1f, toast.Opacity);
        RecordingCanvas canvas = ui.Draw();
        // The last recorded call is the toast's text, so nothing of the scene is painted over it.
        Assert.Equal("Copied to clipboard", canvas.Calls.Last().Text);
        Assert.False(toast.BlocksPointer);

        ui.Host.RunSeconds(0.35f);
        // After 1.9 + 0.35 = 2.25 s the toast is part way through its fade. The alpha range below
        // is the same 0.2 to 0.8 taken of 255, with about one step of room for rounding.
        Assert.InRange(toast.Opacity, 0.2f, 0.8f);
        Assert.InRange(ui.Draw().TextCall("Copied to clipboard").Color.A, 50, 205);

        // At 2.55 s in all the fade is over, and the toast must leave no text call behind, not
        // even a transparent one.
        ui.Host.RunSeconds(0.3f);
        Assert.False(toast.IsVisible);
        Assert.DoesNotContain(ui.Draw().Texts, t => t.Text == "Copied to clipboard");
    }
}
