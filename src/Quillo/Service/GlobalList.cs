using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Service;

/// <summary>
/// What the top-100 task needs of a row template: its three labels. The score screen's
/// <c>Record_Global</c> row provides it by writing its <c>txt_Number</c>, <c>txt_Name</c> and <c>txt_Score</c>.
/// </summary>
public interface IGlobalRowTexts
{
    void SetTexts(string number, string name, string score);

    /// <summary>Whether the name, as the player typed it, reads right to left (its display form alone cannot always tell).</summary>
    void SetNameReadsRightToLeft(bool rightToLeft)
    {
    }

    /// <summary>The run behind the row, to be watched; null for the header and a row without a player.</summary>
    void SetRun(RowRun? run)
    {
    }
}

/// <summary>The player behind a list's row (the public id it shows) and the board the row is on.</summary>
public sealed record RowRun(string PublicId, BoardWindow Window);

/// <summary>Rows of a list are the children of its content object, stacked in child order.</summary>
internal static class GlobalList
{
    public static void TakeAllRowsOff(SceneObject content)
    {
        foreach (SceneObject row in content.Children.ToList())
        {
            // Off the list at once, not only at the end of the step, so a refill in the same step starts empty.
            row.Remove();
            row.SetParent(null);
        }
    }

    public static void AddRow(SceneObject template, SceneObject content, string number, string name, string score, bool nameReadsRightToLeft = false,
        RowRun? run = null)
    {
        IGlobalRowTexts texts = template.GetComponent<IGlobalRowTexts>()
            ?? throw new InvalidOperationException($"Row template '{template.Name}' has no row labels.");
        texts.SetTexts(number, name, score);
        texts.SetNameReadsRightToLeft(nameReadsRightToLeft);
        texts.SetRun(run);
        Scene scene = content.Scene ?? throw new InvalidOperationException($"List content '{content.Name}' is not in a scene.");
        scene.Instantiate(template, content.Position, content);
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
