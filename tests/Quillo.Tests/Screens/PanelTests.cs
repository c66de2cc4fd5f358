/*
 * Checks what pausing, losing and leaving a run do to the panels, the time scale, the sleep
 * setting and the stored scores. Most tests begin with GameAt, which stores earlier scores, loads
 * the game scene and lifts the camera's MaxScore; SetScore can raise it again mid-run. A button, a
 * key, a lost focus or ShowGameOver then acts on the run, and frames are stepped before the
 * outcome is read. The helpers go through the static instances of the camera and Panel_Status, so
 * a game scene must be loaded before they are called.
 */
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Screens;
using Quillo.Settings;

namespace Quillo.Tests.Screens;

public sealed class PanelTests
{
    private const string Game = SceneNames.Game;
    private const string Menu = SceneNames.StartMenu;

    /// <summary>A game scene whose camera has reached <paramref name="score"/>.</summary>
    private static MenuHarness GameAt(int score, params int[] storedBefore)
    {
        var app = new MenuHarness();
        // Seeded before the scene loads, so these count as earlier runs. The first score is dated
        // one minute back, the second two, and so on.
        app.SeedScores(storedBefore.Select((s, i) => (DateTimeOffset.UtcNow.AddMinutes(-i - 1), s)));
        app.Load(Game);
        SetScore(score);
        return app;
    }

    /// <summary>
    /// Only ever raises the score: setting 50 on a run that has reached 80 leaves 80.
    /// </summary>
    private static void SetScore(int score) => Sc_Game_Camera.instance!.MaxScore = Math.Max(Sc_Game_Camera.instance.MaxScore, score);

    private static void GameOver(MenuHarness app)
    {
        Panel_Status.instance!.ShowGameOver();
        app.Host.Step();
    }

    /// <summary>
    /// A tie with the best (50 against 50) is not gold, and neither is a score of 0 with nothing
    /// stored; 51 against 50 is.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 10, true)]
    [InlineData(new int[0], 0, false)]
    [InlineData(new[] { 50, 20 }, 50, false)]
    [InlineData(new[] { 50, 20 }, 51, true)]
    [InlineData(new[] { 50 }, 30, false)]
    public void Game_over_shows_the_score_in_gold_only_on_a_strict_new_best(int[] before, int score, bool gold)
    {
        using MenuHarness app = GameAt(score, before);
        Panel_GameOver panel = app.Find<Panel_GameOver>();
        // Read before the game over, because the panel may recolour this text and the plain cases
        // must compare with the colour the scene gave it.
        Color sceneColour = panel.txt_Score!.Color;

        GameOver(app);

        // Max throws on an empty int sequence, so an empty history is given a 0. With 50 stored
        // and a score of 30 the best stays 50.
        int best = Math.Max(score, before.DefaultIfEmpty(0).Max());
        Assert.True(app.Object("Panel_GameOver").IsShown);
        Assert.Equal(0f, app.Engine.Time.TimeScale);
        Assert.Equal($"Your score : {score}", panel.txt_Score.Text);
        Assert.Equal($"Your max score : {best}", panel.txt_MaxScore!.Text);
        Assert.Equal(gold ? Panel_GameOver.NewBestColor : sceneColour, panel.txt_Score.Color);
        // The run adds one record even when it scored 0 or fell short of the best.
        Assert.Equal(before.Length + 1, app.Records.GetAllScore().Count);
        Assert.Equal(SleepTimeout.SystemSetting, app.Engine.Screen.SleepTimeout);
    }

    /// <summary>
    /// The pause already stores 40 for this run. The game over must then reuse that record and
    /// compare with the earlier 10; measured against its own 40 the score would be a tie and not
    /// gold.
    /// </summary>
    [Fact]
    public void Pause_then_lose_keeps_one_record_and_the_pause_is_no_best_the_run_must_beat()
    {
        using MenuHarness app = GameAt(40, 10);
        app.Host.Click("Btn_Pause");
        app.Host.Step();
        Assert.Equal(0f, app.Engine.Time.TimeScale);
        Assert.Equal("40", app.Find<Panel_Pause>().Text_Score!.Text);

        Assert.Equal(SleepTimeout.SystemSetting, app.Engine.Screen.SleepTimeout);
        app.Host.Click("btn_Resum");
        Assert.Equal(1f, app.Engine.Time.TimeScale);
        Assert.False(app.Object("Panel_Pause").IsShown);
        Assert.Equal(SleepTimeout.NeverSleep, app.Engine.Screen.SleepTimeout);
        GameOver(app);

        // Sorting makes the check independent of the order GetAllScore returns, while the length
        // still shows that no third record appeared.
        Assert.Equal([40, 10], app.Records.GetAllScore().Select(s => s.Score).OrderDescending());
        Panel_GameOver over = app.Find<Panel_GameOver>();
        Assert.Equal(Panel_GameOver.NewBestColor, over.txt_Score!.Color);
        Assert.Equal("Your max score : 40", over.txt_MaxScore!.Text);
    }

