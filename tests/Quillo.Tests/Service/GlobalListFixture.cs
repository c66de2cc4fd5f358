using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.UI;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>A row with three text labels, as the score screen's global row template has.</summary>
internal sealed partial class TestRow : Component, IGlobalRowTexts
{
    public string Number { get; private set; } = "";

    public string Name { get; private set; } = "";

    public string Score { get; private set; } = "";

    public void SetTexts(string number, string name, string score) => (Number, Name, Score) = (number, name, score);
}

/// <summary>A scroll list (with its content) and a row template placed outside it.</summary>
internal sealed class GlobalListFixture
{
    public GlobalListFixture(Scene scene)
    {
        // Room for two rows: a longer list can scroll.
        Scroll = Ui.ScrollList("Scroll_Global", UiRect.Centered(new Vector2(240, 100)));
        Content = Scroll.Content;
        Template = new SceneObject("record_Global");
        Template.AddComponent<TestRow>();
        scene.Add(Scroll.Owner);
        scene.Add(Template);
    }

    public ScrollList Scroll { get; }

    public SceneObject Content { get; }

    public SceneObject Template { get; }

    /// <summary>Puts rows on the list and scrolls it to the bottom, as a list the player had scrolled.</summary>
    public void FillAndScrollToBottom(int rows)
    {
        Scene scene = Content.Scene!;
        for (int i = 0; i < rows; i++)
        {
            scene.Instantiate(Template, default, Content);
        }
        Scroll.RebuildLayoutNow();
        Scroll.VerticalPosition = 0f;
    }

    /// <summary>The rows left on the list, as (number, name, score).</summary>
    public List<(string, string, string)> Rows =>
        Content.Children.Where(c => !c.IsRemovePending)
            .Select(c => c.GetComponent<TestRow>()!)
            .Select(r => (r.Number, r.Name, r.Score))
            .ToList();
}
