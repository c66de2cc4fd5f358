using System.Numerics;
using Microsoft.Data.Sqlite;
using Quillo.Engine.Input;
using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.WindowTests;

/// <summary>The real game in a window, started on a records file with rows it cannot read: the notice card shows over the menu.</summary>
public sealed class RecordsNoticeWindowTests
{
    private static readonly (byte R, byte G, byte B) PlayOrange = (0xF2, 0x8C, 0x28);

    [WindowFact]
    public void The_notice_card_shows_over_the_start_menu_and_escape_closes_it()
    {
        string data = Directory.CreateTempSubdirectory("quillo-notice-").FullName;
        try
        {
            WriteStoreWithTwoUnreadableScores(Path.Combine(data, StoreConfiguration.DefaultFileName));
            // A returning player: the how-to-play card was seen long ago.
            File.WriteAllText(Path.Combine(data, "settings.json"), """{ "HowToPlaySeen": true }""");
            using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo",
                new Dictionary<string, string> { ["QUILLO_DATA_DIR"] = data });

            Screenshot notice = app.Screenshot();
            AppStartTests.Keep(app, 1, "records-notice");
            Letterbox box = app.LetterboxOf(notice);
            // The card's OK button (orange) below the message, and the Play button dimmed under the backdrop.
            // Left of the centred label, on the button's orange.
            Vector2 ok = box.ToWindow(new Vector2(120, 400 - (360 / 2) + 276 + 28));
            Vector2 play = box.ToWindow(new Vector2(110, 372 + 20));
            Assert.True(notice.Is((int)ok.X, (int)ok.Y, PlayOrange, tolerance: 40), $"no OK button at {ok}: {notice.At((int)ok.X, (int)ok.Y)}; output:\n{app.Output}");
            Assert.False(notice.Is((int)play.X, (int)play.Y, PlayOrange, tolerance: 40), "the menu is not covered by the notice");

            app.Key("Escape");
            Screenshot menu = app.WaitForScreen(s => GameScreens.MenuUp(app, s));
            GameScreens.KeepLatest(app, "app-start-2-records-notice-closed");
            Assert.True(menu.Is((int)play.X, (int)play.Y, PlayOrange, tolerance: 40), $"the notice did not close: {menu.At((int)play.X, (int)play.Y)}");

            app.Key("Escape");
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A complete, registered profile (so no profile screen opens) and three scores, two of them damaged.</summary>
    private static void WriteStoreWithTwoUnreadableScores(string file)
    {
        using (RecordStore store = RecordStore.Open(new StoreConfiguration { FilePath = file, SchemaVersion = RecordSchema.Version }, RecordSchema.Types))
        {
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Id = "65a1b2c3d4e5f60718293a4b", Name = "Sara", TarkoName = "Tiko", Age = 12, Upload = true });
                foreach (int score in new[] { 10, 20, 30 })
                {
                    store.Add(new UserScore { Score = score, Date = DateTimeOffset.UtcNow, Upload = true });
                }
            });
        }
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "UPDATE \"UserScore\" SET \"Score\" = 'lots' WHERE \"Score\" IN (10, 20);";
        command.ExecuteNonQuery();
    }
}
