using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Quillo.Engine.Input;
using Quillo.Service;
using Quillo.Tests.Service;

namespace Quillo.WindowTests;

/// <summary>
/// The whole game as a player meets it, in a real window with real keys and clicks: first launch,
/// profile, a run, game over, the menu's best score, the local and global score lists from a
/// leaderboard service on loopback, and a restart that keeps everything. Every step leaves a
/// screenshot in the test output folder and checks what its screen must show.
/// </summary>
public sealed partial class WholeGameTests : IAsyncLifetime
{
    private static readonly (byte R, byte G, byte B) Orange = (0xF2, 0x8C, 0x28);
    private static readonly (byte R, byte G, byte B) Blue = (0x2E, 0x86, 0xDE);
    private static readonly (byte R, byte G, byte B) White = (0xFF, 0xFF, 0xFF);
    private static readonly (byte R, byte G, byte B) RowTint = (0xEE, 0xF6, 0xFB);
    private static readonly (byte R, byte G, byte B) Gold = (180, 160, 0);
    private static readonly (byte R, byte G, byte B) FieldInk = (0x3B, 0x23, 0x14);
    // Darker and greyer than the text's ink, and never on its antialiased edges (those are lighter).
    private static readonly (byte R, byte G, byte B) Caret = (33, 37, 41);

    private const string PersianName = "سارا";
    private const string TarkoName = "Tiko";
    private const string AdvertOpened = "HandleRewardedAdOpening event received";

