using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>
/// The one look of the menus and panels: a sky background, white cards, an orange call to action and
/// blue secondary buttons, dark brown titles (the colour of the in-game score). Every screen is built
/// from these pieces so the type sizes and colours stay the same everywhere.
/// </summary>
internal static class MenuLook
{
    public static readonly Color Sky = Color.FromHex("#CFEFFF");
    public static readonly Color Ink = Color.FromHex("#3B2314");
    public static readonly Color Muted = Color.FromHex("#6C757D");
    public static readonly Color Card = Color.White;
    public static readonly Color Play = Color.FromHex("#F28C28");
    public static readonly Color Secondary = Color.FromHex("#2E86DE");
    public static readonly Color Quiet = Color.FromHex("#8395A7");
    public static readonly Color Shade = new(20, 30, 40, 150);
    public static readonly Color RowTint = Color.FromHex("#EEF6FB");
    public static readonly Color HeaderTint = Color.FromHex("#D6E6F2");

    public const float TitleSize = 48f;
    public const float LargeSize = 32f;
    public const float TextSize = 24f;
    public const float SmallSize = 18f;

    public const float ButtonHeight = 56f;

    /// <summary>Room on each side of a title.</summary>
    public const float TitleMargin = 16f;

    /// <summary>The UI theme the engine uses for every widget that sets nothing itself.</summary>
    public static readonly UiTheme Theme = UiTheme.Default with
    {
        Text = Ink,
        Primary = Secondary,
        Focus = Color.FromHex("#FFC107"),
        CornerRadius = 14f,
    };

    /// <summary>
    /// A full-screen card over a dimmed backdrop, hidden until something shows it, the shape of every menu
    /// screen and panel: the screen object, the component that runs it, and the centred card its parts go on.
    /// </summary>
    public static (SceneObject Screen, T Runs, SceneObject Card) CardScreen<T>(string name, int layer, Vector2 cardSize) where T : Component, new()
    {
        SceneObject screen = Ui.Screen(name, layer: layer);
        screen.SetActive(false);
        var runs = screen.AddComponent(new T());
        Backdrop(screen);
        return (screen, runs, CardPanel("Card", screen, cardSize).Owner);
    }

    /// <summary>A dimmed backdrop over the whole screen that keeps clicks from what lies beneath.</summary>
    public static Panel Backdrop(SceneObject parent, Color? color = null)
    {
        Panel panel = Ui.Panel("Backdrop", UiRect.Fill(), parent, color ?? Shade);
        panel.CornerRadius = 0f;
        return panel;
    }

    /// <summary>A centred white card of the given size.</summary>
    public static Panel CardPanel(string name, SceneObject parent, Vector2 size, Vector2 offset = default)
    {
        Panel card = Ui.Panel(name, UiRect.Centered(size, offset), parent, Card);
        card.CornerRadius = 20f;
        return card;
    }

    public static Label Title(string name, SceneObject parent, float top, string text, float size = LargeSize)
    {
        Label label = Ui.Label(name, UiRect.TopStrip(top, size * Label.LineBoxFactor, TitleMargin), text, parent, TextAlign.Center);
        label.FontSize = size;
        label.Color = Ink;
        return label;
    }

    public static Label Text(string name, SceneObject parent, UiRect rect, string text, float size = TextSize, TextAlign align = TextAlign.Left, Color? color = null)
    {
        Label label = Ui.Label(name, rect, text, parent, align);
        label.FontSize = size;
        label.Color = color ?? Ink;
        return label;
    }

    public static Button Button(string name, SceneObject parent, UiRect rect, string text, Action onClick, Color? color = null, float size = TextSize)
    {
        Button button = Ui.Button(name, rect, text, onClick, parent);
        button.Color = color ?? Secondary;
        button.FontSize = size;
        return button;
    }

    /// <summary>A button as wide as its parent less margins, <paramref name="top"/> px below the parent's top.</summary>
    public static Button WideButton(string name, SceneObject parent, float top, string text, Action onClick, Color? color = null, float margin = 32f) =>
        Button(name, parent, UiRect.TopStrip(top, ButtonHeight, margin), text, onClick, color);

    /// <summary>
    /// Lays the children of a screen or card out from top to bottom, the first <paramref name="top"/> px
    /// down, <paramref name="spacing"/> px apart unless a child says otherwise. Call
    /// <see cref="VerticalStack.Arrange"/> once the children are in.
    /// </summary>
    public static VerticalStack Stack(SceneObject owner, float top, float spacing) =>
        owner.AddComponent(new VerticalStack { Padding = new UiPadding(0f, top, 0f, 0f), Spacing = spacing });

    /// <summary>A title in a stack: one line of its size, centred.</summary>
    public static Label StackTitle(string name, SceneObject stack, string text, float size = LargeSize, float? gap = null) =>
        Stacked(Title(name, stack, 0f, text, size), inset: TitleMargin, gap: gap);

    /// <summary>A text in a stack, <paramref name="height"/> px tall.</summary>
    public static Label StackText(string name, SceneObject stack, float height, string text, float size = TextSize, TextAlign align = TextAlign.Left,
        Color? color = null, float inset = 24f, float? gap = null) =>
        Stacked(Text(name, stack, UiRect.TopStrip(0f, height), text, size, align, color), height, gap, inset);

    /// <summary>A button in a stack, as wide as the stack less <paramref name="inset"/> on each side.</summary>
    public static Button StackButton(string name, SceneObject stack, string text, Action onClick, Color? color = null, float inset = 32f,
        float? gap = null, float height = ButtonHeight, float size = TextSize) =>
        Stacked(Button(name, stack, UiRect.TopStrip(0f, height), text, onClick, color, size), height, gap, inset);

    /// <summary>Gives a child of a stack its place: a fixed height, its own gap above, room at the sides, its own alignment.</summary>
    public static T Stacked<T>(T child, float? height = null, float? gap = null, float inset = 0f, StackAlign? align = null) where T : Component
    {
        child.Owner.AddComponent(new StackItem { Height = height, SpaceBefore = gap, Inset = inset, Align = align });
        return child;
    }

    /// <summary>Buttons that take turns: the one clicked last shows as chosen, the others quiet.</summary>
    public static Action<Button> TabGroup(params Button[] tabs)
    {
        void Choose(Button chosen)
        {
            foreach (Button other in tabs)
            {
                other.Color = other == chosen ? Secondary : Quiet;
            }
        }
        foreach (Button tab in tabs)
        {
            Button self = tab;
            tab.OnClick += () => Choose(self);
        }
        Choose(tabs[0]);
        return Choose;
    }

    public static InputField Field(string name, SceneObject parent, float top, string placeholder, float margin = 32f)
    {
        InputField field = Ui.InputField(name, UiRect.TopStrip(top, 52f, margin), placeholder, parent);
        field.FontSize = TextSize;
        return field;
    }
}
