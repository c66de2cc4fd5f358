using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>
/// A line in an empty list that says why it is empty: nothing stored yet, still loading, or a
/// leaderboard that could not be reached. "Loading" stays exactly as long as a request for the list is
/// under way: until its reply or its failure (the request's own time limit) arrives.
/// </summary>
public sealed partial class ListHint : Component
{
    public SceneObject? Content;
    public Label? Text;
    public string EmptyText = "";
    public string LoadingText = "";

    /// <summary>Whether a request for the list is under way; none when not set.</summary>
    public Func<bool>? IsLoading;

    /// <summary>Why the list is empty as things stand now (no leaderboard, offline...); EmptyText when not set.</summary>
    public Func<string>? WhyEmpty;

    protected override void FrameTick()
    {
        if (Content == null || Text == null)
        {
            return;
        }
        int rows = 0;
        foreach (SceneObject row in Content.Children)
        {
            rows += row.IsRemovePending ? 0 : 1;
        }
        // The header alone is an empty list.
        bool empty = rows <= 1;
        Text.Owner.SetActive(empty);
        Text.Text = IsLoading?.Invoke() == true ? LoadingText : WhyEmpty?.Invoke() ?? EmptyText;
    }
}
