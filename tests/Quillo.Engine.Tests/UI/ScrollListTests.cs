/*
 * Checks the scroll list: how it stacks rows, how far it scrolls, what it draws and which clicks
 * reach its rows. ListFixture builds a list inside a UI harness and fills it with copies of one
 * row template; tests then change the rows or the position, or send wheel and pointer input, and
 * compare rectangles, offsets and draw calls. In the fixture n visible rows are n * 60 - 10 px
 * high, and what exceeds the 200 px viewport can be scrolled. After changing rows, the tests call
 * RebuildLayoutNow before they read the layout.
 */
using System.Numerics;
using Quillo.Engine.UI;
using UiBuild = Quillo.Engine.UI.Ui;

namespace Quillo.Engine.Tests.UI;

public sealed class ScrollListTests
{
    private static readonly ScreenRect Viewport = new(0, 100, 300, 200);

    /// <summary>A 300×200 list at y 100 with rows 50 px high and 10 px apart, filled from a row template.</summary>
    private sealed class ListFixture
    {
        public ListFixture(int rows)
        {
            // The row stays outside the scene as a template. It must exist before the harness is
            // built, since the scene callback already copies it.
            Row = new SceneObject("row");
            Row.AddComponent(UiRect.TopStrip(0, 50));
            UiBuild.Label("txt", UiRect.Fill(), "", Row);
            UiBuild.Button("go", UiRect.At(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(60, 40)), "Go", () => Clicks.Add("go"), Row);
            Ui = new UiHarness(scene =>
            {
                SceneObject screen = UiBuild.Screen("screen");
                List = UiBuild.ScrollList("list", UiRect.TopLeft(Viewport.TopLeft, Viewport.Size), screen);
                List.Spacing = 10;
                scene.Add(screen);
                // The screen is added to the scene first, because AddRows reaches the scene
                // through the list's owner.
                AddRows(rows);
            });
        }

        public SceneObject Row { get; }

        public UiHarness Ui { get; }

        public ScrollList List { get; private set; } = null!;

        public List<string> Clicks { get; } = [];

        /// <summary>
        /// Names are the prefix plus an index from 0, and RectOf finds rows by name, so a second
        /// batch in the same list needs another prefix.
        /// </summary>
        public void AddRows(int count, string prefix = "r")
        {
            for (int i = 0; i < count; i++)
            {
                // The text goes into the template just before the copy is made, so each copy takes
                // its own label along.
                Row.Find("txt")!.GetComponent<Label>()!.Text = prefix + i;
                SceneObject row = List.Owner.Scene!.Instantiate(Row, Vector2.Zero, List.Content);
                row.Name = prefix + i;
            }
        }

        public ScreenRect RectOf(string row) => List.Content.Find(row)!.GetComponent<UiRect>()!.ScreenRect;
    }

    /// <summary>
    /// Hidden and removed are row indexes, with -1 for none. With 5 rows, hiding 4 and removing 2
    /// leaves r0, r1 and r3.
    /// </summary>
    [Theory]
    [InlineData(5, -1, -1, new[] { "r0", "r1", "r2", "r3", "r4" })]
    [InlineData(5, 1, -1, new[] { "r0", "r2", "r3", "r4" })]
    [InlineData(5, -1, 0, new[] { "r1", "r2", "r3", "r4" })]
    [InlineData(5, 4, 2, new[] { "r0", "r1", "r3" })]
    [InlineData(1, -1, -1, new[] { "r0" })]
    public void Rows_stack_top_to_bottom_in_child_order_skipping_hidden_and_removed_ones(int rows, int hidden, int removed, string[] expected)
    {
        var f = new ListFixture(rows);
        if (hidden >= 0)
        {
            f.List.Content.Children[hidden].SetActive(false);
        }
        if (removed >= 0)
        {
            // Still a child until the end of the step: the immediate layout must already leave it out.
            f.List.Content.Children[removed].Remove();
        }
        f.List.RebuildLayoutNow();

        // Rows that overflow the 200 px viewport leave the scroll bar its 10 px at the right.
        float width = expected.Length * 60 - 10 > 200 ? 290 : 300;
        for (int i = 0; i < expected.Length; i++)
        {
            // The index counts the rows that are left, so one taken out leaves no gap: with r2
            // removed, r3 sits at 220, next below r1.
            Assert.Equal(new ScreenRect(0, 100 + i * 60, width, 50), f.RectOf(expected[i]));
        }
        Assert.Equal(expected.Length * 60 - 10, f.List.ContentHeight);
    }

