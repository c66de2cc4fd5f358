/*
 * Checks how a UiRect turns an anchor, an offset and a size into a screen rectangle. The table
 * pairs rects with the place they should take in one fixed parent, and a theory resolves each
 * against it. The nested test takes its parents from a loaded scene instead, so the rects are
 * worked out from the headless host's screen size downwards.
 */
using System.Numerics;
using Quillo.Engine.UI;

namespace Quillo.Engine.Tests.UI;

public sealed class UiRectTests
{
    private static readonly ScreenRect Parent = new(40, 100, 400, 600);

    /// <summary>
    /// The anchor picks a point in the parent and the same point of the rect itself. For the bottom
    /// right corner, the parent ends at 440, 700; moving by -10 and taking off the 50 by 30 size
    /// gives 380, 660.
    /// </summary>
    public static TheoryData<string, UiRect, ScreenRect> Placements => new()
    {
        { "fill", UiRect.Fill(), Parent },
        { "fill with margin", UiRect.Fill(20), new ScreenRect(60, 120, 360, 560) },
        { "centred", UiRect.Centered(new Vector2(200, 80)), new ScreenRect(140, 360, 200, 80) },
        { "centred, moved down", UiRect.Centered(new Vector2(200, 80), new Vector2(0, 50)), new ScreenRect(140, 410, 200, 80) },
        { "top centre, 40 below the top", UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 60)), new ScreenRect(90, 140, 300, 60) },
        { "bottom right corner, inset", UiRect.At(Vector2.One, new Vector2(-10, -10), new Vector2(50, 30)), new ScreenRect(380, 660, 50, 30) },
        { "top-left position", UiRect.TopLeft(new Vector2(5, 7), new Vector2(10, 20)), new ScreenRect(45, 107, 10, 20) },
        { "top strip with side margins", UiRect.TopStrip(30, 50, 16), new ScreenRect(56, 130, 368, 50) },
        { "margins larger than the parent give an empty rect", UiRect.Fill(500), new ScreenRect(240, 400, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Resolves_inside_its_parent(string why, UiRect rect, ScreenRect expected)
    {
        Assert.True(expected == rect.Resolve(Parent), $"{why}: {rect.Resolve(Parent)}");
    }

    [Fact]
    public void Nested_rects_resolve_through_every_parent_and_the_screen()
    {
        var host = new Hosting.HeadlessHost(screenWidth: 480, screenHeight: 800);
        SceneObject? inner = null;
        host.Register("s", scene =>
        {
            SceneObject root = Quillo.Engine.UI.Ui.Object("root", UiRect.Fill(10));
            // A plain object between two UI objects passes its parent's rect through.
            var group = new SceneObject("group");
            root.AddChild(group);
            inner = Quillo.Engine.UI.Ui.Object("inner", UiRect.At(new Vector2(1, 0), new Vector2(-5, 5), new Vector2(100, 40)), group);
            scene.Add(root);
        }).LoadScene("s");

        // The root fills 480 by 800 less 10 on each side, so its right edge is at 470: 470 - 5 -
        // 100 = 365 across, and 10 + 5 = 15 down.
        Assert.Equal(new ScreenRect(365, 15, 100, 40), inner!.GetComponent<UiRect>()!.ScreenRect);
        Assert.False(inner.GetComponent<UiRect>()!.IsRoot);
    }
}
