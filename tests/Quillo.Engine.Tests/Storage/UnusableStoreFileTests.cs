/*
 * Checks what the record store does when it is opened on a file it can't use. Damage first spoils
 * the file in one named way, with the help of WriteNotes and of raw SQL on a connection of its
 * own; the store is then opened on the same path, must put the old file aside and must start
 * empty. Another test blocks the path altogether and follows one store from memory-only to
 * writable. Order matters: each helper closes its store or connection before the next open, so no
 * earlier step still holds the file.
 */
using Microsoft.Data.Sqlite;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Storage;

namespace Quillo.Engine.Tests.Storage;

public sealed class UnusableStoreFileTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Damages => ["garbage", "truncated", "newer layout", "foreign tables", "field of another type"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void AnUnusableFileIsKeptAsideByteForByteAndAnEmptyStoreTakesItsPlace(string damage)
    {
        Damage(damage);
        byte[] before = File.ReadAllBytes(_folder.FilePath);
        var errors = new List<string>();

        RecordStore store;
        // Only log lines that name this test's own file are kept, so a line about some other file
        // can't upset the count of exactly one error below.
        using (DebugLog.Listen(line => { if (line.Contains(_folder.FilePath, StringComparison.Ordinal)) { errors.Add(line); } }))
        {
            store = _folder.Open();
        }

        using (store)
        {
            Assert.NotNull(store.KeptAsidePath);
            Assert.Equal(before, File.ReadAllBytes(store.KeptAsidePath));
            string error = Assert.Single(errors);
            Assert.StartsWith("ERROR ", error, StringComparison.Ordinal);
            Assert.Contains(store.KeptAsidePath, error, StringComparison.Ordinal);

            Assert.Equal(_folder.FilePath, store.FilePath);
            Assert.Empty(store.All<Note>());
            store.Write(() => store.Add(new Note { Title = "fresh" }));
        }
        using RecordStore reopened = _folder.Open();
        // The first open left a usable file behind, so this one has nothing to put aside, and the
        // note is read back from disk.
        Assert.Null(reopened.KeptAsidePath);
        Assert.Equal("fresh", Assert.Single(reopened.All<Note>()).Title);
    }

    [Fact]
    public void AFolderInThePlaceOfTheFileIsMovedAsideWithItsContents()
    {
        Directory.CreateDirectory(_folder.FilePath);
        File.WriteAllText(Path.Combine(_folder.FilePath, "inside.txt"), "keep me");

        using RecordStore store = _folder.Open();

        Assert.Equal("keep me", File.ReadAllText(Path.Combine(store.KeptAsidePath!, "inside.txt")));
        store.Write(() => store.Add(new Note()));
        Assert.True(File.Exists(_folder.FilePath));
    }

    [Fact]
    public void WhenNoFileCanBeUsedTheStoreLivesInMemoryKnowingNothingAndRefusesWritesUntilItCan()
    {
        string blocker = Path.Combine(_folder.Folder, "not-a-folder");
        // A plain file stands where the path needs a folder, so records.db can't be created
        // beneath it.
        File.WriteAllText(blocker, "a file where a folder should be");
        var configuration = new StoreConfiguration { FilePath = Path.Combine(blocker, "records.db"), SchemaVersion = 1 };

        using RecordStore store = RecordStore.Open(configuration, Note.Schema);

        Assert.Equal(RecordStore.InMemory, store.FilePath);
        Assert.Equal(StoreAccess.Unavailable, store.Access);
        Assert.Equal(StoreTrouble.ReadOnly, store.Trouble);
        Assert.Null(store.First<Note>());
        // A write taken in memory would be lost at quit while looking stored: the caller keeps it instead.
        var refused = Assert.Throws<StoreUnavailableException>(() => store.Write(() => store.Add(new Note { Count = 3 })));
        Assert.Equal(StoreTrouble.ReadOnly, refused.Trouble);
        Assert.False(store.TryBecomeWritable());
        Assert.Equal("a file where a folder should be", File.ReadAllText(blocker));

        // With a real folder in place the same store object gets its file; it need not be opened
        // again.
        File.Delete(blocker);
        Directory.CreateDirectory(blocker);
        Assert.True(store.TryBecomeWritable());
        store.Write(() => store.Add(new Note { Count = 3 }));
        Assert.Equal(Path.Combine(blocker, "records.db"), store.FilePath);
        Assert.Equal(3, store.First<Note>()!.Count);
    }

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "garbage":
                // The pattern is the same on each run: 0, 138, 25, 163 and so on, within 0 to 250,
                // so the cast to byte loses nothing.
                File.WriteAllBytes(_folder.FilePath, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251))]);
                break;
            case "truncated":
                WriteNotes(200);
                // Two hundred titles of 100 letters make sure that half the length cuts into
                // stored data. The block closes the file before the test opens it.
                using (FileStream file = File.Open(_folder.FilePath, FileMode.Open))
                {
                    file.SetLength(file.Length / 2);
                }
                break;
            case "newer layout":
                WriteNotes(3);
                Sql("UPDATE __store_layout SET version = 99;");
                break;
            case "foreign tables":
                Sql("CREATE TABLE Other (x INTEGER); INSERT INTO Other VALUES (1);");
                break;
            case "field of another type":
                WriteNotes(1);
                // The old column must give up its name first; then Count exists again, but as
                // TEXT.
                Sql("ALTER TABLE Note RENAME COLUMN Count TO OldCount; ALTER TABLE Note ADD COLUMN Count TEXT;");
                break;
            default:
                // A name without a case fails the test instead of leaving the file undamaged.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private void WriteNotes(int count)
    {
        using RecordStore store = _folder.Open();
        store.Write(() =>
        {
            for (int i = 0; i < count; i++)
            {
                store.Add(new Note { Title = new string('n', 100), Count = i });
            }
        });
    }

    private void Sql(string sql)
    {
        // A pooled connection would stay open after Dispose and keep hold of the file that the
        // store has to move.
        using var connection = new SqliteConnection($"Data Source={_folder.FilePath};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
