/*
 * Plays the rewarded advert through the real game scene: Game puts a HouseAdvertProvider in place,
 * GameOver ends the run, and the tests follow the card, the focus and the log lines. The
 * provider's delay picks the case: 10 ms loads at once, while minutes or an hour means that
 * nothing is loaded when the run ends. Advert events come from another thread, so the tests wait
 * for their log lines with WaitFor, which runs no frames. The card itself moves on only with the
 * frames a test steps.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Engine.Platform.Ads;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Screens;
using Quillo.Settings;

namespace Quillo.Tests.Screens;

public sealed class AdvertTests
{
    /// <summary>
    /// The start of the reward's log line; the amount and the kind follow it, as in "10 tip".
    /// </summary>
    private const string RewardLine = "HandleRewardedAdRewarded event received for ";

    /// <summary>
    /// The provider is set while the harness is being built, so it is there before the game scene
    /// loads and its manager asks for an advert.
    /// </summary>
    private static MenuHarness Game(HouseAdvertProvider provider, bool waitForLoad)
    {
        var app = new MenuHarness(services: e => e.Services.Set<IAdvertProvider>(provider));
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(SceneNames.Game);
        if (waitForLoad)
        {
            // The manager starts in the first frame; its advert loads on the provider's thread.
            app.Host.Step();
            // The loaded state and the logged line are waited for one by one, since seeing the
            // first does not prove that the second has been written.
            app.WaitFor(() => AdsManager.Instance?.rewardedAd?.IsLoaded() == true, what: "the advert to load");
            app.WaitFor(() => app.Log.Contains("HandleRewardedAdLoaded event received"), what: "the loaded line");
        }
        // A score set by hand, so the panel's "Your score : 80" can be checked whatever the run
        // did before.
        Sc_Game_Camera.instance!.MaxScore = 80;
        return app;
    }

    private static void GameOver(MenuHarness app)
    {
        // The step after it lets the frame's work follow, so panel and card can be looked at on
        // return.
        Panel_Status.instance!.ShowGameOver();
        app.Host.Step();
    }

    [Fact]
    public void Without_an_advert_provider_a_run_ends_straight_on_the_game_over_panel_with_play_again_focused()
    {
        // The app's own services: no advert network serves the desktop.
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(SceneNames.Game);
        app.Host.RunSeconds(3f);
        Sc_Game_Camera.instance!.MaxScore = 80;

        GameOver(app);
        app.Host.Step(3);

        Assert.NotNull(AdsManager.Instance);
        // The manager holds an advert object even with no network behind it; it just never counts
        // as loaded here.
        Assert.False(AdsManager.Instance.rewardedAd!.IsLoaded());
        Assert.Null(app.Scene.Find(AdvertCard.ObjectName));
        Assert.DoesNotContain(app.Log, l => l.Contains("Advert", StringComparison.Ordinal) || l.Contains("advert", StringComparison.Ordinal));
        Assert.Same(app.Object("btn_PlayAgain").GetComponent<Button>(), app.Engine.GetSystem<UiSystem>()!.Focused);
        Assert.Equal("Your score : 80", app.Find<Panel_GameOver>().txt_Score!.Text);
    }

    [Fact]
    public void Game_over_before_the_advert_loaded_shows_nothing_and_the_manager_logs_nothing()
    {
        // Five minutes is far longer than the test runs, so the advert is still loading at game
        // over.
        var provider = new HouseAdvertProvider(TimeSpan.FromMinutes(5));
        using MenuHarness app = Game(provider, waitForLoad: false);

        GameOver(app);
        app.Host.Step(10);

        Assert.Null(provider.Showing);
        Assert.Null(app.Scene.Find(AdvertCard.ObjectName));
        Assert.DoesNotContain(app.Log, l => l.StartsWith("HandleRewarded", StringComparison.Ordinal));
        Assert.Equal("Your score : 80", app.Find<Panel_GameOver>().txt_Score!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Advert_card_runs_on_real_time_and_the_reward_only_writes_a_line(bool watchToTheEnd)
    {
        var provider = new HouseAdvertProvider(TimeSpan.FromMilliseconds(10), watchSeconds: 2f);
        using MenuHarness app = Game(provider, waitForLoad: true);
        GameOver(app);
        // Counted after the game over has stored its run, so the same count at the end shows that
        // the reward added no record.
        int scores = app.Records.GetAllScore().Count;

        Assert.NotNull(provider.Showing);
        SceneObject card = app.Object(AdvertCard.ObjectName);
        app.WaitFor(() => app.Log.Contains("HandleRewardedAdOpening event received"), what: "the opening line");
        // The card lies over the panel and takes its clicks.
        UiSystem ui = app.Engine.GetSystem<UiSystem>()!;
        Button again = app.Object("btn_PlayAgain").GetComponent<Button>()!;
        // Asks which widget lies on top at the middle of Play again. Any other answer than that
        // button means a click there cannot start a new run.
        Assert.NotSame(again, ui.WidgetAt(app.Scene, again.ScreenRect.Center));
        // Game time stands still under the card, so its countdown can only finish if it counts
        // real time.
        Assert.Equal(0f, app.Engine.Time.TimeScale);
        // The keyboard reaches the card: its Close button holds the focus, even after a click beside it
        // (a player throwing rocks as the run ends).
        app.Host.Touch(new Vector2(20f, 20f));
        app.Host.Step();
        app.Host.Release();
        app.Host.Step(2);
        Assert.Same(app.Object(AdvertCard.CloseButtonName).GetComponent<Button>(), ui.Focused);

        // The advert asks for 2 s: after 2.2 s it has been watched to the end, while after 0.5 s
        // about 1.5 s are still missing. Enter then presses the focused Close button in both
        // cases.
        app.Host.RunSeconds(watchToTheEnd ? 2.2f : 0.5f);
        app.Host.PressKey(Key.Enter);
        app.Host.Step(3);
        app.WaitFor(() => app.Log.Contains("HandleRewardedAdClosed event received"), what: "the closed line");

        Assert.False(card.Exists);
        Assert.Null(provider.Showing);
        List<string> rewards = [.. app.Log.Where(l => l.StartsWith(RewardLine, StringComparison.Ordinal))];
        // Watched to the end there is exactly one reward line, and closed early there is none.
        Assert.Equal(watchToTheEnd ? [RewardLine + "10 tip"] : [], rewards);
        Assert.Equal(scores, app.Records.GetAllScore().Count);
        Assert.Equal(80, Sc_Game_Camera.instance!.MaxScore);
        Assert.True(app.Object("Panel_GameOver").IsShown);
    }

    [Fact]
    public void The_back_key_closes_the_card_early_with_no_reward()
    {
        var provider = new HouseAdvertProvider(TimeSpan.FromMilliseconds(10), watchSeconds: 2f);
        using MenuHarness app = Game(provider, waitForLoad: true);
        GameOver(app);
        // Only one frame has passed since the card came up, so it still asks for the full 2 s.
        Assert.Equal("Watch 2 s more, or close it now.", app.Object(AdvertCard.ObjectName).GetComponent<AdvertCard>()!.txt_Countdown!.Text);

        app.Host.PressBack();
        app.Host.Step(2);
        app.WaitFor(() => app.Log.Contains("HandleRewardedAdClosed event received"), what: "the closed line");

        Assert.Null(provider.Showing);
        Assert.Null(app.Scene.Find(AdvertCard.ObjectName));
        Assert.DoesNotContain(app.Log, l => l.StartsWith(RewardLine, StringComparison.Ordinal));
        // The back key was used up by the card: the game scene has not been left.
        Assert.Equal(SceneNames.Game, app.Scene.Name);
    }

    [Fact]
    public void The_manager_shows_its_one_advert_once_and_never_loads_another()
    {
        var provider = new HouseAdvertProvider(TimeSpan.FromMilliseconds(10), watchSeconds: 1f);
        using MenuHarness app = Game(provider, waitForLoad: true);
        GameOver(app);
        app.Host.Click(AdvertCard.CloseButtonName);
        app.WaitFor(() => app.Log.Contains("HandleRewardedAdClosed event received"), what: "the closed line");
        // Emptied after the closed line has arrived, so the check at the end sees only what the
        // second request causes.
        app.ClearLog();

        AdsManager.Instance!.ShowAdsVideo();
        // Five times the provider's 10 ms load delay: an advert asked for again would be loaded by
        // now, and the frames after it would let it show.
        Thread.Sleep(50);
        app.Host.Step(5);

        Assert.Null(provider.Showing);
        Assert.Null(app.Scene.Find(AdvertCard.ObjectName));
        Assert.False(AdsManager.Instance.rewardedAd!.IsLoaded());
        Assert.Empty(app.Log);
    }

    [Fact]
    public void The_tips_name_the_keys_as_bound()
    {
        string[] defaults = AdvertCard.Tips(new KeyBindings());
        Assert.Contains("Tilt left with ← or A and right with → or D.", defaults[0], StringComparison.Ordinal);
        Assert.StartsWith("P or Pause or Pad Start pauses the run", defaults[^1], StringComparison.Ordinal);

        // Covers one key, two keys joined by "or", and a key whose written name differs from its
        // setting: "Kp6" reads "Keypad 6".
        string[] rebound = AdvertCard.Tips(new KeyBindings { TiltLeft = ["J"], TiltRight = ["Kp6", "L"], Pause = ["Space"] });
        Assert.Contains("Tilt left with J and right with Keypad 6 or L.", rebound[0], StringComparison.Ordinal);
        Assert.StartsWith("Space pauses the run", rebound[^1], StringComparison.Ordinal);
        // Looks through all the tips, so a default key left in any of them is found.
        Assert.DoesNotContain(rebound, t => t.Contains(" A ", StringComparison.Ordinal) || t.Contains(" D.", StringComparison.Ordinal) || t.Contains("arrow", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_game_scene_brings_a_fresh_manager_that_takes_over_the_reference()
    {
        // An hour keeps the advert from loading, so no card covers Play again when it is clicked.
        var provider = new HouseAdvertProvider(TimeSpan.FromHours(1));
        using MenuHarness app = Game(provider, waitForLoad: false);
        AdsManager first = AdsManager.Instance!;
        GameOver(app);
        app.Host.Click("btn_PlayAgain");
        app.Host.Step(2);

        Assert.NotNull(AdsManager.Instance);
        Assert.NotSame(first, AdsManager.Instance);
        // The old manager went with its scene, so the reference must not still point at it.
        Assert.False(first.Exists);
    }
}
