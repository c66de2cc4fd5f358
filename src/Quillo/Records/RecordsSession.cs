using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Storage;
using Quillo.Wire;

namespace Quillo.Records;

/// <summary>
/// What the records controllers of one game session know beyond their own scene: scores the disk refused
/// (kept here until a write succeeds), scores the service refused (not sent again until the game restarts),
/// and what the start menu still has to tell the player about the records file.
/// </summary>
public sealed class RecordsSession
{
    /// <summary>Finished runs the disk refused, oldest first, each a detached record under its own id.</summary>
    internal List<UserScore> HeldScores { get; } = [];

    /// <summary>Scores the service answered 400 for: the same body would be refused again.</summary>
    internal HashSet<ObjectId> RefusedByService { get; } = [];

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
