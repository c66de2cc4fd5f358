/*
 * Checks that clicks and hover follow changes made to a UI tree that has already been read.
 * Fixture builds four screens, logs each button's clicks by name and runs a few frames before a
 * test touches anything. Each case then applies one change to a new Fixture and clicks at one
 * point without stepping a frame in between, so a tree kept from before the change would give the
 * wrong log. The last test does the same for hover, with a pointer that stays still.
 */
using System.Numerics;
using Quillo.Engine.UI;
using UiBuild = Quillo.Engine.UI.Ui;

namespace Quillo.Engine.Tests.UI;

/// <summary>
/// The UI reads its trees again only after something changed them. Every change below is made by code
/// between two frames with the pointer resting; the click that follows must see the tree as it is now.
/// </summary>
public sealed class ChangedTreeTests
{
    /// <summary>
    /// Public because the public test method takes an Action over it. The widget properties are
    /// filled in by the scene callback, hence their null! starting values.
    /// </summary>
    public sealed class Fixture
    {
        internal Fixture()
        {
            Ui = new UiHarness(scene =>
            {
                SceneObject menu = UiBuild.Screen("menu");
                Left = UiBuild.Button("left", UiRect.TopLeft(new Vector2(0, 0), new Vector2(100, 100)), "Left", () => Clicks.Add("left"), menu);
                Wide = UiBuild.Button("wide", UiRect.TopStrip(300, 100), "Wide", () => Clicks.Add("wide"), menu);
                Spare = UiBuild.Button("spare", UiRect.TopLeft(new Vector2(200, 0), new Vector2(100, 100)), "Spare", () => Clicks.Add("spare"), menu);
                // Hidden before the first frame, so the "shown" case brings in a button that was
                // inactive whenever the tree was read.
                Spare.Owner.SetActive(false);
                scene.Add(menu);
                SceneObject cover = UiBuild.Screen("cover", layer: 3);
                // The shade covers y 500 to 600, clear of all the buttons. Moved to the origin, it
                // lies over Left and must swallow the click at (50, 50), since its screen is on a
                // higher layer.
                UiBuild.Panel("shade", UiRect.TopLeft(new Vector2(0, 500), new Vector2(480, 100)), cover);
                scene.Add(cover);
                Cover = cover;
                SceneObject other = UiBuild.Screen("other");
                scene.Add(other);
                Other = other;
                SceneObject lists = UiBuild.Screen("lists");
                List = UiBuild.ScrollList("list", UiRect.TopLeft(new Vector2(0, 650), new Vector2(480, 100)), lists);
                // Without spacing, rows sit exactly 100 px apart in a view 100 px high from y 650.
                // A click at y 700 is 50 px into the view: at offset 200 it falls on content y
                // 250, which is row2, and with row0 hidden row1 moves up into that place.
                List.Spacing = 0;
                for (int i = 0; i < 4; i++)
                {
                    // Each row needs its own copy. The handlers run after the loop, and a captured
                    // i would read 4 in every one of them.
                    int n = i;
                    SceneObject row = UiBuild.Object("row" + i, UiRect.TopStrip(0, 100), List.Content);
                    UiBuild.Button("go" + i, UiRect.Fill(), "Go", () => Clicks.Add("row" + n), row);
                }
                scene.Add(lists);
            });
            // A few quiet frames: the tree is read and kept.
            Ui.Host.Step(3);
        }

        internal UiHarness Ui { get; }

        internal Button Left { get; private set; } = null!;

        internal Button Wide { get; private set; } = null!;

        internal Button Spare { get; private set; } = null!;

        internal SceneObject Cover { get; private set; } = null!;

        internal SceneObject Other { get; private set; } = null!;

        internal ScrollList List { get; private set; } = null!;

        internal List<string> Clicks { get; } = [];
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change, the point to click and the
    /// expected log, where an empty string means no click. In the resize row, Wide spans the
    /// screen's width, so narrowing it to 240 leaves x 400 outside the button.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, Vector2, string> Cases => new()
    {
        { "nothing changed", _ => { }, new(50, 50), "left" },
        { "moved away from the pointer", f => f.Left.Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 150), new(50, 50), "" },
        { "moved under the pointer", f => f.Left.Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 150), new(50, 200), "left" },
        { "grown under the pointer", f => f.Left.Owner.GetComponent<UiRect>()!.SizeDelta = new Vector2(100, 250), new(50, 200), "left" },
        { "shown", f => f.Spare.Owner.SetActive(true), new(250, 50), "spare" },
        { "hidden", f => f.Left.Owner.SetActive(false), new(50, 50), "" },
        { "whole screen hidden", f => f.Left.Owner.Parent!.SetActive(false), new(50, 50), "" },
        { "added", f => UiBuild.Button("new", UiRect.TopLeft(new Vector2(380, 0), new Vector2(100, 100)), "New", () => f.Clicks.Add("new"), f.Other), new(430, 50), "new" },
        { "covering panel removed", f => f.Cover.Remove(), new(50, 550), "" },
        { "covering panel moved", f => f.Cover.Find("shade")!.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 0), new(50, 50), "" },
        { "covering screen dropped below", f => f.Cover.GetComponent<UiRect>()!.Layer = -1, new(50, 550), "" },
        { "moved to another screen", f => f.Left.Owner.SetParent(f.Other), new(50, 50), "left" },
        { "list scrolled by code", f => f.List.ScrollOffset = 200, new(50, 700), "row2" },
        { "list row hidden", f => f.List.Content.Find("row0")!.SetActive(false), new(50, 700), "row1" },
        { "screen resized", f => f.Ui.Host.Engine.Screen.Resize(240, 800), new(400, 350), "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_after_a_change_made_by_code_sees_the_changed_tree(string why, Action<Fixture> change, Vector2 at, string expected)
    {
        var f = new Fixture();
        // No frame is stepped between the change and the click; the click's own input handling has
        // to notice that the tree is out of date.
        change(f);
        f.Ui.Click(at);
        Assert.True(string.Join(",", f.Clicks) == expected, $"{why}: got [{string.Join(",", f.Clicks)}]");
    }

    [Fact]
    public void A_widget_moved_under_a_resting_pointer_is_hovered_in_the_next_frame()
    {
        var f = new Fixture();
        f.Ui.MoveTo(new Vector2(50, 200));
        Assert.False(f.Left.IsHovered);
        f.Left.Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 150);
        // The pointer has not moved since (50, 200). Left now covers y 150 to 250, so hover has to
        // be worked out again from the tree and not only on pointer movement.
        f.Ui.Host.Step();
        Assert.True(f.Left.IsHovered);
    }
}
