/*
 * Checks where a VerticalStack puts its children and how tall it reports its content. Arrange has
 * to run before the rects are read, since it is what places the children; each child is then
 * resolved against a fixed rectangle standing for the stack's own area. The theory covers one
 * child's width, alignment and inset through OneChild, while the last test covers the running
 * vertical position over several children, one of them hidden at first.
 */
using System.Numerics;
using Quillo.Engine.UI;

namespace Quillo.Engine.Tests.UI;

public sealed class VerticalStackTests
{
    private static readonly ScreenRect Parent = new(40, 100, 400, 600);

    /// <summary>A stack with padding (10 left, 20 top, 30 right) and 8 px gaps, and one 50×30 child placed by it.</summary>
    private static (VerticalStack Stack, UiRect Child) OneChild(StackItem? item, StackAlign align = StackAlign.Stretch)
    {
        SceneObject owner = Ui.Object("stack", UiRect.Fill());
        VerticalStack stack = owner.AddComponent(new VerticalStack { Padding = new UiPadding(10, 20, 30, 0), Spacing = 8, Align = align });
        SceneObject child = Ui.Object("child", UiRect.Centered(new Vector2(50, 30)), owner);
        // Without a StackItem the child follows the stack's own alignment and keeps the height of
        // its rect.
        if (item != null)
        {
            child.AddComponent(item);
        }
        return (stack, child.GetComponent<UiRect>()!);
    }

    /// <summary>
    /// The paddings leave 400 - 10 - 30 = 360 across, starting at 40 + 10 = 50. A child 50 wide is
    /// therefore centred at 50 + (360 - 50) / 2 = 205, and at the end with an inset of 5 it starts
    /// at 50 + 360 - 5 - 50 = 355.
    /// </summary>
    public static TheoryData<string, StackAlign, StackItem?, ScreenRect> Placements => new()
    {
        { "stretched between the paddings, its rect's height", StackAlign.Stretch, null, new ScreenRect(50, 120, 360, 30) },
        { "stretched less an inset", StackAlign.Stretch, new StackItem { Inset = 5 }, new ScreenRect(55, 120, 350, 30) },
        { "at the start, its own width", StackAlign.Start, null, new ScreenRect(50, 120, 50, 30) },
        { "centred between the paddings", StackAlign.Center, null, new ScreenRect(205, 120, 50, 30) },
        { "at the end", StackAlign.End, new StackItem { Inset = 5 }, new ScreenRect(355, 120, 50, 30) },
        { "its own alignment and fixed height", StackAlign.Stretch, new StackItem { Align = StackAlign.Start, Height = 44 }, new ScreenRect(50, 120, 50, 44) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_child_sits_inside_the_padding_as_aligned(string why, StackAlign align, StackItem? item, ScreenRect expected)
    {
        (VerticalStack stack, UiRect child) = OneChild(item, align);

        stack.Arrange();

        ScreenRect placed = child.Resolve(Parent);
        Assert.True(expected == placed, $"{why}: {placed}");
    }

    [Fact]
    public void Children_follow_each_other_with_the_gaps_asked_for_and_hidden_ones_take_no_room()
    {
        SceneObject owner = Ui.Object("stack", UiRect.Fill());
        VerticalStack stack = owner.AddComponent(new VerticalStack { Padding = new UiPadding(0, 20, 0, 6), Spacing = 10 });
        UiRect first = Ui.Object("first", UiRect.TopStrip(0, 40), owner).GetComponent<UiRect>()!;
        SceneObject hidden = Ui.Object("hidden", UiRect.TopStrip(0, 100), owner);
        hidden.SetActive(false);
        // A label is one line of its font size tall; a negative gap tucks it under the one above.
        Label label = Ui.Label("label", UiRect.TopStrip(0, 5), "text", owner);
        label.FontSize = 20;
        // This gap replaces the stack's Spacing of 10 and is not added to it: the label starts at
        // 160 - 4 = 156.
        label.Owner.AddComponent(new StackItem { SpaceBefore = -4 });
        UiRect last = Ui.Object("last", UiRect.TopStrip(0, 30), owner).GetComponent<UiRect>()!;

        stack.Arrange();

        Assert.Equal(120f, first.Resolve(Parent).Y);
        Assert.Equal(156f, label.Owner.GetComponent<UiRect>()!.Resolve(Parent).Y);
        Assert.Equal(20f * Label.LineBoxFactor, label.Owner.GetComponent<UiRect>()!.Resolve(Parent).Height, 3);
        // The label's line box is 32 tall, so it ends at 156 + 32 = 188, and the usual gap of 10
        // follows. The 5 given as its rect's height plays no part.
        Assert.Equal(198f, last.Resolve(Parent).Y, 3);
        Assert.Equal(20f + 40f - 4f + 32f + 10f + 30f + 6f, stack.ContentHeight, 3);

        // Shown again, the child takes its place only at the next Arrange: 160 + 10 = 170. Its
        // height of 100 then moves the label to 270 - 4 = 266.
        hidden.SetActive(true);
        stack.Arrange();
        Assert.Equal(170f, hidden.GetComponent<UiRect>()!.Resolve(Parent).Y);
        Assert.Equal(266f, label.Owner.GetComponent<UiRect>()!.Resolve(Parent).Y);
    }
}
