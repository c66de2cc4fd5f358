using System.Data.Common;
using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;
using Quillo.Engine.Storage;
using Quillo.Wire;

namespace Quillo.Records;

/// <summary>
/// What the records controllers of one game session know beyond their own scene: scores the disk refused
/// (kept here until a write succeeds), scores the service refused (also marked in the store, never sent again),
/// and what the start menu still has to tell the player about the records file.
/// </summary>
public sealed class RecordsSession
{
    /// <summary>Finished runs the disk refused, oldest first, each a detached record under its own id.</summary>
    internal List<UserScore> HeldScores { get; } = [];

    /// <summary>Whether the file beside the store was read at this session's first start (it is read once).</summary>
    internal bool PendingFileRead { get; set; }

    /// <summary>The file beside the store holds runs not yet in the store: removed once they all are.</summary>
    internal bool PendingFileHolds { get; set; }

    /// <summary>The file beside the store holds every run of <see cref="HeldScores"/> as they are now.</summary>
    internal bool PendingFileCurrent { get; set; }

    /// <summary>Runs that reached neither the store nor the file beside it: quitting now would lose them.</summary>
    public bool HasUnsavedRuns => HeldScores.Count > 0 && !PendingFileCurrent;

    /// <summary>How many runs quitting now would lose.</summary>
    public int UnsavedRunCount => HasUnsavedRuns ? HeldScores.Count : 0;

    /// <summary>
    /// One more try, at quit, to keep the runs the disk refused: into the store if it can be written now, else
    /// into the file beside it. True when nothing would be lost any more.
    /// </summary>
    public bool TrySaveHeldRuns(AppPaths paths)
    {
        if (!HasUnsavedRuns)
        {
            return true;
        }
        StoreConfiguration configuration = StoreConfiguration.InDataFolder(paths, RecordSchema.Version);
        string beside = PendingScoresFile.Beside(configuration.FilePath);
        try
        {
            using RecordStore store = RecordStore.Open(configuration, RecordSchema.Types);
            if (store.Access == StoreAccess.Writable)
            {
                var stored = new HashSet<ObjectId>(store.All<UserScore>().Select(s => s.Id));
                store.Write(() =>
                {
                    foreach (UserScore score in HeldScores.Where(s => !stored.Contains(s.Id)))
                    {
                        store.Add(score);
                    }
                });
                HeldScores.Clear();
                if (PendingFileHolds)
                {
                    PendingScoresFile.TryDelete(beside);
                    PendingFileHolds = false;
                }
                return true;
            }
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("The runs not yet stored could not be stored: " + e.Message);
        }
        if (PendingScoresFile.TryWrite(beside, HeldScores, out string? problem))
        {
            PendingFileCurrent = PendingFileHolds = true;
            return true;
        }
        DebugLog.Error($"The runs not yet stored could not be kept in {beside} either: {problem}");
        return false;
    }

    /// <summary>What the player is told when runs would be lost at quit; <paramref name="retry"/> when a Retry button goes with it.</summary>
    public string UnsavedRunsMessage(AppPaths paths, bool retry) => string.Format(
        CultureInfo.InvariantCulture,
        "{0} not be saved: neither the records nor a file beside them can be written in {1}.{2}",
        UnsavedRunCount == 1 ? "1 run could" : UnsavedRunCount.ToString(CultureInfo.InvariantCulture) + " runs could",
        paths.DataFolderPath,
        retry ? " Free some space or make the folder writable, then press Retry." : "");

    /// <summary>
    /// Scores the service accepted while the disk refused to mark them uploaded: not sent again in this session,
    /// and marked with the next write that works.
    /// </summary>
    internal HashSet<ObjectId> AcceptedUnwritten { get; } = [];

    /// <summary>Whether something the service answered waits in memory for a write that works.</summary>
    internal bool HasUnwrittenReplies => UnwrittenRegistration != null || AcceptedUnwritten.Count > 0;

    /// <summary>Scores the service answered 400 or 409 for: the same body would be refused again. Their rows are marked too; this holds when the disk refused the mark.</summary>
    internal HashSet<ObjectId> RefusedByService { get; } = [];

    /// <summary>
    /// The id the service registered the player under while the disk refused to store it: kept for the session, so
    /// the player is never registered twice, and written into the profile with the next write that works.
    /// </summary>
    internal string? UnwrittenRegistration { get; set; }

    /// <summary>Scores whose add-score request is under way: not sent again until its reply is handled.</summary>
    internal HashSet<ObjectId> ScoresInFlight { get; } = [];

    /// <summary>Add-score requests under way whose controller ended before the reply; the next controller takes them over.</summary>
    internal Dictionary<ObjectId, IEnumerator<object?>> OrphanedUploads { get; } = [];

    private string? _keptAsideUntold;
    private int _savedFromAside;
    private int _lostFromAside;
    private int _skippedUntold;
    private bool _skippedTold;

    /// <summary>What a store opening found: a file kept aside is told once per file, skipped records once per session.</summary>
    internal void NoteStore(string? keptAsidePath, int skippedRecords, int savedFromAside = 0, int lostFromAside = 0)
    {
        if (keptAsidePath != null)
        {
            _keptAsideUntold = keptAsidePath;
            _savedFromAside = savedFromAside;
            _lostFromAside = lostFromAside;
        }
        if (skippedRecords > 0 && !_skippedTold)
        {
            _skippedUntold = skippedRecords;
        }
    }

    /// <summary>The notice the player has not seen yet, or null; taking it counts as telling.</summary>
    public string? TakeNotice()
    {
        var parts = new List<string>(2);
        if (_keptAsideUntold != null)
        {
            string copied = _savedFromAside + _lostFromAside == 0
                ? ""
                : string.Format(CultureInfo.InvariantCulture, " {0} saved from it, {1} could not be read.", Records(_savedFromAside), _lostFromAside);
            parts.Add("Your records file could not be read, so a new one was started." + copied + " The old file was kept as:\n" + _keptAsideUntold);
            _keptAsideUntold = null;
        }
        if (_skippedUntold > 0)
        {
            parts.Add(_skippedUntold == 1
                ? "1 record could not be read and was left in the file."
                : _skippedUntold.ToString(CultureInfo.InvariantCulture) + " records could not be read and were left in the file.");
            _skippedUntold = 0;
            _skippedTold = true;
        }
        return parts.Count == 0 ? null : string.Join("\n\n", parts);
    }

    /// <summary>What the start menu tells the player while the records cannot be written, by what stands in the way.</summary>
    public static string TroubleNotice(StoreAccess access, StoreTrouble trouble, string? detail)
    {
        string why = trouble switch
        {
            StoreTrouble.InUse => "Your records are in use by another program… The game waits for them and tries again.",
            StoreTrouble.ReadOnly => "Your records cannot be written: the file or its folder is read-only.",
            StoreTrouble.Full => "Your records cannot be written: the disk is full.",
            _ => "Your records cannot be written now" + (detail == null ? "." : $" ({detail})."),
        };
        string unread = access == StoreAccess.Unavailable ? "\n\nYour stored scores and profile cannot be read meanwhile." : "";
        return why + "\n\nYour runs are kept and written as soon as the records can be written." + unread;
    }

    private static string Records(int count) => count == 1 ? "1 record was" : count.ToString(CultureInfo.InvariantCulture) + " records were";

    /// <summary>The session of this engine, made on first use.</summary>
    public static RecordsSession Of(GameEngine engine)
    {
        RecordsSession? session = engine.Services.Get<RecordsSession>();
        if (session == null)
        {
            session = new RecordsSession();
            engine.Services.Set(session);
        }
        return session;
    }
}
