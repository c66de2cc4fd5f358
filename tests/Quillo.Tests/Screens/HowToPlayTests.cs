/*
 * Checks when the how-to-play card shows, what closes it, how the settings file remembers it and
 * which keys it draws. FirstLaunch loads the settings from the data folder, so a test can play a
 * first launch, and a second one by loading them again. Close then dismisses the card in one of
 * four ways. The later tests start as a returning player and open the card with the menu's button.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quillo.Engine.Input;
using Quillo.Screens;
using Quillo.Settings;

namespace Quillo.Tests.Screens;

public sealed class HowToPlayTests
{
    private const string Menu = SceneNames.StartMenu;

    /// <summary>A first launch: the settings file of the data folder as the game reads it at start.</summary>
    private static MenuHarness FirstLaunch(string? settingsFile = null)
    {
        var app = new MenuHarness();
        if (settingsFile != null)
        {
            File.WriteAllText(Path.Combine(app.DataFolder, GameSettings.FileName), settingsFile);
        }
        // The harness installs settings in which the card has been seen. They are replaced by what
        // the file says, before the menu loads and looks at them; with no file the card counts as
        // unseen.
        app.Engine.Services.Set(GameSettings.Load(app.Engine.Paths));
        app.Load(Menu);
        return app;
    }

    private static bool CardUp(MenuHarness app) => app.Object("Canvas_HowToPlay").IsShown;

    private static void Close(MenuHarness app, string way)
    {
        switch (way)
        {
            case "button":
                app.Host.Click("btn_HowToPlayOk");
                break;
            case "enter":
                app.Host.PressKey(Key.Enter);
                break;
            case "back":
                app.Host.PressBack();
                break;
            case "click anywhere":
                // A point away from the card's button, pressed and released like a real click.
                app.Host.Touch(new Vector2(30, 30));
                app.Host.Step();
                app.Host.Release();
                break;
        }
        app.Host.Step(3);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("enter")]
    [InlineData("back")]
    [InlineData("click anywhere")]
    public void The_first_launch_shows_the_card_over_the_profile_screen_and_closing_it_is_remembered(string way)
    {
        using MenuHarness app = FirstLaunch();
        Assert.True(CardUp(app));
        Assert.True(app.Object("Canvas_Profile").IsShown);

        Close(app, way);

        Assert.False(CardUp(app));
        // Closing the card is all that press did: the profile screen the first launch opened is still there.
        Assert.True(app.Object("Canvas_Profile").IsShown);
        // The focus is back in the name field, so the player can type at once.
        Assert.Equal("InputField_Name", app.Engine.GetSystem<Quillo.Engine.UI.UiSystem>()!.Focused?.Owner.Name);
        Assert.False(app.Engine.QuitRequested);
        Assert.True(GameSettings.Load(app.Engine.Paths).HowToPlaySeen);

        // Plays the next launch: only what was written to the file can keep the card away now.
        app.Engine.Services.Set(GameSettings.Load(app.Engine.Paths));
        app.Load(Menu);
        Assert.False(CardUp(app));
    }

    [Fact]
    public void Seeing_the_card_keeps_the_rest_of_the_settings_file_and_a_broken_file_is_left_alone()
    {
        using (MenuHarness app = FirstLaunch("""
            // mine
            { "InstallUrl": "https://example.org/q", "Volume": 0.25, }
            """))
        {
            Close(app, "button");
            // The strict parser refuses comments and trailing commas, and the file began with
            // both. That it parses shows that the file was written anew as plain JSON with the
            // player's values kept.
            JsonObject file = JsonNode.Parse(File.ReadAllText(Path.Combine(app.DataFolder, GameSettings.FileName)))!.AsObject();
            Assert.Equal("https://example.org/q", (string?)file["InstallUrl"]);
            Assert.Equal(0.25, (double?)file["Volume"]);
            Assert.True((bool?)file["HowToPlaySeen"]);
        }

        using (MenuHarness app = FirstLaunch("{ broken"))
        {
            Assert.True(CardUp(app));
            Close(app, "button");
            // A file that cannot be read is not overwritten, so the player can still mend it by
            // hand.
            Assert.Equal("{ broken", File.ReadAllText(Path.Combine(app.DataFolder, GameSettings.FileName)));
        }
    }

    [Fact]
    public void The_menus_button_brings_the_card_back_and_the_back_key_then_closes_only_the_card()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(Menu);
        Assert.False(CardUp(app));

        app.Host.Click("Btn_HowToPlay");
        app.Host.RunSeconds(0.25f);
        Assert.True(CardUp(app));
        Assert.Equal("btn_HowToPlayOk", app.Engine.GetSystem<Quillo.Engine.UI.UiSystem>()!.Focused?.Owner.Name);

        app.Host.PressBack();
        app.Host.Step(2);
        Assert.False(CardUp(app));
        Assert.False(app.Engine.QuitRequested);
        // With the card gone, the same key now reaches the menu and quits.
        app.Host.PressBack();
        app.Host.Step(2);
        Assert.True(app.Engine.QuitRequested);
    }

    [Fact]
    public void The_card_shows_the_keys_as_bound_now_even_after_a_rebinding()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(Menu);
        app.Host.Click("Btn_HowToPlay");
        app.Host.RunSeconds(0.25f);
        BoundKeys[] rows = [.. app.Scene.Components.OfType<BoundKeys>()];
        Assert.Equal(2, rows.Length);
        // Each cap is a text and whether it is a gamepad button. The two tilt lists take turns:
        // first left, first right, second left, second right.
        Assert.Equal([("←", false), ("→", false), ("A", false), ("D", false)], rows[0].Caps());
        Assert.Equal([("P", false), ("Pause", false), ("Start", true)], rows[1].Caps());

        // As the Settings screen does: the same settings object, its keys changed.
        KeyBindings keys = app.Engine.Services.Get<GameSettings>()!.Keys;
        // Lists of unequal length: J and L form the first pair, then only the right arrow is left.
        keys.TiltLeft = ["J"];
        keys.TiltRight = ["L", "Right"];
        keys.Pause = ["Escape", "GamepadA"];

        Assert.Equal([("J", false), ("L", false), ("→", false)], rows[0].Caps());
        // "GamepadA" is drawn as A with the gamepad mark, which tells it from the A key of the
        // keyboard above.
        Assert.Equal([("Esc", false), ("A", true)], rows[1].Caps());
    }
}
