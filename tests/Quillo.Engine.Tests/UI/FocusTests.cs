/*
 * Checks which control holds the keyboard focus after scripted keys and clicks, and what a
 * following Enter, Space or pad button does. Each test takes a new harness from Fixture, sends one
 * key or click at a time, and reads the result through FocusedName and the clicks list. The button
 * callbacks append to that same list, so an empty list shows that moving the focus clicked
 * nothing.
 */
using System.Numerics;
using Quillo.Engine.Input;
using Quillo.Engine.UI;
using UiBuild = Quillo.Engine.UI.Ui;

namespace Quillo.Engine.Tests.UI;

public sealed class FocusTests
{
    /// <summary>A menu with two buttons (and a hidden one) and a dialog screen, hidden at first, with a field and a button.</summary>
    private static (UiHarness Ui, List<string> Clicks) Fixture()
    {
        // Created before the harness because the button callbacks capture it; the caller gets this
        // same instance.
        var clicks = new List<string>();
        var ui = new UiHarness(scene =>
        {
            SceneObject menu = UiBuild.Screen("menu");
            UiBuild.Button("play", UiRect.TopLeft(new Vector2(0, 0), new Vector2(100, 50)), "Play", () => clicks.Add("play"), menu);
            // Sits between the two shown buttons in both child order and position, so a walk that
            // failed to skip hidden controls would report "ghost".
            UiBuild.Button("ghost", UiRect.TopLeft(new Vector2(0, 60), new Vector2(100, 50)), "Ghost", () => clicks.Add("ghost"), menu).Owner.SetActive(false);
            UiBuild.Button("exit", UiRect.TopLeft(new Vector2(0, 120), new Vector2(100, 50)), "Exit", () => clicks.Add("exit"), menu);

            SceneObject dialog = UiBuild.Screen("dialog", menu);
            UiBuild.Panel("shade", UiRect.Fill(), dialog);
            UiBuild.InputField("name", UiRect.TopLeft(new Vector2(0, 300), new Vector2(300, 50)), "Name", dialog);
            UiBuild.Button("ok", UiRect.TopLeft(new Vector2(0, 400), new Vector2(100, 50)), "OK", () => clicks.Add("ok"), dialog);
            // Hidden from the start, so the menu is the topmost shown screen until a test
            // activates the dialog.
            dialog.SetActive(false);
            scene.Add(menu);
        });
        return (ui, clicks);
    }

    private static string? FocusedName(UiHarness ui) => ui.Ui.Focused?.Owner.Name;

    [Fact]
    public void Tab_cycles_the_shown_buttons_of_the_topmost_screen_and_Enter_or_Space_clicks()
    {
        (UiHarness ui, List<string> clicks) = Fixture();
        var order = new List<string?>();
        // Three strokes over two buttons: the first enters at "play" from no focus, and the third
        // shows the wrap from "exit" back to "play".
        for (int i = 0; i < 3; i++)
        {
            ui.Key(Key.Tab);
            order.Add(FocusedName(ui));
        }
        Assert.Equal(["play", "exit", "play"], order);

        // The loop left the focus on "play", so Enter clicks that; Tab then moves on and Space
        // clicks "exit".
        ui.Key(Key.Enter);
        ui.Key(Key.Tab);
        ui.Key(Key.Space);
        Assert.Equal(["play", "exit"], clicks);
        Assert.True(ui.Get<Button>("exit").IsFocused);
    }

    /// <summary>Key strokes ("Shift+Tab" holds Shift) and the focused button after each one.</summary>
    public static TheoryData<string[], string[]> FocusWalks => new()
    {
        { ["Down", "Down", "Down"], ["play", "exit", "play"] },
        { ["Up", "Up", "Up"], ["exit", "play", "exit"] },
        { ["Down", "Up", "Up"], ["play", "exit", "play"] },
        { ["GamepadDown", "GamepadDown", "GamepadUp"], ["play", "exit", "play"] },
        { ["Shift+Tab", "Shift+Tab", "Tab"], ["exit", "play", "exit"] },
        { ["Tab", "Down", "Shift+Tab"], ["play", "exit", "play"] },
    };

