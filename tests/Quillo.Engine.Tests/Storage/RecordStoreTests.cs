/*
 * Checks RecordStore against a real file: adding, reading, sorting, rolling back, closing and
 * reopening. Every test gets a fresh StoreFolder, opens one or more stores on its single file and
 * works through Note records. A record starts detached and freely writable; adding it ties that
 * same object to the store, after which it changes only inside Write. Tests of what lasts dispose
 * the first store before they open the file again, so the values can come only from disk.
 */
using Quillo.Engine.Storage;
using Quillo.Wire;

namespace Quillo.Engine.Tests.Storage;

public sealed class RecordStoreTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void NewRecordStartsDetachedWithTheDefaultOfEveryKind()
    {
        var note = new Note();

        Assert.False(note.IsAttached);
        Assert.Null(note.Title);
        Assert.Equal(0, note.Count);
        Assert.False(note.Done);
        Assert.Equal(DateTimeOffset.MinValue, note.When);
        // DateTimeOffset equality compares instants and ignores the offset, so the offset needs a
        // check of its own.
        Assert.Equal(TimeSpan.Zero, note.When.Offset);
        Assert.True(note.Ref.IsEmpty);
    }

    [Fact]
    public void AddingAttachesThatSameObjectAndEverythingSurvivesAReopen()
    {
        ObjectId reference = ObjectId.NewId();
        // Adds 0.1234567 seconds, so a store that kept only milliseconds would fail the comparison
        // after reopening.
        var when = new DateTimeOffset(2024, 2, 29, 23, 59, 59, TimeSpan.Zero).AddTicks(1234567);
        var note = new Note { Title = "سلام \"x\"", Count = -5, Done = true, When = when, Ref = reference };
        var empty = new Note { Title = "" };

        using (RecordStore store = _folder.Open())
        {
            store.Write(() =>
            {
                Assert.Same(note, store.Add(note));
                store.Add(empty);
            });
            Assert.True(note.IsAttached);
            Assert.Same(note, store.First<Note>());
        }

        using RecordStore reopened = _folder.Open();
        List<Note> notes = reopened.All<Note>();
        Assert.Equal(2, notes.Count);
        Assert.Equal(("سلام \"x\"", -5, true, when, reference), (notes[0].Title, notes[0].Count, notes[0].Done, notes[0].When, notes[0].Ref));
        // The comparison above goes by instant only. Equal clock ticks as well show that the date
        // came back at the offset it had, zero.
        Assert.Equal(when.Ticks, notes[0].When.Ticks);
        // Empty text is a value of its own, not the absent one.
        Assert.Equal("", notes[1].Title);
        // 7 is the version StoreFolder.Open passes when the test names none.
        Assert.Equal(7, _folder.UserVersion());
        Assert.Equal("wal", _folder.JournalMode());
    }

    [Fact]
    public void AttachedRecordsAreWrittenOnlyInsideAWriteTransactionOfAnOpenHandle()
    {
        var note = new Note();
        // A detached record takes values with no transaction, and takes them again and again.
        note.Count = 1;
        note.Title = "before adding";
        RecordStore store = _folder.Open();
        store.Write(() => store.Add(note));

        var outside = Assert.Throws<InvalidOperationException>(() => note.Count = 2);
        Assert.Contains("outside a write transaction", outside.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => store.Add(new Note()));
        // The refused setter must throw before it changes anything, so the value is still the one
        // from before adding.
        Assert.Equal(1, note.Count);

        store.Write(() => note.Count = 3);
        Assert.Equal(3, note.Count);

        store.Close();
        var closed = Assert.Throws<InvalidOperationException>(() => note.Count = 4);
        Assert.Contains("closed", closed.Message, StringComparison.Ordinal);
        // The closed handle is refused even for an action that does nothing.
        Assert.Throws<InvalidOperationException>(() => store.Write(() => { }));
        Assert.Throws<InvalidOperationException>(() => store.All<Note>());
        // Reading a record that is already in hand still works after closing, and gives the last
        // committed value.
        Assert.Equal(3, note.Count);
    }

    [Fact]
    public void EveryViewOfOneRecordSeesTheSameValuesIncludingListsTakenEarlier()
    {
        using RecordStore store = _folder.Open();
        store.Write(() =>
        {
            store.Add(new Note { Title = "a" });
            store.Add(new Note { Title = "b" });
        });
        List<Note> earlier = store.All<Note>();
        Note first = store.First<Note>()!;
        List<Note> sorted = store.AllByDescending<Note>("Count");

        store.Write(() => first.Done = true);
        // Store order is the order of adding, so earlier[0] is the record that First returned and
        // earlier[1] is "b". The two writes go through different lists, and each must show in the
        // others.
        store.Write(() => earlier[1].Count = 9);

        Assert.True(earlier[0].Done);
        Assert.True(store.All<Note>()[0].Done);
        Assert.Equal(9, sorted.Single(n => n.Title == "b").Count);
        Assert.Equal(9, store.All<Note>()[1].Count);
    }

    [Fact]
    public void FailedWriteLeavesTheFileAndEveryObjectAsTheyWere()
    {
        var original = new DateTimeOffset(2025, 1, 1, 12, 0, 0, TimeSpan.FromHours(2));
        var stored = new Note { Title = "kept", Count = 1 };
        var added = new Note { Title = "new", When = original };
        using (RecordStore store = _folder.Open())
        {
            store.Write(() => store.Add(stored));

            // Kept in a variable so the test can tell that Write lets this very exception through,
            // neither wrapped nor replaced.
            var failure = new InvalidDataException("boom");
            Exception thrown = Assert.Throws<InvalidDataException>(() => store.Write(() =>
            {
                // Covers both kinds of undo in one transaction: changes to a record stored
                // earlier, and a record added and then changed.
                stored.Count = 2;
                stored.Title = null;
                store.Add(added);
                added.Count = 5;
                throw failure;
            }));

            Assert.Same(failure, thrown);
            Assert.Equal(("kept", 1), (stored.Title, stored.Count));
            Assert.False(added.IsAttached);
            // Rolling back returns the object to its state just before Add: the 5 set afterwards
            // is gone, while the title and date given at creation stay.
            Assert.Equal(0, added.Count);
            Assert.Equal(original, added.When);
            // Adding turns a date to offset zero, so the rollback has to bring back the original
            // +02:00 and not just the same instant.
            Assert.Equal(original.Offset, added.When.Offset);
            Assert.Single(store.All<Note>());

            // The handle stays usable, and the object that was rolled back can still be added.
            store.Write(() => store.Add(added));
        }

        using RecordStore reopened = _folder.Open();
        // The second Add worked on the rolled-back object, so its count is 0 and it stands after
        // the record stored first.
        Assert.Equal(new (string?, int)[] { ("kept", 1), ("new", 0) }, reopened.All<Note>().Select(n => (n.Title, n.Count)));
    }

    [Fact]
    public void StoreOrderIsTheOrderOfAddingAndDescendingOrderFollowsTheInstant()
    {
        var noon = new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
        (string Title, DateTimeOffset When)[] added =
        [
            ("middle", noon),
            // 15:00 at +05:00 is 10:00 UTC: earliest, though its clock reads latest.
            ("early", new DateTimeOffset(2025, 6, 1, 15, 0, 0, TimeSpan.FromHours(5))),
            ("late", noon.AddTicks(1)),
            ("middle twin", noon),
        ];
        using RecordStore store = _folder.Open();
        store.Write(() =>
        {
            foreach ((string title, DateTimeOffset when) in added)
            {
                store.Add(new Note { Title = title, When = when });
            }
        });

        Assert.Equal(["middle", "early", "late", "middle twin"], store.All<Note>().Select(n => n.Title));
        // "late" leads by a single tick, so sorting needs full precision. The two records at noon
        // tie and keep the order in which they were added.
        Assert.Equal(["late", "middle", "middle twin", "early"], store.AllByDescending<Note>("When").Select(n => n.Title));
        // The field name arrives as a string, and one that names no field must be refused with an
        // ArgumentException.
        Assert.Throws<ArgumentException>(() => store.AllByDescending<Note>("When; DROP TABLE Note"));
    }

    [Fact]
    public void DatesKeepTheirInstantAndReadBackAtOffsetZero()
    {
        // 210 minutes is an offset of +03:30, so 21:30 on this clock is 18:00 UTC; the 7 ticks
        // test the finest precision.
        var written = new DateTimeOffset(2025, 3, 21, 21, 30, 0, TimeSpan.FromMinutes(210)).AddTicks(7);
        var note = new Note { When = written };
        using (RecordStore store = _folder.Open())
        {
            store.Write(() => store.Add(note));
            // The object itself switches to offset zero once it is added, without waiting for a
            // reopen, so it reads the same before and after.
            Assert.Equal(TimeSpan.Zero, note.When.Offset);
            Assert.Equal(new DateTime(2025, 3, 21, 18, 0, 0).AddTicks(7), note.When.DateTime);
        }

        using RecordStore reopened = _folder.Open();
        DateTimeOffset read = reopened.First<Note>()!.When;
        Assert.Equal(TimeSpan.Zero, read.Offset);
        Assert.Equal(written.UtcTicks, read.UtcTicks);
    }

    [Fact]
    public void ReopeningUnderAnotherVersionKeepsTheRecordsAndNeverLowersTheVersion()
    {
        using (RecordStore store = _folder.Open(version: 23))
        {
            store.Write(() => store.Add(new Note { Title = "from 23" }));
        }
        Assert.Equal(23, _folder.UserVersion());

        // A version below the file's 23 still opens and reads the records, and must leave 23 in
        // place; only the later 24 raises it.
        using (RecordStore older = _folder.Open(version: 22))
        {
            Assert.Equal("from 23", older.First<Note>()!.Title);
        }
        Assert.Equal(23, _folder.UserVersion());

        using (RecordStore newer = _folder.Open(version: 24))
        {
            Assert.Equal("from 23", newer.First<Note>()!.Title);
        }
        Assert.Equal(24, _folder.UserVersion());
    }

    [Fact]
    public void AFieldAddedLaterReadsItsDefaultOnOlderRecords()
    {
        // SlimNote uses the same type name as Note, so the second open finds records of that type
        // with one field out of five.
        using (RecordStore old = _folder.Open(version: 1, schema: new StoreSchema(SlimNote.StoredType)))
        {
            old.Write(() => old.Add(new SlimNote { Title = "old" }));
        }

        using RecordStore store = _folder.Open(version: 2);
        Note note = store.First<Note>()!;
        Assert.Equal(("old", 0, false, DateTimeOffset.MinValue, ObjectId.Empty), (note.Title, note.Count, note.Done, note.When, note.Ref));
        // A field the record never had must be writable as well as readable.
        store.Write(() => note.Count = 4);
        Assert.Equal(4, store.First<Note>()!.Count);
    }

    /// <summary>An earlier shape of <see cref="Note"/> with only its first field.</summary>
    private sealed class SlimNote : StoredRecord
    {
        /// <summary>
        /// The name has to equal the one in Note.StoredType; with another, the two shapes would not
        /// meet in the same stored type.
        /// </summary>
        public static readonly RecordType<SlimNote> StoredType = new("Note", () => new SlimNote(), StoredField.Text("Title"));

        public SlimNote()
            : base(StoredType)
        {
        }

        public string? Title { get => Get<string?>(0); set => Set(0, value); }
    }
}
