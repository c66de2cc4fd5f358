/*
 * Damages the stored records on disk, loads the start menu and checks what the notice canvas tells
 * the player. Each damage case goes through the same steps: seed a profile and scores, spoil the
 * file, load the menu, read the message, close it and visit the menu again. Further tests cover
 * the back key and a second source of notices, a Tarko name the leaderboard refused, which comes
 * back on later visits until it is cleared. The file must be spoiled after the seeding and before
 * the menu loads, because the seeding writes it and the menu's load reports on it.
 */
using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Scenes;
using Quillo.Screens;
using Quillo.Service;

namespace Quillo.Tests.Screens;

/// <summary>A records file that could not be read, wholly or in part, is told to the player once on the start menu.</summary>
public sealed class RecordsNoticeTests
{
    private const string Menu = SceneNames.StartMenu;

    public enum Damage
    {
        None,
        NotADatabase,
        TwoUnreadableScores,
        OneUnreadableScore,
        ZeroedPages,
    }

    /// <summary>
    /// Each case lists fragments the message must contain, since the counts and the kept file's
    /// path differ from run to run. An empty array means that no notice may show.
    /// </summary>
    public static TheoryData<Damage, string[]> Cases => new()
    {
        { Damage.None, [] },
        { Damage.NotADatabase, ["Your records file could not be read, so a new one was started. The old file was kept as:\n", ".unreadable-"] },
        { Damage.TwoUnreadableScores, ["2 records could not be read and were left in the file."] },
        { Damage.OneUnreadableScore, ["1 record could not be read and was left in the file."] },
        { Damage.ZeroedPages, ["Your records file could not be read, so a new one was started. ", " records were saved from it, ", " could not be read. The old file was kept as:\n"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheNoticeShowsOnceOverTheMenuAndItsButtonClosesIt(Damage damage, string[] says)
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        // Spoil picks its rows by these score values, so changing 10, 20 or 30 here means changing
        // its SQL too.
        app.SeedScores([(DateTimeOffset.UtcNow, 10), (DateTimeOffset.UtcNow, 20), (DateTimeOffset.UtcNow, 30)]);
        if (damage == Damage.ZeroedPages)
        {
            // Enough scores to fill pages of their own, one of which is then lost.
            app.SeedScores([.. Enumerable.Range(0, 600).Select(i => (DateTimeOffset.UtcNow, 100 + i))]);
        }
        Spoil(app, damage);

        app.Load(Menu);

        Canvas_Notice notice = app.Find<Canvas_Notice>();
        Assert.Equal(says.Length > 0, notice.Owner.IsShown);
        if (says.Length == 0)
        {
            return;
        }
        foreach (string part in says)
        {
            Assert.Contains(part, notice.txt_Message!.Text, StringComparison.Ordinal);
        }
        if (damage == Damage.NotADatabase)
        {
            // The message ends with a line break and the path of the kept file, so the last piece
            // of the split is the path alone.
            string kept = notice.txt_Message!.Text.Split('\n')[^1];
            Assert.True(File.Exists(kept), kept);
            // A new file means an empty profile: the profile screen opens too, under the notice.
            Assert.True(app.Object("Canvas_Profile").IsShown);
        }
        if (damage == Damage.ZeroedPages)
        {
            // The profile read cleanly and came along: the player is the same player, and the scores left are shown.
            Assert.False(app.Object("Canvas_Profile").IsShown);
            Assert.Equal("Sara", GameController.instance!._palyerProfile.Name);
            // The number is the last word before " records were saved": "...was started. 580
            // records were saved" is cut to "...was started. 580", and its last word is 580.
            int saved = int.Parse(notice.txt_Message!.Text.Split(" records were saved")[0].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
            // The seeding hands over one profile and 3 + 600 scores, 604 records. The range
            // therefore demands that some were lost while most came through.
            Assert.InRange(saved, 400, 602);
            // The count in the message includes the profile, so the scores are one fewer.
            Assert.Equal(saved - 1, GameController.instance.GetAllScore().Count);
        }

        app.Host.Click("btn_NoticeOk");
        app.Host.Step(2);
        Assert.False(notice.Owner.IsShown);

        // Another visit to the menu, after a run, tells nothing again.
        app.Load(SceneNames.Game);
        app.Load(Menu);
        Assert.False(app.Find<Canvas_Notice>().Owner.IsShown);
    }

    [Fact]
    public void TheBackKeyClosesTheNoticeAndDoesNotQuit()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        Spoil(app, Damage.NotADatabase);
        app.Load(Menu);
        Assert.True(app.Find<Canvas_Notice>().Owner.IsShown);

        // The unreadable file also leaves the profile screen open under the notice. One press must
        // close the notice and go no further, neither leaving the menu nor quitting.
        app.Host.PressBack();
        app.Host.Step(2);

        Assert.False(app.Find<Canvas_Notice>().Owner.IsShown);
        Assert.Equal(Menu, app.Scene.Name);
        Assert.False(app.Engine.QuitRequested);
    }

    /// <summary>
    /// Works on the file itself, behind the game's back, so it has to run before the scene that
    /// reads the records is loaded. Damage.None matches no case and leaves the file as it was.
    /// </summary>
    private static void Spoil(MenuHarness app, Damage damage)
    {
        string file = Path.Combine(app.DataFolder, StoreConfiguration.DefaultFileName);
        switch (damage)
        {
            case Damage.NotADatabase:
                File.WriteAllText(file, "this is not a database");
                break;
            case Damage.ZeroedPages:
                using (FileStream pages = File.Open(file, FileMode.Open))
                {
                    // Integer division rounds the middle of the file down to a multiple of 4096,
                    // SQLite's default page size, so the write blanks one whole page and not parts
                    // of two. A length of 36864 gives 18432, then 4 pages, then offset 16384. The
                    // first page, which holds the database header, is spared as long as the file
                    // has at least two pages.
                    pages.Position = pages.Length / 2 / 4096 * 4096;
                    pages.Write(new byte[4096]);
                }
                break;
            case Damage.TwoUnreadableScores or Damage.OneUnreadableScore:
                // Without pooling, disposing the connection really closes the file, so no handle
                // is left on it when the menu loads.
                using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    connection.Open();
                    using SqliteCommand command = connection.CreateCommand();
                    // The two cases spoil different columns. SQLite keeps text that is no number
                    // as text even in a numeric column, so 'many' stays there as a score that
                    // can't be read, and the other case puts a one-byte blob in place of the id.
                    command.CommandText = damage == Damage.TwoUnreadableScores
                        ? "UPDATE \"UserScore\" SET \"Score\" = 'many' WHERE \"Score\" IN (10, 20);"
                        : "UPDATE \"UserScore\" SET \"_id\" = X'00' WHERE \"Score\" = 30;";
                    command.ExecuteNonQuery();
                }
                break;
        }
    }

    [Fact]
    public void A_Tarko_name_the_leaderboard_refused_is_told_on_the_menu_until_another_goes_through()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(Menu);
        Canvas_Notice notice = app.Find<Canvas_Notice>();
        Assert.False(notice.Owner.IsShown);

        // The registration's reply refuses the name while the menu is up.
        RefusedName refused = app.Engine.Services.GetOrAdd(static () => new RefusedName());
        // The test plays the part of the reply by telling the shared RefusedName object directly.
        // No request is needed, and the open menu has to pick the change up within the next two
        // frames.
        refused.Refused("Tiko", RefusedName.Notice(409, "Tiko"));
        app.Host.Step(2);
        Assert.True(notice.Owner.IsShown);
        Assert.Contains("Choose another Tarko name in Profile", notice.txt_Message!.Text, StringComparison.Ordinal);
        app.Host.Click("btn_NoticeOk");
        app.Host.Step(2);
        Assert.False(notice.Owner.IsShown);

        // Back on the menu after a run, it is told again while it stands, and not once a name went through.
        app.Load(SceneNames.Game);
        app.Load(Menu);
        Assert.True(app.Find<Canvas_Notice>().Owner.IsShown);
        // Closing the notice did not end the refusal, as the visit above showed. Clearing it does,
        // so the next visit stays quiet.
        refused.Clear();
        app.Load(SceneNames.Game);
        app.Load(Menu);
        Assert.False(app.Find<Canvas_Notice>().Owner.IsShown);
    }
}
