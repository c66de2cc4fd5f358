using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>
/// A line in an empty list that says why it is empty: nothing stored yet, still loading, or a
/// leaderboard that could not be reached. Real time, so it also counts while the game is paused.
/// </summary>
public sealed class ListHint : Component
{
    public const float LoadingSeconds = 4f;

    public SceneObject? Content;
    public Label? Text;
    public string EmptyText = "";
    public string LoadingText = "";

    private double _loadingUntil = double.NegativeInfinity;

    /// <summary>A request for the list went out: say "loading" until rows come or a while has passed.</summary>
    public void Loading() => _loadingUntil = Engine.Time.UnscaledTime + LoadingSeconds;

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
        Text.Text = Engine.Time.UnscaledTime < _loadingUntil ? LoadingText : EmptyText;
    }
}
