/*
 * Checks how the start menu behaves from loading to leaving: which screen it opens by itself, what
 * it logs and shows, and how taps, Enter and Back are handled. Each test builds its own harness
 * and seeds records before Load, because the menu reads them while starting. A tapped button acts
 * after a short delay, and a tap made during that delay is dropped, so the moments at which the
 * tests step the clock are part of what they check.
 */
using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Engine.UI;
using Quillo.Scenes;
using Quillo.Screens;

namespace Quillo.Tests.Screens;

public sealed class StartMenuTests
{
    private const string Menu = SceneNames.StartMenu;

    /// <summary>
    /// One missing name or an age of 0 is enough to open the profile screen. Only null counts as
    /// missing: two empty names with age 9 are taken as complete.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, true)]
    [InlineData(null, "Tiko", 9, true)]
    [InlineData("Sara", null, 9, true)]
    [InlineData("Sara", "Tiko", 0, true)]
    [InlineData("", "", 9, false)]
    [InlineData("Sara", "Tiko", 9, false)]
    public void Incomplete_profile_opens_the_profile_screen_at_start(string? name, string? tarkoName, int age, bool opens)
    {
        using var app = new MenuHarness();
        app.SeedProfile(name, tarkoName, age);
        app.Load(Menu);

        Assert.Equal(opens, app.Object("Canvas_Profile").IsShown);
        Assert.False(app.Object("Canvas_Score").IsShown);
        Assert.False(app.Object("Canvas_Share").IsShown);
    }

    [Fact]
    public void Start_up_writes_its_lines_and_labels()
    {
        using var app = new MenuHarness();
        // The better score is a day older than the latest, so showing 120 proves that the label
        // takes the best and not the most recent.
        app.SeedScores([(DateTimeOffset.UtcNow.AddDays(-1), 120), (DateTimeOffset.UtcNow, 75)]);
        app.Load(Menu);

        StartMenu menu = app.Find<StartMenu>();
        Assert.Equal("120", menu.txt_score!.Text);
        Assert.Equal("v:" + app.Engine.VersionName, menu.txt_version!.Text);
        List<string> log = app.Log;
        int width = log.FindIndex(l => l == "Screen.width:6");
        int profile = log.FindIndex(l => l.StartsWith("StartMenu : {", StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is not there, so this one condition covers both lines
        // being present and their order. The whole log is the failure message.
        Assert.True(width >= 0 && profile > width, string.Join("\n", log));
        // The profile screen that start-up opens here is shown directly and must not leave the
        // menu waiting as a tap does.
        Assert.False(menu.IsPending);
    }

    [Fact]
    public void Play_then_exit_within_the_delay_starts_the_run()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(Menu);

        app.Host.Click("Btn_Play");
        app.Host.RunSeconds(0.1f);
        // Exit is tapped 0.1 seconds after Play, while Play is still pending, so the first tap has
        // to win.
        app.Host.Click("Btn_Exit");
        Assert.Equal(Menu, app.Scene.Name);
        app.Host.RunSeconds(0.3f);

        Assert.Equal(SceneNames.Game, app.Scene.Name);
        Assert.False(app.Engine.QuitRequested);
    }

    [Fact]
    public void Second_profile_tap_while_pending_is_dropped_not_queued()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(Menu);

        app.Host.Click("Btn_Profile");
        app.Host.Step();
        // The second tap falls within the delay of the first.
        app.Host.Click("Btn_Profile");
        Assert.False(app.Object("Canvas_Profile").IsShown);
        app.Host.RunSeconds(0.25f);
        Assert.True(app.Object("Canvas_Profile").IsShown);

        app.Host.PressBack();
        app.Host.Step();
        // A queued second tap would open the screen again after Back had closed it. The half
        // second gives it time to do so before the check.
        app.Host.RunSeconds(0.5f);
        Assert.False(app.Object("Canvas_Profile").IsShown);
        Assert.False(app.Find<StartMenu>().IsPending);
    }

    public enum BackCase
    {
        NothingShown,
        /// <summary>
        /// A tapped screen that is still waiting does not count as shown, so Back quits in this
        /// state just as on the bare menu.
        /// </summary>
        ProfileTappedNotYetShown,
        ScoreShown,
    }

    [Theory]
    [InlineData(BackCase.NothingShown, true)]
    [InlineData(BackCase.ProfileTappedNotYetShown, true)]
    [InlineData(BackCase.ScoreShown, false)]
    public void Back_key_quits_only_when_no_screen_is_shown(BackCase setup, bool quits)
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(Menu);
        if (setup == BackCase.ProfileTappedNotYetShown)
        {
            app.Host.Click("Btn_Profile");
        }
        if (setup == BackCase.ScoreShown)
        {
            app.Host.Click("Btn_Score");
            app.Host.RunSeconds(0.25f);
            Assert.True(app.Object("Canvas_Score").IsShown);
        }

        app.Host.PressBack();
        app.Host.Step();

        Assert.Equal(quits, app.Engine.QuitRequested);
        // The Back that hid the score screen is used up by that, so a second press is needed to
        // quit.
        if (!quits)
        {
            Assert.False(app.Object("Canvas_Score").IsShown);
            app.Host.PressBack();
            app.Host.Step();
            Assert.True(app.Engine.QuitRequested);
        }
    }

    [Fact]
    public void Back_hides_every_screen_including_the_one_start_up_opened_without_saving()
    {
        using var app = new MenuHarness();
        // No profile is seeded, so start-up opens the profile screen, and the share screen is then
        // opened while it is still shown. A single Back has to hide both.
        app.Load(Menu);
        Assert.True(app.Object("Canvas_Profile").IsShown);
        app.Host.Click("Btn_Share");
        app.Host.RunSeconds(0.25f);
        Canvas_Profile profile = app.Find<Canvas_Profile>();
        profile.InputField_Name!.Text = "Typed";
        profile.InputField_Age!.Text = "30";

        app.Host.PressBack();
        app.Host.Step();

        Assert.False(app.Object("Canvas_Profile").IsShown);
        Assert.False(app.Object("Canvas_Share").IsShown);
        Assert.False(app.Engine.QuitRequested);
        // The typed name and age must not reach the records: they still hold null and 0, as before
        // the typing.
        Assert.Null(app.Records._palyerProfile.Name);
        Assert.Equal(0, app.Records._palyerProfile.Age);
    }

    [Fact]
    public void The_menu_is_keyboard_driven_play_is_focused_and_enter_plays()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(Menu);
        UiSystem ui = app.Engine.GetSystem<UiSystem>()!;
        // Play has the focus right after loading, with no key or click before it, which is why
        // Enter alone can start the game.
        Assert.Equal("Btn_Play", ui.Focused?.Owner.Name);

        app.Host.PressKey(Key.Enter);
        app.Host.RunSeconds(0.4f);

        Assert.Equal(SceneNames.Game, app.Scene.Name);
    }
}
