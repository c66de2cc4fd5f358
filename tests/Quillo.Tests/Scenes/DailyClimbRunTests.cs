/*
 * Checks that a daily run depends on its date and not on the process or the engine's seed, and
 * that the date reaches the summary, the HUD tag, the replay header and the command line. Game
 * starts the built game as a separate process and returns its summary, from which Line picks
 * single values; Laid builds the scene inside the test process and turns it into text that can be
 * compared. The remaining tests record and verify a daily replay, click through the menu, and read
 * a replay in the older layout. Everything about a day goes through DailyRun, which has to be set
 * before the game scene loads.
 */
using System.Diagnostics;
using Quillo.Replays;
using Quillo.Scenes;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Tests.Scenes;

/// <summary>The daily climb as the game plays it: the day's level in any process, the day in the summary and the replay.</summary>
public sealed class DailyClimbRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-daily-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The game's assembly is expected beside the test's own, in the test's output folder.
    /// </summary>
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Quillo.dll");

    [Fact]
    public async Task Two_processes_play_the_same_daily_run_and_another_day_plays_another()
    {
        // Not seeded: only the day's seed can make the two runs one.
        Task<string>[] runs = [Game("--daily", "2027-01-03"), Game("--daily", "2027-01-03"), Game("--daily", "2027-01-04")];
        string[] summaries = await Task.WhenAll(runs);

        Assert.Equal("2027-01-03", Line(summaries[0], "daily"));
        // The same day must give the same summary line for line. For the other day only the score
        // is compared, since its daily line differs in any case.
        Assert.Equal(summaries[0], summaries[1]);
        Assert.NotEqual(Line(summaries[0], "score"), Line(summaries[2], "score"));
    }

    [Fact]
    public void Two_engines_lay_the_days_platforms_where_each_other_does()
    {
        var day = new DateOnly(2027, 1, 3);

        // The engine seeds differ here, so equal layouts can only come from the day. The next
        // check keeps the engine seed and changes the day.
        Assert.Equal(Laid(day, engineSeed: 1), Laid(day, engineSeed: 2));
        Assert.NotEqual(Laid(day, engineSeed: 1), Laid(day.AddDays(1), engineSeed: 1));
    }

    /// <summary>Every object of a fresh daily scene with its place, in the order they joined.</summary>
    private string Laid(DateOnly day, int engineSeed)
    {
        // Calls with the same engine seed use the same folder one after another, so each game is
        // shut down before the method returns.
        var host = new Quillo.Engine.Hosting.HeadlessHost(QuilloApp.Options(engineSeed, Path.Combine(_folder, "laid-" + engineSeed)));
        QuilloApp.Install(host.Engine, TestDrive.Settings(host.Engine.Paths, serviceIfNamed: false));
        // Must come before LoadScene, as the scene is laid out for the day it finds in the
        // services.
        host.Engine.Services.Set(new DailyRun(day));
        host.LoadScene(SceneNames.Game);
        host.Step();
        // The R format writes each coordinate so that it reads back exactly, and even the smallest
        // shift makes the texts differ.
        string laid = string.Join("\n", host.Scene.Objects
            .Select(o => FormattableString.Invariant($"{o.Name} {o.Position.X:R} {o.Position.Y:R}")));
        host.Engine.Shutdown();
        // Two empty scenes would compare as equal, so an empty text fails here.
        Assert.NotEmpty(laid);
        return laid;
    }

    [Fact]
    public void A_daily_runs_replay_names_its_day_and_verifies()
    {
        string file = Path.Combine(_folder, "daily.replay");
        var summary = new StringWriter();
        // No seed is given; the one found in the replay below must have come from the day.
        HeadlessRun.Run(30f, seed: null, Quillo.Gameplay.AutopilotSkill.Perfect, summary, Path.Combine(_folder, "data"), recordFile: file,
            daily: new DateOnly(2027, 1, 3));
        byte[] bytes = File.ReadAllBytes(file);

        ReplayFile replay = ReplayFile.Read(bytes);
        Assert.Equal("2027-01-03", replay.Header.Daily);
        Assert.Equal(DailyClimb.SeedFor(new DateOnly(2027, 1, 3)), new ReplayBodyReader(replay.Payload()).Start.Seed);
        ReplayOutcome outcome = ReplayRun.Verify(bytes);
        Assert.True(outcome.Verified, outcome.Why);
        // Ties the summary printed while recording to the score reached when the replay is run
        // again.
        Assert.Equal(Line(summary.ToString(), "score"), outcome.Reached.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_menus_daily_climb_plays_today_with_its_tag_and_play_goes_back_to_an_ordinary_run()
    {
        var host = new Quillo.Engine.Hosting.HeadlessHost(QuilloApp.RunOptions(dataFolder: Path.Combine(_folder, "menu"), writeLogFile: false));
        QuilloApp.Install(host.Engine, TestDrive.Settings(host.Engine.Paths, serviceIfNamed: false));
        host.LoadScene(SceneNames.StartMenu);
        host.Step(3);

        host.Click("Btn_Daily");
        host.Step(20);
        DateOnly today = DailyRun.Today();
        Assert.Equal(SceneNames.Game, host.Scene.Name);
        Assert.Equal(today, DailyRun.Of(host.Engine)?.Day);
        // For 3 January the tag reads "Daily · 3 Jan", whatever the machine's culture.
        Assert.Equal("Daily · " + today.ToString("d MMM", System.Globalization.CultureInfo.InvariantCulture), Tag(host));
        Assert.Equal(DailyClimb.Format(today), GameSceneBuilder.Summary(host.Scene)["daily"]);

        host.LoadScene(SceneNames.StartMenu);
        host.Step(3);
        host.Click("Btn_Play");
        host.Step(20);
        Assert.Equal(SceneNames.Game, host.Scene.Name);
        // Play must clear the day the menu set earlier, or this run would be a daily one too.
        Assert.Null(DailyRun.Of(host.Engine));
        Assert.Equal("", Tag(host));
        Assert.False(GameSceneBuilder.Summary(host.Scene).ContainsKey("daily"));
        host.Engine.Shutdown();
    }

    /// <summary>
    /// Throws when the label is missing, so an empty result means a label that is there and blank.
    /// </summary>
    private static string Tag(Quillo.Engine.Hosting.HeadlessHost host) =>
        host.Scene.Find("txt_Daily")?.GetComponent<Quillo.Engine.UI.Label>()?.Text ?? throw new InvalidOperationException("No daily tag in the HUD.");

    [Fact]
    public void A_replay_written_before_runs_named_their_day_still_reads_as_an_ordinary_run()
    {
        var header = new ReplayHeader("1", "", "", 42, 1.5, 1, 2f, true, Frames: 0);
        byte[] now = ReplayFile.Write(header, new ReplayBodyWriter(new RunStart(7, 0, 0, 0, 1f, [])).ToArray());
        // The older layout: format 1, and no day between the frame count and the body's hash.
        int day = 4 + 2 + (1 + 1) + 1 + 1 + 4 + 8 + 4 + 4 + 1 + 4;
        // The sum comes to 35. The string "1" takes a length byte and a character, each empty
        // string only its length byte, and the numbers their fixed sizes; the byte at 35 is then
        // the zero length of the empty day. A changed layout fails here before the wrong byte is
        // cut out.
        Assert.Equal(0, now[day]);
        byte[] older = [.. now[..day], .. now[(day + 1)..]];
        // The format number is the two bytes after the first four, low byte first, so this alone
        // makes it 1.
        older[4] = 1;

        ReplayFile read = ReplayFile.Read(older);

        // The header was built without a day, so a day missing from the bytes must read back as
        // that same default.
        Assert.Equal(header, read.Header);
        Assert.Equal(7, new ReplayBodyReader(read.Payload()).Start.Seed);
    }

    /// <summary>
    /// A day must be written year first and must exist, which rules out 30 February. It cannot go
    /// with a seed or a replay, as each of those already fixes the run.
    /// </summary>
    [Theory]
    [InlineData("--headless 5 --daily", true)]
    [InlineData("--headless 5 --daily 2027-01-03", true)]
    [InlineData("--daily 2027-02-28 --headless 5", true)]
    [InlineData("--daily", true)]
    [InlineData("--headless 5 --daily 03-01-2027", false)]
    [InlineData("--headless 5 --daily 2027-02-30", false)]
    [InlineData("--headless 5 --seed 3 --daily", false)]
    [InlineData("--replay r.replay --daily", false)]
    public void The_command_line_takes_a_day_or_today(string args, bool valid)
    {
        if (!valid)
        {
            Assert.Throws<FormatException>(() => CommandLine.Parse(args.Split(' ')));
            return;
        }
        CommandLine line = CommandLine.Parse(args.Split(' '));
        // Takes the first word after --daily that is not an option. "--headless 5 --daily" leaves
        // nothing, so today is expected.
        string? given = args.Split(' ').SkipWhile(a => a != "--daily").Skip(1).FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        Assert.Equal(given ?? DailyClimb.Format(DailyRun.Today()), line.Daily is DateOnly d ? DailyClimb.Format(d) : null);
    }

    private async Task<string> Game(params string[] args)
    {
        // Redirected output and a changed environment both need UseShellExecute off.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in (string[])[GameDll, "--headless", "20", "--autopilot", .. args])
        {
            start.ArgumentList.Add(a);
        }
        // Each process gets a new data folder, because the three games run at the same time and
        // must not meet in one set of records.
        start.Environment["QUILLO_DATA_DIR"] = Directory.CreateTempSubdirectory("quillo-daily-run-").FullName;
        start.Environment["QUILLO_URL_API"] = "https://127.0.0.1:9/";
        using Process game = Process.Start(start)!;
        // Reading of standard output starts before standard error is awaited; otherwise the child
        // could block on a full pipe while the test waits for it.
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        string errors = await game.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await game.WaitForExitAsync(limit.Token);
        Assert.True(game.ExitCode == 0, errors);
        Directory.Delete(start.Environment["QUILLO_DATA_DIR"]!, recursive: true);
        return await stdout;
    }

    /// <summary>
    /// Gives the text after "key: ", so "score: 12" yields "12", or null when no line has that key.
    /// The carriage return is trimmed for Windows line ends.
    /// </summary>
    private static string? Line(string summary, string key) =>
        summary.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.StartsWith(key + ": ", StringComparison.Ordinal))?[(key.Length + 2)..];
}
