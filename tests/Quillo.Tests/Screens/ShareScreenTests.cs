/*
 * Checks the share screen: the texts it composes when the menu starts, and what a tap on its
 * button leads to. ShareOpen seeds a profile and scores, loads the menu and opens the screen, so
 * each test begins with it shown. A tap acts only after a delay, so the tests look at the share
 * sheet, the log or the notice after letting time run, and one hides the screen before the delay
 * is over.
 */
using Quillo.Engine;
using Quillo.Engine.Platform;
using Quillo.Engine.UI;
using Quillo.Screens;

namespace Quillo.Tests.Screens;

public sealed class ShareScreenTests
{
    /// <summary>
    /// The expected text, written out apart from the screen's own so that a change of wording is
    /// noticed. The places take the name, the tarko name and the best score.
    /// </summary>
    private const string Body = "Hello, I am {0} and my tarko name is {1}, my record in the Quillo is {2}. Can you break my record?\n\nInstall :\nhttps://quillo.example/get";

    /// <summary>
    /// The services callback lets a test replace an engine service before the menu loads. Profile
    /// and scores must be seeded before Load, as the texts are composed at start-up. Scores are
    /// dated one minute apart with the first the newest: for 30, 250, 90 the best is neither the
    /// latest nor the oldest, so it must be found by value.
    /// </summary>
    private static MenuHarness ShareOpen(string? name, string? tarkoName, int[] scores, Action<GameEngine>? services = null)
    {
        var app = new MenuHarness(services: services);
        app.SeedProfile(name, tarkoName, 9);
        app.SeedScores(scores.Select((s, i) => (DateTimeOffset.UtcNow.AddMinutes(-i), s)));
        app.Load(SceneNames.StartMenu);
        app.Host.Click("Btn_Share");
        app.Host.RunSeconds(0.25f);
        Assert.True(app.Object("Canvas_Share").IsShown);
        return app;
    }

    /// <summary>
    /// The last row has neither names nor scores: null names become empty text and the best score
    /// counts as 0, so the body still formats.
    /// </summary>
    [Theory]
    [InlineData("Sara", "Tiko", new[] { 30, 250, 90 }, "Your Score : 250", "Sara", "Tiko", 250)]
    [InlineData("سارا", "تارکو", new[] { 5 }, "Your Score : 5", "سارا", "تارکو", 5)]
    [InlineData(null, null, new int[0], "Your Score : 0", "", "", 0)]
    public void Texts_are_composed_at_start_up(string? name, string? tarkoName, int[] scores, string label, string shownName, string shownTarko, int best)
    {
        using MenuHarness app = ShareOpen(name, tarkoName, scores);
        Canvas_Share share = app.Find<Canvas_Share>();

        Assert.Equal(label, share.txt_Score!.Text);
        Assert.Equal("Share Quillo", share.subject);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Body, shownName, shownTarko, best), share.body);
        Assert.Equal("https://quillo.example/get", share.InstallUrl);
    }

    [Fact]
    public void Each_tap_shares_the_body_as_the_text_and_shows_a_notice()
    {
        using MenuHarness app = ShareOpen("Sara", "Tiko", [42]);
        var sheet = (ClipboardShareSheet)app.Engine.Services.Get<IShareSheet>()!;
        string body = app.Find<Canvas_Share>().body;

        app.Host.Click("btn_Share");
        app.Host.Step(2);
        app.Host.Click("btn_Share");
        // Neither tap has shared yet, which shows that both are waiting. Unlike the menu's own
        // buttons, a second tap here is kept, so two shares follow.
        Assert.Equal(0, sheet.ShareCount);
        app.Host.RunSeconds(0.3f);

        Assert.Equal(2, sheet.ShareCount);
        Assert.Equal(body, sheet.LastSharedText);
        Assert.Equal(body, app.Engine.Services.Get<IClipboard>()!.GetText());
        Toast toast = app.Find<Toast>();
        Assert.True(toast.IsVisible);
        Assert.Equal(ClipboardShareSheet.CopiedNotice, toast.Message);
    }

    [Fact]
    public void Without_a_share_sheet_every_tap_writes_one_line_and_nothing_else_happens()
    {
        using MenuHarness app = ShareOpen("Sara", "Tiko", [42], e => e.Services.Set<IShareSheet>(new NoShareSheet()));
        // Start-up writes lines of its own; without clearing them the exact count of two below
        // would fail.
        app.ClearLog();

        app.Host.Click("btn_Share");
        app.Host.Step();
        app.Host.Click("btn_Share");
        app.Host.RunSeconds(0.3f);

        List<string> log = app.Log;
        Assert.Equal(2, log.Count);
        Assert.All(log, l => Assert.Contains(NoShareSheet.Message, l, StringComparison.Ordinal));
        Assert.True(app.Object("Canvas_Share").IsShown);
    }

    [Fact]
    public void Hiding_the_screen_within_the_delay_drops_the_share()
    {
        using MenuHarness app = ShareOpen("Sara", "Tiko", [42]);
        var sheet = (ClipboardShareSheet)app.Engine.Services.Get<IShareSheet>()!;

        app.Host.Click("btn_Share");
        // Back hides the screen while the share is still waiting.
        app.Host.PressBack();
        app.Host.Step();
        // Half a second is longer than the 0.3 that is enough for a share elsewhere, so a count of
        // 0 means the share was dropped and is not just late.
        app.Host.RunSeconds(0.5f);

        Assert.Equal(0, sheet.ShareCount);
    }
}
