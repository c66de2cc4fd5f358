/*
 * Checks how PlayerProfile and UserScore look when new and how they are kept on disk. Each storage
 * test writes through a RecordStore opened with RecordSchema, closes it, then reads the same file
 * with plain SQLite, so table names, columns and the schema version are checked apart from the
 * store's own code. Reopening the store afterwards shows that the records come back unchanged.
 */
using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Wire;

namespace Quillo.Tests.Records;

public sealed class RecordTypesTests : IDisposable
{
    /// <summary>
    /// Each test gets a folder of its own, since xUnit makes a new instance per test; Dispose
    /// removes it with whatever the store left there.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-records-").FullName;

    public RecordTypesTests()
    {
    }

    private string FilePath => Path.Combine(_folder, "records.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void New_records_carry_their_defaults()
    {
        var profile = new PlayerProfile();
        Assert.Equal<object?>(
            [null, null, null, 0, DateTimeOffset.MinValue, DateTimeOffset.MinValue, false],
            [profile.Id, profile.Name, profile.TarkoName, profile.Age, profile.BirthDate, profile.RegistrationDate, profile.Upload]);

        // The id keeps its creation time in whole seconds, so the bounds are cut to seconds too.
        // Otherwise an id made at 10.9 s, read as 10, would seem older than a bound of 10.8.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var score = new UserScore();
        var next = new UserScore();
        Assert.InRange(score.Id.CreationTime.ToUnixTimeSeconds(), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // Both ids may fall in the same second, so the time alone cannot be what tells them apart.
        Assert.NotEqual(score.Id, next.Id);
        Assert.Equal<object?>(
            [ObjectId.Empty, DateTimeOffset.MinValue, 0, null, false, false],
            [score.serverId, score.Date, score.Score, score.playerProfileId, score.Upload, score.Refused]);
    }

    [Fact]
    public void Records_are_kept_under_their_stored_names_at_version_24()
    {
        var score = new UserScore { Score = 12, playerProfileId = "", Date = DateTimeOffset.UtcNow };
        // The block closes the store before the file is opened by other means.
        using (RecordStore store = Open())
        {
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Name = "Sara", Age = 9 });
                store.Add(score);
            });
        }

        // ReadOnly keeps the check from changing the file, and with pooling off, closing the
        // connection really releases it for the reopening and the final delete.
        using (var connection = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            Assert.Equal(["_id", "Name", "TarkoName", "Age", "BirthDate", "RegistrationDate", "Upload"], ColumnsOf(connection, "PlayerProfile"));
            Assert.Equal(["_id", "serverId", "Date", "Score", "playerProfileId", "Upload", "Refused"], ColumnsOf(connection, "UserScore"));
            Assert.Equal(24L, UserVersion(connection));
        }

        using RecordStore reopened = Open();
        UserScore stored = Assert.Single(reopened.All<UserScore>());
        Assert.Equal(score.Id, stored.Id);
        Assert.Equal(ObjectId.Empty, stored.serverId);
        Assert.Equal("", stored.playerProfileId);
        Assert.Equal(("Sara", 9, (string?)null), (reopened.First<PlayerProfile>()!.Name, reopened.First<PlayerProfile>()!.Age, reopened.First<PlayerProfile>()!.Id));
    }

    /// <summary>
    /// Writes a current file, turns it back to version 23 by hand, and opens it again. The values
    /// differ from the defaults, so a record lost and made anew would be noticed.
    /// </summary>
    [Fact]
    public void A_file_of_version_23_is_upgraded_in_place_and_keeps_every_record()
    {
        var score = new UserScore { Score = 77, playerProfileId = "u7", Date = DateTimeOffset.UtcNow, Upload = true };
        using (RecordStore store = Open())
        {
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Id = "u7", Name = "Sara", Upload = true });
                store.Add(score);
            });
        }
        // What version 23 wrote: the same tables without the refusal column.
        using (var connection = new SqliteConnection($"Data Source={FilePath};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand downgrade = connection.CreateCommand();
            // Both changes are needed: the column must be gone for the upgrade to have something
            // to add, and the version number is lowered to match.
            downgrade.CommandText = "ALTER TABLE UserScore DROP COLUMN Refused; PRAGMA user_version = 23;";
            downgrade.ExecuteNonQuery();
            Assert.Equal(23L, UserVersion(connection));
        }

        using (RecordStore upgraded = Open())
        {
            // A null path means the file was upgraded where it stands and not set aside for an
            // empty one.
            Assert.Null(upgraded.KeptAsidePath);
            UserScore stored = Assert.Single(upgraded.All<UserScore>());
            Assert.Equal((score.Id, 77, "u7", true, false), (stored.Id, stored.Score, stored.playerProfileId, stored.Upload, stored.Refused));
            Assert.Equal("u7", upgraded.First<PlayerProfile>()!.Id);
            // Reading false could come from the default alone; writing true and finding it after
            // the next opening shows that the new column is really used.
            upgraded.Write(() => stored.Refused = true);
        }

        using (var connection = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            Assert.Equal(24L, UserVersion(connection));
            // The added column stands last, just as in a newly made file, so both kinds of file
            // have the same layout.
            Assert.Equal(["_id", "serverId", "Date", "Score", "playerProfileId", "Upload", "Refused"], ColumnsOf(connection, "UserScore"));
        }
        using RecordStore reopened = Open();
        Assert.True(Assert.Single(reopened.All<UserScore>()).Refused);
    }

    private static long UserVersion(SqliteConnection connection)
    {
        using SqliteCommand version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        // SQLite integers arrive as boxed long values, so a cast to int would throw; this is why
        // the expected versions are written 24L and 23L.
        return (long)version.ExecuteScalar()!;
    }

    /// <summary>
    /// Opens the test's one file at the current schema version, which also triggers the upgrade of
    /// an older file. The caller must dispose the store.
    /// </summary>
    private RecordStore Open() =>
        RecordStore.Open(new StoreConfiguration { FilePath = FilePath, SchemaVersion = RecordSchema.Version }, RecordSchema.Types);

    private static List<string> ColumnsOf(SqliteConnection connection, string table)
    {
        using SqliteCommand command = connection.CreateCommand();
        // Leaves out columns whose names begin with two underscores. In LIKE a bare _ matches any
        // character, so both are escaped; "_id", with one underscore, stays in the list.
        command.CommandText = $"SELECT name FROM pragma_table_info('{table}') WHERE name NOT LIKE '\\_\\_%' ESCAPE '\\';";
        using SqliteDataReader reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }
}
