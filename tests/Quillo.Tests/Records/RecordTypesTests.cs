/*
 * Checks the two stored record types, first as fresh objects in memory and then through a store
 * file in a temporary folder. The storage test writes through a RecordStore and closes it. It then
 * reads the column names and schema version with a plain SQLite connection, and finally reopens
 * the store to compare the values. Renaming a record property or changing the schema version
 * therefore shows up here as a changed file format.
 */
using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Wire;

namespace Quillo.Tests.Records;

public sealed class RecordTypesTests : IDisposable
{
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

        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var score = new UserScore();
        var next = new UserScore();
        // The id carries its creation time in whole seconds, so both bounds are cut to whole
        // seconds too; a bound with fractions could lie after the id's own time.
        Assert.InRange(score.Id.CreationTime.ToUnixTimeSeconds(), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.NotEqual(score.Id, next.Id);
        Assert.Equal<object?>(
            [ObjectId.Empty, DateTimeOffset.MinValue, 0, null, false],
            [score.serverId, score.Date, score.Score, score.playerProfileId, score.Upload]);
    }

    [Fact]
    public void Records_are_kept_under_their_stored_names_at_version_23()
    {
        var score = new UserScore { Score = 12, playerProfileId = "", Date = DateTimeOffset.UtcNow };
        using (RecordStore store = Open())
        {
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Name = "Sara", Age = 9 });
                store.Add(score);
            });
        }

        // Read-only keeps this look at the file from changing it, and without pooling the handle
        // is released on dispose, before the store is reopened and the folder deleted.
        using (var connection = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            Assert.Equal(["_id", "Name", "TarkoName", "Age", "BirthDate", "RegistrationDate", "Upload"], ColumnsOf(connection, "PlayerProfile"));
            Assert.Equal(["_id", "serverId", "Date", "Score", "playerProfileId", "Upload"], ColumnsOf(connection, "UserScore"));
            using SqliteCommand version = connection.CreateCommand();
            version.CommandText = "PRAGMA user_version;";
            Assert.Equal(23L, version.ExecuteScalar());
        }

        using RecordStore reopened = Open();
        UserScore stored = Assert.Single(reopened.All<UserScore>());
        Assert.Equal(score.Id, stored.Id);
        Assert.Equal(ObjectId.Empty, stored.serverId);
        Assert.Equal("", stored.playerProfileId);
        // The Id that was not set comes back as null, while the empty playerProfileId above stays
        // an empty string: the store keeps the two apart.
        Assert.Equal(("Sara", 9, (string?)null), (reopened.First<PlayerProfile>()!.Name, reopened.First<PlayerProfile>()!.Age, reopened.First<PlayerProfile>()!.Id));
    }

    private RecordStore Open() =>
        RecordStore.Open(new StoreConfiguration { FilePath = FilePath, SchemaVersion = RecordSchema.Version }, RecordSchema.Types);

    private static List<string> ColumnsOf(SqliteConnection connection, string table)
    {
        using SqliteCommand command = connection.CreateCommand();
        // Leaves out columns that start with two underscores, such as __seq, but keeps _id. An
        // unescaped underscore matches any character in LIKE, so without the escapes every name of
        // two or more characters would be dropped.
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
