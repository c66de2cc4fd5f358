using System.Numerics;
using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.WindowTests;

/// <summary>
/// The real game in a window on records another program holds, and a second game on records the first one
/// holds: neither stalls the window, nothing is set aside, and the player is never replaced by a new one.
/// </summary>
public sealed class RecordsInUseWindowTests
{
    private const string RegisteredId = "65a1b2c3d4e5f60718293a4b";
    private static readonly (byte R, byte G, byte B) PlayOrange = (0xF2, 0x8C, 0x28);

    [WindowFact]
    public void Records_locked_by_another_program_open_the_menu_with_the_waiting_notice_and_are_used_once_free()
    {
        string data = ReturningPlayersFolder();
        try
        {
            using var holder = new SqliteConnection($"Data Source={Path.Combine(data, StoreConfiguration.DefaultFileName)};Pooling=False");
            holder.Open();
            Execute(holder, "BEGIN EXCLUSIVE;");
            using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo",
                new Dictionary<string, string> { ["QUILLO_DATA_DIR"] = data });

            // Drawn at once, lock or not: the menu under the records notice (its OK button), not a black window.
            Screenshot waiting = app.WaitForScreen(s => NoticeUp(app, s));
            AppStartTests.Keep(app, 1, "records-in-use");
            Assert.True(NoticeUp(app, waiting), "no notice over the menu while the records are locked:\n" + app.Output);
            Assert.Contains("cannot be written now (SQLite Error 5: 'database is locked'.)", app.Output, StringComparison.Ordinal);

            holder.Dispose();
            Assert.True(app.WaitForOutput("can be written again", TimeSpan.FromSeconds(10)), "the store was not tried again:\n" + app.Output);
            // The notice now says the records are free; it closes, and the menu quits as usual.
            Assert.True(NoticeUp(app, app.Screenshot()), "the notice went away without a word");
            app.Key("Escape");
            app.WaitForScreen(s => GameScreens.MenuUp(app, s));
            app.Key("Escape");
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));

            Assert.Empty(Directory.GetFiles(data, "records.db.unreadable-*"));
            using RecordStore store = Open(data);
            Assert.Equal(RegisteredId, Assert.Single(store.All<PlayerProfile>()).Id);
            Assert.Equal([10, 20, 30], store.All<UserScore>().Select(s => s.Score));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void A_second_game_on_the_same_records_says_the_first_is_running_and_leaves_them_alone()
    {
        string data = ReturningPlayersFolder();
        try
        {
            var environment = new Dictionary<string, string> { ["QUILLO_DATA_DIR"] = data };
            using WindowAppDriver first = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo", environment);
            Assert.True(GameScreens.MenuUp(first, first.WaitForScreen(s => GameScreens.MenuUp(first, s))), "the first game shows no menu:\n" + first.Output);

            using WindowAppDriver second = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo: Already running", environment);
            Assert.True(second.WaitForOutput("Quillo is already running with these records (" + data + ")"), second.Output);
            // Its own window says so, with a Quit button and no menu behind it.
            Screenshot stop = second.Screenshot();
            AppStartTests.Keep(second, 1, "already-running");
            Assert.True(HasOrangeButton(second, stop), "the second game's window shows no Quit button");
            Assert.False(GameScreens.MenuUp(second, stop), "the second game opened its menu");
            // Enter presses the focused Quit button.
            second.Key("Return");
            Assert.Equal(5, second.WaitForExit(TimeSpan.FromSeconds(15)));
            Assert.DoesNotContain("_palyerProfile StrtUp", second.Output, StringComparison.Ordinal);

            // The first game goes on, and the records hold one player.
            Assert.True(GameScreens.MenuUp(first, first.Screenshot()));
            first.Terminate();
            first.WaitForExit(TimeSpan.FromSeconds(15));
            using RecordStore store = Open(data);
            Assert.Equal(RegisteredId, Assert.Single(store.All<PlayerProfile>()).Id);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static bool NoticeUp(WindowAppDriver app, Screenshot shot)
    {
        Vector2 ok = app.LetterboxOf(shot).ToWindow(new Vector2(120, 400 - (360 / 2) + 276 + 28));
        return shot.Is((int)ok.X, (int)ok.Y, PlayOrange, tolerance: 40);
    }

    /// <summary>Some orange down the middle of the card: the stop screen's one button.</summary>
    private static bool HasOrangeButton(WindowAppDriver app, Screenshot shot)
    {
        for (int y = 200; y < 620; y += 4)
        {
            if (GameScreens.IsOrange(app, shot, new Vector2(120, y)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A registered, complete profile (no profile screen opens), three scores, and the how-to-play card seen.</summary>
    private static string ReturningPlayersFolder()
    {
        string data = Directory.CreateTempSubdirectory("quillo-in-use-").FullName;
        using (RecordStore store = Open(data))
        {
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Id = RegisteredId, Name = "Sara", TarkoName = "Tiko", Age = 12, Upload = true });
                foreach (int score in new[] { 10, 20, 30 })
                {
                    store.Add(new UserScore { Score = score, Date = DateTimeOffset.UtcNow, Upload = true });
                }
            });
        }
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "HowToPlaySeen": true }""");
        return data;
    }

    private static RecordStore Open(string data) => RecordStore.Open(
        new StoreConfiguration { FilePath = Path.Combine(data, StoreConfiguration.DefaultFileName), SchemaVersion = RecordSchema.Version },
        RecordSchema.Types);

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
