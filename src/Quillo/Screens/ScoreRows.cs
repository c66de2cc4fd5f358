using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>Rows of a score list: copies of a row template, the children of the list's content, top to bottom.</summary>
internal static class ScoreRows
{
    public static void TakeAllOff(SceneObject content)
    {
        foreach (SceneObject row in content.Children.ToList())
        {
            // Off the list at once, so a rebuild in the same frame starts from an empty list.
            row.Remove();
            row.SetParent(null);
        }
    }

    /// <summary>Places a copy of the template (holding this row's texts) as the last child of the content.</summary>
    public static SceneObject Add(SceneObject template, SceneObject content)
    {
        Scene scene = content.Scene ?? throw new InvalidOperationException($"List content '{content.Name}' is not in a scene.");
        return scene.Instantiate(template, content.Position, content);
    }

    public static void ScrollToTop(SceneObject content)
    {
        if (ScrollList.Of(content) is ScrollList list)
        {
            list.RebuildLayoutNow();
            list.VerticalPosition = 1f;
            list.RebuildLayoutNow();
        }
    }
}