    /// <summary>
    /// Ways through a run, as <see cref="RunSteps"/> plays them. Expected: the score each pause showed, and
    /// every score the run stored: always one record, holding the height the run reached.
    /// </summary>
    public static TheoryData<string, int[], int[]> RunsThroughThePausePanel => new()
    {
        { "climb 93, pause, back", [93], [93] },
        { "climb 93, pause, resume, climb 523, pause, back", [93, 523], [523] },
        { "climb 93, pause, resume, climb 523, pause, resume, pause, back", [93, 523, 523], [523] },
        { "climb 93, pause, resume, climb 523, lose", [93], [523] },
        { "climb 93, pause, resume, lose, back", [93], [93] },
        { "climb 93, focus, resume, climb 523, focus, back", [93, 523], [523] },
        { "climb 523, close", [], [523] },
        { "climb 93, pause, resume, climb 523, close", [93], [523] },
        { "climb 93, pause, close", [93], [93] },
        { "climb 93, pause, resume, climb 130, pause, close", [93, 130], [130] },
        { "climb 93, lose, close", [], [93] },
    };

    [Theory]
    [MemberData(nameof(RunsThroughThePausePanel))]
    public void A_run_left_through_the_pause_panel_or_a_closed_window_keeps_the_score_it_reached_as_one_record(string steps, int[] shown, int[] stored)
    {
        using MenuHarness app = GameAt(0);
        var seen = new List<int>();
        // The callback is given each step by name, which lets the pause panel be read while it
        // still shows that pause's score. A pause that failed to refresh its text would leave an
        // old number in the list.
        bool closed = RunSteps.Play(app, steps, step =>
        {
            if (step is "pause" or "focus")
            {
                seen.Add(int.Parse(app.Find<Panel_Pause>().Text_Score!.Text, System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (step == "back")
            {
                Assert.Equal(Menu, app.Scene.Name);
            }
        });

        Assert.Equal(shown, seen);
        // Once the steps have closed the game, the scores are read from a newly opened store,
        // which shows what was really kept, instead of through the running records controller.
        IEnumerable<int> scores = closed ? StoredScores(app) : app.Records.GetAllScore().Select(s => s.Score);
        Assert.Equal(stored, scores.OrderDescending());
    }

    /// <summary>
    /// The first pause stores 93, below the earlier 200. Only if the second pause raises that
    /// record to 523 can the menu show 523; otherwise it would still show 200.
    /// </summary>
    [Fact]
    public void A_later_score_kept_on_the_way_out_makes_the_menu_show_it_as_the_best()
    {
        using MenuHarness app = GameAt(93, 200);
        app.Host.Click("Btn_Pause");
        app.Host.Step();
        app.Host.Click("btn_Resum");
        SetScore(523);
        app.Host.Click("Btn_Pause");
        app.Host.Step();
        app.Host.Click("btn_Back");
        app.Host.Step(2);

        Assert.Equal("523", app.Find<StartMenu>().txt_score!.Text);
    }

    private static List<int> StoredScores(MenuHarness app)
    {
        using Quillo.Engine.Storage.RecordStore store = app.OpenStore();
        // The spread copies the scores into a list before the store is disposed on return, so
        // nothing is read from a closed store.
        return [.. store.All<Quillo.Records.UserScore>().Select(s => s.Score)];
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_run_and_stores_the_score_but_not_after_game_over()
    {
        using MenuHarness app = GameAt(25);
        app.Engine.Input.WindowFocused = false;
        app.Host.Step(2);
        Assert.True(app.Object("Panel_Pause").IsShown);
        Assert.Equal(0f, app.Engine.Time.TimeScale);
        Assert.Equal([25], app.Records.GetAllScore().Select(s => s.Score));

        app.Engine.Input.WindowFocused = true;
        app.Host.Step();
        app.Host.Click("btn_Resum");
        GameOver(app);
        // The same loss of focus that paused the run above must now leave the game over panel
        // alone.
        app.Engine.Input.WindowFocused = false;
        app.Host.Step(2);
        Assert.False(app.Object("Panel_Pause").IsShown);
        Assert.True(app.Object("Panel_GameOver").IsShown);
    }

    [Fact]
    public void Without_an_advert_manager_game_over_still_shows_both_texts_and_logs_a_line()
    {
        using MenuHarness app = GameAt(33);
        // The game over must finish its texts and store the score even though the object it would
        // ask for an advert is gone; the only trace is a log line.
        app.Object("AdsManager").Remove();
        app.Host.Step();

        GameOver(app);

        Panel_GameOver over = app.Find<Panel_GameOver>();
        Assert.Equal("Your score : 33", over.txt_Score!.Text);
        Assert.Equal("Your max score : 33", over.txt_MaxScore!.Text);
        Assert.Equal([33], app.Records.GetAllScore().Select(s => s.Score));
        Assert.Contains("There is no advert manager in this scene.", app.Log);
    }

    [Theory]
    [InlineData("Panel_GameOver", "btn_PlayAgain", Game)]
    [InlineData("Panel_GameOver", "btn_Back", Menu)]
    [InlineData("Panel_Pause", "btn_Back", Menu)]
    public void Every_way_out_switches_scenes_at_time_scale_one(string panel, string button, string next)
    {
        using MenuHarness app = GameAt(12);
        if (panel == "Panel_Pause")
        {
            app.Host.Click("Btn_Pause");
        }
        else
        {
            Panel_Status.instance!.ShowGameOver();
        }
        app.Host.Step();
        // Kept from the old scene so that its Exists flag shows the scene was torn down. For
        // btn_PlayAgain the next scene has the same name, so the name alone could not prove a
        // switch.
        SceneObject before = app.Object(panel);

        app.Host.Click(button);
        app.Host.Step();

        Assert.False(before.Exists);
        Assert.Equal(next, app.Scene.Name);
        Assert.Equal(1f, app.Engine.Time.TimeScale);
        // The pause or the game over stored the run's score before the switch.
        Assert.Equal([12], app.Records.GetAllScore().Select(s => s.Score));
        // Checks that the clock really advances in the new scene, beyond the time scale reading 1;
        // a run left while paused or lost had it at 0.
        double t = app.Engine.Time.Time;
        app.Host.Step(3);
        Assert.True(app.Engine.Time.Time > t);
    }

    [Fact]
    public void Back_to_the_menu_after_a_run_shows_the_new_best()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(Menu);
        app.Host.Click("Btn_Play");
        // Gives the switch from the menu time to finish before the scene name is read.
        app.Host.RunSeconds(0.3f);
        Assert.Equal(Game, app.Scene.Name);
        SetScore(321);
        GameOver(app);
        app.Host.Click("btn_Back");
        app.Host.Step(2);

        Assert.Equal(Menu, app.Scene.Name);
        Assert.Equal("321", app.Find<StartMenu>().txt_score!.Text);
    }

    [Fact]
    public void Panels_cover_the_field_and_take_the_clicks_over_it()
    {
        using MenuHarness app = GameAt(5);
        UiSystem ui = app.Engine.GetSystem<UiSystem>()!;
        GameOver(app);
        Button again = app.Object("btn_PlayAgain").GetComponent<Button>()!;

        Assert.Same(again, ui.WidgetAt(app.Scene, again.ScreenRect.Center));
        // This point lies away from the buttons, so finding the panel there shows that it catches
        // clicks over the field as well. IsType accepts the exact type only.
        Assert.IsType<Panel>(ui.WidgetAt(app.Scene, new System.Numerics.Vector2(10, 790)));
    }

    /// <summary>
    /// The first and last taps hit open field and must each throw a rock. Without them, a game that
    /// ignored touches altogether would pass.
    /// </summary>
    [Fact]
    public void A_touch_on_a_button_or_a_panel_is_the_interfaces_and_throws_no_rock()
    {
        using MenuHarness app = GameAt(5);
        // Counts afresh on every call, so it can be read before and after a tap.
        int Rocks() => app.Scene.Objects.Count(o => o.GetComponent<Rock>() != null);
        void Tap(string? button, System.Numerics.Vector2 uiPoint = default)
        {
            if (button != null)
            {
                uiPoint = app.Object(button).GetComponent<Button>()!.ScreenRect.Center;
            }
            // Touch positions measure y from the opposite edge to widget positions, so y is
            // flipped: on a screen 800 high, a widget y of 780 becomes a touch y of 20.
            app.Host.Touch(new System.Numerics.Vector2(uiPoint.X, app.Engine.Screen.Height - uiPoint.Y));
            // Press and release fall in separate frames, so the game gets a frame with the finger
            // down and one after it is lifted.
            app.Host.Step();
            app.Host.Release();
            app.Host.Step();
        }

        Tap(null, new System.Numerics.Vector2(240, 500));
        Assert.Equal(1, Rocks());

        Tap("Btn_Pause");
        Assert.True(app.Object("Panel_Pause").IsShown);
        Tap(null, new System.Numerics.Vector2(20, 780));
        Tap("btn_Resum");
        Assert.False(app.Object("Panel_Pause").IsShown);
        // Three taps have passed since the first rock: the pause button, the bare panel and the
        // resume button. None may add one.
        Assert.Equal(1, Rocks());

        Tap(null, new System.Numerics.Vector2(240, 500));
        Assert.Equal(2, Rocks());
    }

    /// <summary>The pause keys as bound (null: the defaults), a key pressed in a run, and whether it pauses.</summary>
    public static TheoryData<string[]?, Key, bool> PauseKeys => new()
    {
        { null, Key.P, true },
        { null, Key.Pause, true },
        { null, Key.GamepadStart, true },
        { null, Key.Escape, false },
        { null, Key.Space, false },
        { ["Space"], Key.Space, true },
        { ["Space"], Key.P, false },
        { ["NoSuchKey"], Key.P, true },
    };

    /// <summary>
    /// A bound list replaces the defaults, so with Space bound P no longer pauses. A list holding
    /// only an unknown key name falls back to the defaults, and P works again.
    /// </summary>
    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void A_pause_key_pauses_as_the_II_button_does_and_resumes_from_the_pause_panel(string[]? bound, Key key, bool pauses)
    {
        var settings = new GameSettings();
        if (bound != null)
        {
            settings.Keys.Pause = [.. bound];
        }
        // The settings are handed over while the harness is being built, so they are in place
        // before the game scene loads.
        using var app = new MenuHarness(services: e => e.Services.Set(settings));
        app.Load(Game);
        int clicks = 0;
        // Counts clicks on the button itself: the key must go through Btn_Pause exactly once, so
        // anything attached to that button also happens for the key.
        app.Object("Btn_Pause").GetComponent<Button>()!.OnClick += () => clicks++;
        SetScore(70);

        app.Host.PressKey(key);
        app.Host.Step(3);

        Assert.Equal(pauses, app.Object("Panel_Pause").IsShown);
        Assert.Equal(pauses ? 0f : 1f, app.Engine.Time.TimeScale);
        Assert.Equal(pauses ? [70] : [], app.Records.GetAllScore().Select(s => s.Score));
        Assert.Equal(pauses ? 1 : 0, clicks);
        if (!pauses)
        {
            return;
        }
        Assert.Equal("70", app.Find<Panel_Pause>().Text_Score!.Text);

        // The same key now resumes, so one binding has to serve both directions.
        app.Host.PressKey(key);
        app.Host.Step(3);
        Assert.False(app.Object("Panel_Pause").IsShown);
        Assert.Equal(1f, app.Engine.Time.TimeScale);
        Assert.Equal(SleepTimeout.NeverSleep, app.Engine.Screen.SleepTimeout);

        SetScore(90);
        app.Host.PressKey(key);
        app.Host.Step(3);
        Assert.Equal("90", app.Find<Panel_Pause>().Text_Score!.Text);
        // The second pause raises the run's record from 70 to 90 and adds no second one.
        Assert.Equal([90], app.Records.GetAllScore().Select(s => s.Score));
    }

    [Fact]
    public void The_pause_key_does_nothing_once_the_run_is_over()
    {
        using MenuHarness app = GameAt(15);
        GameOver(app);
        // P is one of the default pause keys, so it would pause a run still in progress.
        app.Host.PressKey(Key.P);
        app.Host.Step(3);

        Assert.False(app.Object("Panel_Pause").IsShown);
        Assert.True(app.Object("Panel_GameOver").IsShown);
        Assert.Equal([15], app.Records.GetAllScore().Select(s => s.Score));
    }
}
