using Quillo.Engine.Drawing;

namespace Quillo.Engine.UI;

/// <summary>
/// Short builders for UI objects: each makes an object with a UI rect and one widget and attaches it to
/// the parent if one is given (adding it to the parent's scene, if any). They return the widget; its
/// object is <c>widget.Owner</c>.
/// </summary>
public static class Ui
{
    public static SceneObject Object(string name, UiRect rect, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent(rect);
        parent?.AddChild(obj);
        return obj;
    }

    /// <summary>A screen: a full-screen group that takes keyboard focus as one (Tab stays inside it).</summary>
    public static SceneObject Screen(string name, SceneObject? parent = null, int layer = 0)
    {
        UiRect rect = UiRect.Fill();
        rect.IsScreen = true;
        rect.Layer = layer;
        return Object(name, rect, parent);
    }

    public static Panel Panel(string name, UiRect rect, SceneObject? parent = null, Color? color = null)
    {
        var panel = new Panel();
        if (color is Color c)
        {
            panel.Color = c;
        }
        return Object(name, rect, parent).AddComponent(panel);
    }

    public static Label Label(string name, UiRect rect, string text, SceneObject? parent = null, TextAlign align = TextAlign.Left) =>
        Object(name, rect, parent).AddComponent(new Label { Text = text, Alignment = align });

    public static Button Button(string name, UiRect rect, string text, Action? onClick, SceneObject? parent = null) =>
        Object(name, rect, parent).AddComponent(new Button { Text = text, OnClick = onClick });

    public static InputField InputField(string name, UiRect rect, string placeholder = "", SceneObject? parent = null) =>
        Object(name, rect, parent).AddComponent(new InputField { Placeholder = placeholder });

    /// <summary>A scroll list; its rows go under <see cref="UI.ScrollList.Content"/>, made here as a child named "Content".</summary>
    public static ScrollList ScrollList(string name, UiRect rect, SceneObject? parent = null)
    {
        ScrollList list = Object(name, rect, parent).AddComponent(new ScrollList());
        _ = list.Content;
        return list;
    }
}