    /// <summary>
    /// Position 1 is the top and 0 the bottom: the offset is (1 - position) * 90, so 0.5 gives 45.
    /// Values outside 0 to 1 are clamped, and NaN counts as the top.
    /// </summary>
    public static TheoryData<float, float, float> Positions => new()
    {
        // 5 rows: 290 px of content in a 200 px viewport, so 90 px of travel.
        { 1f, 1f, 0f },
        { 0f, 0f, 90f },
        { 0.5f, 0.5f, 45f },
        { 2f, 1f, 0f },
        { -1f, 0f, 90f },
        { float.NaN, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Vertical_position_is_clamped_and_moves_the_rows(float set, float position, float offset)
    {
        var f = new ListFixture(5);
        f.List.RebuildLayoutNow();
        f.List.VerticalPosition = set;
        f.List.RebuildLayoutNow();

        Assert.Equal(position, f.List.VerticalPosition, 4);
        Assert.Equal(offset, f.List.ScrollOffset, 3);
        Assert.Equal(100 - offset, f.RectOf("r0").Y, 3);
    }

    [Fact]
    public void Rebuilding_the_rows_in_a_frame_lays_them_out_at_once_and_scrolls_to_the_top()
    {
        var f = new ListFixture(5);
        f.List.RebuildLayoutNow();
        // Starts from the bottom, so that the return to the top is a real change.
        f.List.VerticalPosition = 0;
        f.Ui.Host.Step();
        Assert.Equal(90, f.List.ScrollOffset);

        // As a screen rebuilds its list: take every row off, add the new ones, lay out, go to the top, lay out.
        foreach (SceneObject row in f.List.Content.Children)
        {
            // A removed row remains a child until the step ends, so the loop does not change the
            // collection it walks.
            row.Remove();
        }
        f.AddRows(8, "n");
        f.List.RebuildLayoutNow();
        // The five old rows are still children here, but only the eight new ones count: 470 px.
        Assert.Equal(8 * 60 - 10, f.List.ContentHeight);
        f.List.VerticalPosition = 1;
        f.List.RebuildLayoutNow();

        Assert.Equal(new ScreenRect(0, 100, 290, 50), f.RectOf("n0"));
        // n7 lies at 520, below the viewport, and is laid out all the same.
        Assert.Equal(new ScreenRect(0, 100 + 7 * 60, 290, 50), f.RectOf("n7"));
        // The step lets the removed rows go, which leaves the new ones in the order they were
        // added.
        f.Ui.Host.Step();
        Assert.Equal(["n0", "n1", "n2", "n3", "n4", "n5", "n6", "n7"], f.List.Content.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_copied_list_stacks_its_own_rows_not_the_templates()
    {
        ScrollList template = UiBuild.ScrollList("list", UiRect.TopLeft(Viewport.TopLeft, Viewport.Size));
        UiBuild.Object("a", UiRect.TopStrip(0, 30), template.Content);
        ScrollList? copy = null;
        _ = new UiHarness(scene => copy = scene.Instantiate(template.Owner, Vector2.Zero).GetComponent<ScrollList>());

        Assert.NotSame(template.Content, copy!.Content);
        Assert.Same(copy.Owner, copy.Content.Parent);
        UiBuild.Object("b", UiRect.TopStrip(0, 30), copy.Content);
        copy.RebuildLayoutNow();
        // The copied a and the new b are 30 px each; the other 4 px are the gap in a list whose
        // Spacing is not set here.
        Assert.Equal(64, copy.ContentHeight);
        Assert.Single(template.Content.Children);
    }

    [Fact]
    public void A_shorter_list_pulls_a_scrolled_view_back_into_range()
    {
        var f = new ListFixture(8);
        f.List.RebuildLayoutNow();
        f.List.VerticalPosition = 0;
        Assert.Equal(270, f.List.ScrollOffset);
        // The indexes don't shift during the loop, as removed rows stay children until the end of
        // the step.
        for (int i = 2; i < 8; i++)
        {
            f.List.Content.Children[i].Remove();
        }
        f.List.RebuildLayoutNow();
        // Two rows are 110 px and fit the viewport, so no travel is left and the position reads as
        // the top.
        Assert.Equal(0, f.List.ScrollOffset);
        Assert.Equal(1, f.List.VerticalPosition);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_within_its_range()
    {
        var f = new ListFixture(5);
        f.Ui.Wheel(new Vector2(100, 150), -1);
        // One notch moves 48 px. A second would reach 96 and stops at 90, and three back stop at
        // 0.
        Assert.Equal(48, f.List.ScrollOffset);
        f.Ui.Wheel(new Vector2(100, 150), -1);
        Assert.Equal(90, f.List.ScrollOffset);
        f.Ui.Wheel(new Vector2(100, 150), 3);
        Assert.Equal(0, f.List.ScrollOffset);
        // y 400 is below the viewport, which ends at 300. From 0 the list could scroll down, so an
        // unchanged offset shows that the wheel was ignored.
        f.Ui.Wheel(new Vector2(100, 400), -1);
        Assert.Equal(0, f.List.ScrollOffset);
    }

    [Fact]
    public void Dragging_scrolls_and_cancels_the_click_a_small_wobble_does_not()
    {
        var f = new ListFixture(5);
        var onButton = new Vector2(270, 125);
        f.Ui.Press(onButton);
        // Moving up by 40 px drags the content along, so the offset grows by 40 and the release no
        // longer clicks.
        f.Ui.MoveTo(onButton - new Vector2(0, 40));
        f.Ui.Release(onButton - new Vector2(0, 40));
        Assert.Equal(40, f.List.ScrollOffset);
        Assert.Empty(f.Clicks);

        // Row r1 now sits at 160-40=120..170; its button's middle is at 145.
        var second = new Vector2(270, 145);
        f.Ui.Press(second);
        // 3 px still make a click and not a drag: the button fires and the offset stays.
        f.Ui.MoveTo(second + new Vector2(0, 3));
        f.Ui.Release(second + new Vector2(0, 3));
        Assert.Equal(["go"], f.Clicks);
        Assert.Equal(40, f.List.ScrollOffset);
    }

    [Fact]
    public void Rows_outside_the_viewport_take_no_clicks()
    {
        var f = new ListFixture(5);
        // r4's button lies at y 340..390 when not scrolled, below the 100..300 viewport.
        f.Ui.Click(new Vector2(270, 365));
        Assert.Empty(f.Clicks);
    }

    /// <summary>
    /// Five rows are 290 px and overflow; three are 170 px, fit, and keep the full width.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(3, false)]
    public void The_scroll_bar_lies_beside_the_rows_and_only_a_list_that_scrolls_has_one(int rows, bool scrolls)
    {
        var f = new ListFixture(rows);
        RecordingCanvas canvas = f.Ui.Draw();

        // The bar is told from the other draw calls by its theme colour alone.
        DrawCall[] bars = [.. canvas.Calls.Where(c => c.Color == UiTheme.Default.ScrollBar)];
        Assert.Equal(scrolls ? 1 : 0, bars.Length);
        float rowsRight = f.RectOf("r0").Right;
        if (scrolls)
        {
            float barLeft = bars[0].Center.X - (bars[0].Size.X / 2f);
            Assert.True(barLeft >= rowsRight, $"the bar at {barLeft} covers rows ending at {rowsRight}");
            Assert.InRange(bars[0].Center.X + (bars[0].Size.X / 2f), rowsRight, Viewport.Right);
        }
        else
        {
            Assert.Equal(Viewport.Right, rowsRight);
        }
    }

    [Fact]
    public void Rows_draw_inside_the_viewport_clip_and_their_labels_clip_to_both()
    {
        var f = new ListFixture(5);
        RecordingCanvas canvas = f.Ui.Draw();
        var labels = Enumerable.Range(0, 5).Select(i => canvas.TextCall("r" + i)).ToList();
        // Each row label clips to its own row cut by the viewport; r4 (y 340) is cut away entirely.
        Assert.Equal(new ScreenRect(0, 100, 290, 50), labels[0].Clip);
        // r3 begins at 280 and the viewport ends at 300, so 20 of its 50 px are left.
        Assert.Equal(new ScreenRect(0, 280, 290, 20), labels[3].Clip);
        Assert.Equal(0f, labels[4].Clip!.Value.Height);
        // The buttons are picked out by kind and size. They clip to the viewport only, not to
        // their rows.
        Assert.All(canvas.Calls.Where(c => c.Kind == "rounded" && c.Size == new Vector2(60, 40)),
            c => Assert.Equal(Viewport, c.Clip));
        // Holds only if y never falls from r0 to r4, as sorting then changes nothing.
        Assert.True(labels.Select(l => l.Center.Y).SequenceEqual(labels.Select(l => l.Center.Y).Order()));
    }
}