    [Theory]
    [MemberData(nameof(FocusWalks))]
    public void Arrows_the_pads_d_pad_and_Shift_Tab_walk_the_buttons_as_Tab_does(string[] strokes, string[] focused)
    {
        (UiHarness ui, List<string> clicks) = Fixture();
        var seen = new List<string?>();
        foreach (string stroke in strokes)
        {
            bool shift = stroke.StartsWith("Shift+", StringComparison.Ordinal);
            // Set on each stroke, before the key, so Shift is held while the key's frames run and
            // is let go again for a plain stroke such as the last "Tab" of the fifth row.
            ui.Host.Engine.Input.SetKey(Key.Shift, shift);
            ui.Key(Enum.Parse<Key>(shift ? stroke["Shift+".Length..] : stroke));
            seen.Add(FocusedName(ui));
        }
        ui.Host.Engine.Input.SetKey(Key.Shift, false);
        Assert.Equal(focused, seen);
        Assert.Empty(clicks);

        // The click must land on the button the walk ended on, which is the last expected name.
        ui.Key(Key.GamepadA);
        Assert.Equal([focused[^1]], clicks);
    }

    [Fact]
    public void A_screen_shown_on_top_takes_the_focus_scope_and_hiding_it_gives_it_back()
    {
        (UiHarness ui, List<string> clicks) = Fixture();
        ui.Key(Key.Tab);
        Assert.Equal("play", FocusedName(ui));

        ui.Scene.Find("dialog")!.SetActive(true);
        ui.Host.Step();
        // Showing the dialog drops the focus from "play", so the Enter that follows has no button
        // to click.
        Assert.Null(ui.Ui.Focused);
        ui.Key(Key.Enter);
        Assert.Empty(clicks);

        // Tab goes name, ok, name: the dialog's "shade" panel is no stop, and the menu's buttons
        // below are out of reach.
        ui.Key(Key.Tab);
        Assert.Equal("name", FocusedName(ui));
        ui.Key(Key.Tab);
        Assert.Equal("ok", FocusedName(ui));
        ui.Key(Key.Tab);
        Assert.Equal("name", FocusedName(ui));

        ui.Scene.Find("dialog")!.SetActive(false);
        ui.Host.Step();
        // Hiding the dialog does not bring back the old focus on "play"; the next Tab starts again
        // at the menu's first button.
        Assert.Null(ui.Ui.Focused);
        ui.Key(Key.Tab);
        Assert.Equal("play", FocusedName(ui));

        // A notice drawn over everything has nothing to focus: it leaves the keyboard where it was.
        Toast.Show(ui.Scene, "Copied to clipboard");
        ui.Key(Key.Tab);
        Assert.Equal("exit", FocusedName(ui));
    }

    [Fact]
    public void Clicking_a_field_focuses_it_clicking_elsewhere_ends_the_edit_and_Enter_moves_on_to_the_button()
    {
        (UiHarness ui, List<string> clicks) = Fixture();
        ui.Scene.Find("dialog")!.SetActive(true);
        var ends = new List<string>();
        InputField field = ui.Get<InputField>("name");
        field.OnEndEdit = ends.Add;

        ui.Click(new Vector2(100, 325));
        Assert.True(field.IsFocused);
        ui.Type("Sara");
        // This point lies outside both the field (y 300 to 350) and the OK button (y 400 to 450),
        // so it only takes the focus away.
        ui.Click(new Vector2(400, 700));
        Assert.False(field.IsFocused);
        Assert.Equal(["Sara"], ends);

        ui.Click(new Vector2(100, 325));
        // Nothing was typed since the second click, yet ending the edit reports "Sara" again. The
        // same Enter moves the focus to "ok" but must not click it; that takes the second Enter
        // below.
        ui.Key(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["Sara", "Sara"], ends);
        Assert.Equal("ok", FocusedName(ui));
        Assert.Empty(clicks);
        ui.Key(Key.Enter);
        Assert.Equal(["ok"], clicks);
    }
}
