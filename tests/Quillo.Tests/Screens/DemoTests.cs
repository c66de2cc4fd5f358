/*
 * Runs the same steps with the demo on and off, and checks where the two part: after game over,
 * when the window loses focus, and in the start menu. App decides which by setting SceneChoices
 * before a scene is loaded.
 */
using Quillo.Gameplay;
using Quillo.Scenes;
using Quillo.Screens;

namespace Quillo.Tests.Screens;

/// <summary>The window's demo plays on by itself; the player's own game waits on its panels.</summary>
public sealed class DemoTests
{
    /// <summary>
    /// The demo comes with a perfect autopilot; a player's game has neither.
    /// </summary>
    private static MenuHarness App(bool demo) =>
        new(services: e => e.Services.Set(new SceneChoices(demo ? AutopilotSkill.Perfect : null, demo)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_few_seconds_after_game_over_the_demo_starts_the_next_run_and_a_player_is_left_on_the_panel(bool demo)
    {
        using MenuHarness app = App(demo);
        app.Load(SceneNames.Game);
        Panel_Status first = Panel_Status.instance!;
        Sc_Game_Camera.instance!.MaxScore = 120;

        first.ShowGameOver();
        // Stops half a second short of the wait, when both cases must still show the panel. The
        // next second runs half a second past it.
        app.Host.RunSeconds(DemoNextRun.WaitSeconds - 0.5f);
        Assert.Same(first, Panel_Status.instance);
        Assert.True(app.Object("Panel_GameOver").IsShown);

        app.Host.RunSeconds(1f);
        app.Host.Step(2);

        Assert.Equal(SceneNames.Game, app.Scene.Name);
        // A new status panel means that the scene was built again, which must happen in the demo
        // only.
        Assert.Equal(demo, !ReferenceEquals(first, Panel_Status.instance));
        if (demo)
        {
            // A fresh run at full speed, with the run before it stored.
            Assert.False(first.Exists);
            Assert.Equal(1f, app.Engine.Time.TimeScale);
            Assert.False(app.Object("Panel_GameOver").IsShown);
            Assert.Equal(120, app.Records.GetHighScore());
        }
        else
        {
            Assert.True(app.Object("Panel_GameOver").IsShown);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_to_another_window_pauses_a_players_run_and_not_the_demo(bool demo)
    {
        using MenuHarness app = App(demo);
        app.Load(SceneNames.Game);
        app.Host.Step(5);

        app.Engine.Input.WindowFocused = false;
        app.Host.Step(3);

        Assert.Equal(!demo, app.Object("Panel_Pause").IsShown);
        Assert.Equal(demo ? 1f : 0f, app.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_demo_menu_asks_for_no_profile()
    {
        using MenuHarness app = App(demo: true);
        // An empty profile, with which a player's menu would open the profile screen.
        app.SeedProfile(null, null, 0);
        app.Load(SceneNames.StartMenu);
        app.Host.Step(2);

        Assert.False(app.Object("Canvas_Profile").IsShown);
    }
}
