using Quillo.Engine.Storage;

namespace Quillo.Engine.Tests.Storage;

/// <summary>A file with damaged pages is kept aside, and every row that still reads is copied into the new store, unchanged and in order.</summary>
public sealed class SalvageTests : IDisposable
{
    private const int Rows = 2000;
    private const int PageSize = 4096;

    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <param name="firstPage">The first zeroed page (1-based); page 1 holds the file's header and list of tables.</param>
    /// <param name="pages">How many pages in a row are zeroed.</param>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(10, 5)]
    [InlineData(30, 12)]
    public void EveryRowOffTheZeroedPagesIsCopiedAndTheRestAreCounted(int firstPage, int pages)
    {
        WriteNotes();
        ZeroPages(firstPage, pages);

        using RecordStore store = _folder.Open();

        Assert.NotNull(store.KeptAsidePath);
        List<Note> saved = store.All<Note>();
        Assert.Equal(store.SalvagedRowCount, saved.Count);
        Assert.InRange(store.LostRowCount, 1, Rows - 1);
        // Each zeroed leaf page held a few dozen rows, and nothing else was lost.
        Assert.InRange(store.LostRowCount, pages * 10, pages * 60);
        Assert.Equal(Rows, store.SalvagedRowCount + store.LostRowCount);
        // Copied as they were, in their order; the new file is sound.
        Assert.All(saved, note => Assert.Equal($"note {note.Count} " + new string('n', 80), note.Title));
        Assert.Equal(saved.Select(n => n.Count).Order(), saved.Select(n => n.Count));
        Assert.Equal("ok", store.CheckIntegrity());
        store.Write(() => store.Add(new Note { Title = "after", Count = Rows }));
        Assert.Equal(Rows, store.All<Note>()[^1].Count);
    }

    [Fact]
    public void AFileThatIsNotADatabaseGivesNothingToCopy()
    {
        File.WriteAllBytes(_folder.FilePath, [.. Enumerable.Range(0, 9000).Select(i => (byte)(i * 31 % 251))]);

        using RecordStore store = _folder.Open();

        Assert.NotNull(store.KeptAsidePath);
        Assert.Equal((0, 0), (store.SalvagedRowCount, store.LostRowCount));
        Assert.Empty(store.All<Note>());
    }

    private void WriteNotes()
    {
        using RecordStore store = _folder.Open();
        store.Write(() =>
        {
            for (int i = 0; i < Rows; i++)
            {
                store.Add(new Note { Title = $"note {i} " + new string('n', 80), Count = i, Done = i % 2 == 0, When = DateTimeOffset.UnixEpoch.AddDays(i) });
            }
        });
    }

    private void ZeroPages(int firstPage, int pages)
    {
        using FileStream file = File.Open(_folder.FilePath, FileMode.Open);
        Assert.True(file.Length >= (firstPage + pages) * PageSize, $"the file has only {file.Length / PageSize} pages");
        file.Position = (firstPage - 1) * (long)PageSize;
        file.Write(new byte[pages * PageSize]);
    }
}