    private readonly string _gameData = Directory.CreateTempSubdirectory("quillo-whole-data-").FullName;
    private LoopbackLeaderboard? _service;
    private int _shot;

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        PersianKeys.Install();
        // The runs are played for real: the service checks their play time as it would anyone's.
        _service = await LoopbackLeaderboard.StartAsync(checkPlayTime: true, "--Leaderboard:Top100CacheSeconds=0");
    }

    public async Task DisposeAsync()
    {
        if (_service != null)
        {
            await _service.DisposeAsync();
        }
        TryDelete(_gameData);
    }

    [WindowFact]
    public void A_new_player_sets_a_profile_plays_loses_sees_the_scores_here_and_on_the_leaderboard_and_finds_them_after_a_restart()
    {
        int score;
        int firstBestWidth;
        using (WindowAppDriver app = Start())
        {
            // First launch: the how-to-play card comes first; Enter closes it, over the profile screen.
            WaitFor(app, "first-launch-how-to-play", s => Is(app, s, new Vector2(240, 695), Orange));
            app.Key("Return");
            Screenshot first = WaitFor(app, "first-launch-profile-screen", s => Is(app, s, new Vector2(80, 560), Orange));
            Assert.True(Is(app, first, new Vector2(80, 560), Orange), Why("the profile screen's Save button", app, first, new Vector2(80, 560)));

            // Each letter shows in its field before the Tab: letters that reach the window in the same frame as the Tab are not typed.
            TypeChecked(app, PersianName, FieldText(236));
            KeyAndSettle(app, "Tab");
            TypeChecked(app, TarkoName, FieldText(332));
            KeyAndSettle(app, "Tab");
            TypeChecked(app, "12", FieldText(428));
            Screenshot typed = Step(app, "profile-typed");
            foreach (float fieldTop in new[] { 236f, 332f, 428f })
            {
                Assert.True(InkWidth(app, typed, (70, fieldTop + 8, 410, fieldTop + 44), White) > 10, $"the field at {fieldTop} shows no text\n{app.Output}");
            }
            // The launch registers the player a second after start; saving before that would register
            // again instead of updating, and on a loaded machine the typing can be quicker than the reply.
            WaitForLog(app, "_palyerProfile.Upload : True");
            KeyAndSettle(app, "Tab");
            app.Key("Return");

            Screenshot menu = WaitFor(app, "menu-after-profile", s => MenuUncovered(app, s));
            Assert.True(Is(app, menu, new Vector2(124, 550), Blue, 40), Why("the Scores button", app, menu, new Vector2(124, 550)));
            firstBestWidth = InkWidth(app, menu, MenuBestArea, MenuBestBackground(app, menu));
            Assert.InRange(firstBestWidth, 10, 40);
            // Saved and sent: the service already knew the player (registered a second after launch), so this is an update.
            WaitForLog(app, "UpdateUser Successfuly :204");

            // Play: Enter on the focused Play button.
            app.Key("Return");
            WaitFor(app, "run-started", s => Is(app, s, new Vector2(418, 18), Blue, 40));

            // Lose: steer one way until the Tarko falls out of view. The run's end is told by its score
            // going to the leaderboard, not by a pixel: the Tarko's own body is the buttons' orange, so a
            // single pixel can match in mid-run.
            var clock = Stopwatch.StartNew();
            while (!ScoreValue().IsMatch(app.Output))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(180), "The run did not end.\n" + Tail(app.Output));
                app.HoldKey(clock.Elapsed < TimeSpan.FromSeconds(60) ? "Left" : "Right", TimeSpan.FromSeconds(1.5));
            }

            // No advert network serves the desktop: the game-over panel comes straight up, Play again focused.
            Screenshot gameOver = WaitFor(app, "game-over-panel", s => Is(app, s, new Vector2(84, 440), Orange, 30), TimeSpan.FromSeconds(5));
            Assert.False(IsDark(app, gameOver, new Vector2(10, 400)), "Something dark lies over the game-over panel.\n" + Tail(app.Output));
            Assert.DoesNotContain(AdvertOpened, app.Output, StringComparison.Ordinal);
            Assert.True(HasColour(app, gameOver, (64, 294, 416, 346), Gold, 45), "The game-over score is not shown in the new-best gold.\n" + Tail(app.Output));
            Assert.True(InkWidth(app, gameOver, (64, 346, 416, 390), White) > 100, "The game-over panel shows no best score line.");
            score = WaitForScore(app);
            Assert.True(score > 0, "The run scored nothing.");

            // Back to the menu (Tab from Play again to Menu): the best score is the run's.
            KeyAndSettle(app, "Tab");
            app.Key("Return");
            Screenshot back = WaitFor(app, "menu-new-best", s => MenuUncovered(app, s));
            int digits = score.ToString(CultureInfo.InvariantCulture).Length;
            int bestWidth = InkWidth(app, back, MenuBestArea, MenuBestBackground(app, back));
            Assert.True(bestWidth > firstBestWidth * (digits - 0.5), $"best score label {bestWidth} px wide for {score}, '0' was {firstBestWidth} px");

            CheckScoreScreen(app, "first-visit");

            // The first back hides the score screen, the second quits: the second must not reach the same frame.
            app.Key("Escape");
            WaitFor(app, "menu-after-back", s => MenuUncovered(app, s));
            app.Key("Escape");
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
        }

        using (WindowAppDriver again = Start())
        {
            // A complete profile: the menu opens with no screen over it, and the best score stands.
            Screenshot menu = WaitFor(again, "restart-menu", s => MenuUncovered(again, s));
            Assert.True(Is(again, menu, new Vector2(124, 550), Blue, 40), Why("the Scores button (no profile screen)", again, menu, new Vector2(124, 550)));
            int digits = score.ToString(CultureInfo.InvariantCulture).Length;
            Assert.True(InkWidth(again, menu, MenuBestArea, MenuBestBackground(again, menu)) > firstBestWidth * (digits - 0.5), "The best score is gone after the restart.");
            WaitForLog(again, "\"Name\":\"" + PersianName + "\",\"TarkoName\":\"" + TarkoName + "\",\"Age\":12");
            CheckScoreScreen(again, "after-restart");
            again.Key("Escape");
            WaitFor(again, "restart-menu-after-back", s => MenuUncovered(again, s));
            again.Key("Escape");
            Assert.Equal(0, again.WaitForExit(TimeSpan.FromSeconds(30)));
        }
    }

    /// <summary>Where the text of the profile field whose box starts at <paramref name="top"/> is drawn (logical pixels).</summary>
    private static (float X0, float Y0, float X1, float Y1) FieldText(float top) => (66, top + 6, 414, top + 46);

    /// <summary>
    /// Types letter by letter, each until the field's text changes, retyping one that never shows: a lost
    /// letter would only show after the restart. The caret blinks on the text's edge, over the last letter
    /// of a right-to-left text, so the text is only compared in screenshots where the caret is off.
    /// </summary>
    private static void TypeChecked(WindowAppDriver app, string text, (float X0, float Y0, float X1, float Y1) area)
    {
        string before = TextPixels(app, CaretOff(app, area, _ => true, TimeSpan.FromSeconds(10))
            ?? throw new Xunit.Sdk.XunitException($"The caret never went off in the field at {area.Y0}.\n{Tail(app.Output)}"), area);
        foreach (char letter in text)
        {
            for (int attempt = 0; ; attempt++)
            {
                Assert.True(attempt < 3, $"The letter {letter} never reached the field.\n{Tail(app.Output)}");
                app.Type(letter.ToString());
                // Generous: a letter that shows late must not be typed twice.
                Screenshot? changed = CaretOff(app, area, s => TextPixels(app, s, area) != before, TimeSpan.FromSeconds(10));
                if (changed != null)
                {
                    before = TextPixels(app, changed, area);
                    break;
                }
            }
        }
    }

    /// <summary>The first screenshot without the caret in the area that shows what <paramref name="shows"/> looks for; null after the time-out.</summary>
    private static Screenshot? CaretOff(WindowAppDriver app, (float X0, float Y0, float X1, float Y1) area, Func<Screenshot, bool> shows, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            Screenshot shot = app.Screenshot();
            if (!HasColour(app, shot, area, Caret, 10) && shows(shot))
            {
                return shot;
            }
        }
        while (clock.Elapsed < timeout);
        return null;
    }

    /// <summary>Which pixels of an area are the text's own ink (not the caret), as a string to compare two screenshots by.</summary>
    private static string TextPixels(WindowAppDriver app, Screenshot shot, (float X0, float Y0, float X1, float Y1) area)
    {
        Letterbox box = app.LetterboxOf(shot);
        Vector2 a = box.ToWindow(new Vector2(area.X0, area.Y0));
        Vector2 b = box.ToWindow(new Vector2(area.X1, area.Y1));
        var bits = new System.Text.StringBuilder();
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                bits.Append(shot.Is(x, y, FieldInk, 20) ? '1' : '0');
            }
        }
        return bits.ToString();
    }

    /// <summary>The score screen: the run in the local list, then the player in the leaderboard's last-day list.</summary>
    private void CheckScoreScreen(WindowAppDriver app, string visit)
    {
        app.ClickLogical(new Vector2(240, 566));
        Screenshot local = WaitFor(app, "scores-local-" + visit, s => Is(app, s, new Vector2(45, 258 - 56), RowTint, 6));
        Assert.True(InkWidth(app, local, (34, 206, 446, 232), RowTint) > 60, "The local list's first row shows no run.");

        app.ClickLogical(new Vector2(345, 118));
        Screenshot global = WaitFor(app, "scores-global-" + visit, s => Is(app, s, new Vector2(45, 258), RowTint, 6), TimeSpan.FromSeconds(30));
        Assert.True(InkWidth(app, global, (34, 262, 446, 288), RowTint) > 60, "The global list's first row is empty.");
        WaitForLog(app, "\"tarkoName\":\"" + TarkoName + "\"");
        // Under the list, the player's own place: "You: #1 of 1".
        WaitFor(app, "scores-global-rank-" + visit, s => InkWidth(app, s, (34, 646, 446, 672), White) > 60);
        WaitForLog(app, "\"index\":1,\"score\":");
    }

    /// <summary>The menu with nothing over it: its buttons in their own colours, not dimmed by a screen's backdrop.</summary>
    private static bool MenuUncovered(WindowAppDriver app, Screenshot s) =>
        Is(app, s, new Vector2(100, 384), Orange, 40) && Is(app, s, new Vector2(124, 482), Blue, 40);

    private static readonly (float X0, float Y0, float X1, float Y1) MenuBestArea = (132, 276, 348, 340);

    private static (byte R, byte G, byte B) MenuBestBackground(WindowAppDriver app, Screenshot shot) => Colour(app, shot, new Vector2(134, 280));

    private WindowAppDriver Start()
    {
        ServiceSettings service = _service!.Settings;
        return WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo", new Dictionary<string, string>
        {
            ["QUILLO_DATA_DIR"] = _gameData,
            ["QUILLO_URL_API"] = service.Url_Api,
            ["QUILLO_TRUSTED_ROOT"] = service.TrustedRootCertificateFile!,
        });
    }

    /// <summary>
    /// Presses a key and waits until the app has handled it. Tab takes the whole frame it arrives in, so
    /// a key that reached the window in the same frame (a slow frame on a loaded machine) would be lost.
    /// </summary>
    private static void KeyAndSettle(WindowAppDriver app, string key)
    {
        app.Key(key);
        Settle(app);
    }

    /// <summary>
    /// Two screenshots in a row: the second one's frame starts after the first one's frame polled the
    /// window's events, so every key or letter sent before this call has been handled.
    /// </summary>
    private static void Settle(WindowAppDriver app)
    {
        app.Screenshot();
        app.Screenshot();
    }

    private Screenshot Step(WindowAppDriver app, string name)
    {
        Screenshot shot = app.Screenshot();
        Keep(app, name);
        return shot;
    }

    /// <summary>Screenshots until one shows what it should; that one is kept for the step.</summary>
    private Screenshot WaitFor(WindowAppDriver app, string name, Func<Screenshot, bool> shows, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Screenshot shot = app.Screenshot();
            if (shows(shot))
            {
                Keep(app, name);
                return shot;
            }
            if (clock.Elapsed > (timeout ?? TimeSpan.FromSeconds(30)))
            {
                Keep(app, name + "-FAILED");
                Assert.Fail($"Step '{name}': the screen does not show what it should (see {name}-FAILED.png).\n{Tail(app.Output)}");
            }
            Thread.Sleep(250);
        }
    }

    /// <summary>Copies the app's latest screenshot into the test output folder under the step's name.</summary>
    private void Keep(WindowAppDriver app, string name) => GameScreens.KeepLatest(app, $"whole-game-{++_shot:00}-{name}");

    private static void WaitForLog(WindowAppDriver app, string text)
    {
        Assert.True(SpinWait.SpinUntil(() => app.Output.Contains(text, StringComparison.Ordinal), 30_000), $"The game never logged {text}.\n{Tail(app.Output)}");
    }

    /// <summary>The run's score as uploaded to the leaderboard (the highest score value sent).</summary>
    private static int WaitForScore(WindowAppDriver app)
    {
        int best = -1;
        SpinWait.SpinUntil(() =>
        {
            foreach (Match m in ScoreValue().Matches(app.Output))
            {
                best = Math.Max(best, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            return best >= 0;
        }, 30_000);
        Assert.True(best >= 0, "No score was sent to the leaderboard.\n" + Tail(app.Output));
        return best;
    }

    [GeneratedRegex("\"scoreValue\":(-?\\d+)")]
    private static partial Regex ScoreValue();

    private static (byte R, byte G, byte B) Colour(WindowAppDriver app, Screenshot shot, Vector2 logical)
    {
        Vector2 p = app.LetterboxOf(shot).ToWindow(logical);
        return shot.At((int)p.X, (int)p.Y);
    }

    private static bool Is(WindowAppDriver app, Screenshot shot, Vector2 logical, (byte R, byte G, byte B) colour, int tolerance = 16)
    {
        Vector2 p = app.LetterboxOf(shot).ToWindow(logical);
        return shot.Is((int)p.X, (int)p.Y, colour, tolerance);
    }

    private static bool IsDark(WindowAppDriver app, Screenshot shot, Vector2 logical)
    {
        (byte r, byte g, byte b) = Colour(app, shot, logical);
        return r < 60 && g < 60 && b < 70;
    }

    private static bool HasColour(WindowAppDriver app, Screenshot shot, (float X0, float Y0, float X1, float Y1) area, (byte R, byte G, byte B) colour, int tolerance)
    {
        Letterbox box = app.LetterboxOf(shot);
        Vector2 a = box.ToWindow(new Vector2(area.X0, area.Y0));
        Vector2 b = box.ToWindow(new Vector2(area.X1, area.Y1));
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                if (shot.Is(x, y, colour, tolerance))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>How wide (logical pixels) the marks on a plain background are inside an area: 0 when there are none.</summary>
    private static int InkWidth(WindowAppDriver app, Screenshot shot, (float X0, float Y0, float X1, float Y1) area, (byte R, byte G, byte B) background)
    {
        Letterbox box = app.LetterboxOf(shot);
        Vector2 a = box.ToWindow(new Vector2(area.X0, area.Y0));
        Vector2 b = box.ToWindow(new Vector2(area.X1, area.Y1));
        var ink = shot.InkBounds((int)a.X, (int)a.Y, (int)b.X, (int)b.Y, background, tolerance: 40);
        return ink is (int left, _, int right, _) ? (int)((right - left + 1) / box.Scale) : 0;
    }

    private static string Why(string what, WindowAppDriver app, Screenshot shot, Vector2 logical) =>
        $"expected {what} at {logical}, found {Colour(app, shot, logical)}\n{Tail(app.Output)}";

    private static string Tail(string output) => output.Length <= 4000 ? output : output[^4000..];

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A child's file handle may linger a moment; temp folders are cleaned by the system.
        }
    }
}
