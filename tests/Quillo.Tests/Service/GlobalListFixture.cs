using Quillo.Engine;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>A row with three text labels, as the score screen's global row template has.</summary>
internal sealed class TestRow : Component, IGlobalRowTexts
{
    public string Number { get; private set; } = "";

    public string Name { get; private set; } = "";

    public string Score { get; private set; } = "";

    public void SetTexts(string number, string name, string score) => (Number, Name, Score) = (number, name, score);
}

/// <summary>Records what the top-100 task asks of the scroll list.</summary>
internal sealed class TestScroll : Component, IScrollListPosition
{
    public List<string> Calls { get; } = [];

    public void UpdateLayoutNow() => Calls.Add("layout");

    public void SetVerticalPosition(float position) => Calls.Add($"position {position}");
}

/// <summary>A scroll list (with its content) and a row template placed outside it.</summary>
internal sealed class GlobalListFixture
{
    public GlobalListFixture(Scene scene)
    {
        var scroll = new SceneObject("Scroll_Global");
        Scroll = scroll.AddComponent<TestScroll>();
        Content = scroll.AddChild(new SceneObject("ScorollContent_Global"));
        Template = new SceneObject("record_Global");
        Template.AddComponent<TestRow>();
        scene.Add(scroll);
        scene.Add(Template);
    }

    public TestScroll Scroll { get; }

    public SceneObject Content { get; }

    public SceneObject Template { get; }

    /// <summary>The rows left on the list, as (number, name, score).</summary>
    public List<(string, string, string)> Rows =>
        Content.Children.Where(c => !c.IsRemovePending)
            .Select(c => c.GetComponent<TestRow>()!)
            .Select(r => (r.Number, r.Name, r.Score))
            .ToList();
}
