using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Storage;
using Quillo.Replays;
using Quillo.Service;
using Quillo.Wire;

namespace Quillo.Records;

/// <summary>
/// The records controller of a scene: the only gateway to the record store. Holds the stored profile
/// and every stored score, stores each finished run, answers the best score, and drives the uploads
/// of the profile and the scores through the service client.
/// </summary>
public sealed partial class GameController : Component
{
    private static readonly EngineLocal<GameController> Current = new();

    private RecordStore? _store;
    private List<UserScore> _scores = [];
    private int _highScore;
    private RecordsSession _session = new();

    // The send order of the register request whose reply registered the profile in this scene; 0 when unknown.
    private long _registeredBy;

    // False while the file could not be read: the profile is then a stand-in, registered nowhere, never written.
    private bool _profileKnown;
    private bool _registrationScheduled;
    private long _lastStoreTry;

    // Why the last refused write was refused, while runs wait for the disk; a write that works clears it.
    private (StoreTrouble Trouble, string Detail)? _writeRefused;

    // This scene's run: one record, added at its first store and raised by every later one. It goes to the
    // service only once the run has ended, since the service keeps the first value it took under a score id.
    private UserScore? _run;
    private int _runReached;
    private bool _runEnded;
    private int _bestBeforeRun;

    /// <summary>The records controller of the current engine's scene; null when none has started or it has ended.</summary>
    public static GameController? instance => Current.Value is { Exists: true } controller ? controller : null;

    /// <summary>The stored profile (attached). Set by start-up, never replaced afterwards.</summary>
    /// <remarks>Only null if the store could not be opened, in which case this controller never became <see cref="instance"/>.</remarks>
    public PlayerProfile _palyerProfile { get; private set; } = null!;

    /// <summary>Every stored score (attached): latest first after start-up, store order after a new score.</summary>
    public IReadOnlyList<UserScore> _listUserScore => _scores;

    /// <summary>How the create-user request is made; the service client's by default. Tests put a recorder here.</summary>
    internal Func<PlayerProfile, IEnumerator<object?>> CreateUserRequest { get; set; } = static profile => Service().CreateUser(profile);

    /// <summary>How an update-user request is made; the service client's by default.</summary>
    internal Func<PlayerProfile, IEnumerator<object?>> UpdateUserRequest { get; set; } = static profile => Service().UpdateUser(profile);

    /// <summary>How an add-score request is made; the service client's by default.</summary>
    internal Func<UserScore, IEnumerator<object?>> AddScoreRequest { get; set; } = static score => Service().AddScore(score);

    protected override bool StartsEarly => true;

    /// <summary>How often a store that cannot be written now is tried again, in real time (game time may stand still).</summary>
    internal TimeSpan StoreRetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// False while the records file could not be read: <see cref="_palyerProfile"/> is then a stand-in that is
    /// neither stored nor registered, so a profile kept in an unreadable file is never replaced by a new player.
    /// </summary>
    public bool IsProfileKnown => _profileKnown;

    /// <summary>Whether the store can be written now, only read, or neither.</summary>
    public StoreAccess StoreAccess => _store?.Access ?? StoreAccess.Unavailable;

    /// <summary>Grows whenever what the screens show of the records may have changed (the store came back, the profile was read).</summary>
    public int RecordsVersion { get; private set; }

    /// <summary>What the player should know about a store that cannot be written now; null while it can.</summary>
    public string? StoreNotice => _store switch
    {
        { Access: not StoreAccess.Writable } store => RecordsSession.TroubleNotice(store.Access, store.Trouble, store.TroubleDetail),
        not null when _writeRefused is var (trouble, detail) && _session.HeldScores.Count > 0 => RecordsSession.TroubleNotice(StoreAccess.Writable, trouble, detail),
        _ => null,
    };

    /// <summary>One line for a run that waits for the records (game over); null while the store takes writes.</summary>
    public string? StoreWaitLine
    {
        get
        {
            StoreTrouble? trouble = _store switch
            {
                { Access: not StoreAccess.Writable } store => store.Trouble,
                not null when _writeRefused is var (refused, _) && _session.HeldScores.Count > 0 => refused,
                _ => null,
            };
            return trouble switch
            {
                null => null,
                StoreTrouble.InUse => "Your records are in use by another program… This run is kept and written as soon as they are free.",
                StoreTrouble.Full => "The disk is full: this run is kept and written as soon as there is room.",
                StoreTrouble.ReadOnly => "Your records are read-only: this run is kept and written as soon as they can be.",
                _ => "Your records cannot be written now: this run is kept and written as soon as they can be.",
            };
        }
    }

    protected override void Start()
    {
        try
        {
            // A damaged or foreign file does not fail here: it is kept aside untouched and the game goes
            // on with an empty store, since a controller without a store would leave every screen without records.
            // A sound file that cannot be written now (a lock, a full disk) is read if it can be and tried again.
            _store = RecordStore.Open(StoreConfiguration.InDataFolder(Engine.Paths, RecordSchema.Version), RecordSchema.Types);
        }
        catch (Exception e)
        {
            DebugLog.Error("The record store could not be opened: " + e.Message);
            return;
        }

        _session = RecordsSession.Of(Engine);
        _lastStoreTry = Stopwatch.GetTimestamp();
        TakeRunsKeptBesideTheStore();
        LoadFromStore(startUp: true);
        if (Current.Get(Engine) is not { Exists: true })
        {
            Current.Set(Engine, this);
        }
    }

    protected override void FrameTick() => RetryStoreWhenDue();

    /// <summary>
    /// Reads the profile and the scores. Only a store that can be written gets a new profile when it holds
    /// none; otherwise a stand-in takes its place until the file can be read.
    /// </summary>
    private void LoadFromStore(bool startUp)
    {
        RecordStore store = Store;
        PlayerProfile? stored = store.Access == StoreAccess.Unavailable ? null : store.First<PlayerProfile>();
        if (store.Access == StoreAccess.Writable)
        {
            StoreHeldScores();
        }
        SetScores(store.AllByDescending<UserScore>("Date"));
        _session.NoteStore(store.KeptAsidePath, store.SkippedRowCount, store.SalvagedRowCount, store.LostRowCount);
        if (startUp || stored != null)
        {
            DebugLog.Write("_palyerProfile StrtUp : " + RecordJson.ToJson(stored));
        }

        bool rescueRefused = false;
        if (stored == null && store.Access == StoreAccess.Writable)
        {
            stored = RescueUnreadableProfile(store, out rescueRefused);
        }
        // A write refused here (a lock taken an instant ago) leaves a stand-in, and the next try makes the profile;
        // never while an unreadable profile waits to be stored again, which would make a second player.
        if (stored == null && !rescueRefused && store.Access == StoreAccess.Writable
            && TryStore("The new profile", () => stored = store.Add(new PlayerProfile { RegistrationDate = DateTimeOffset.UtcNow, Upload = false })))
        {
            DebugLog.Write("Crete New User In Local DB : " + RecordJson.ToJson(stored));
        }
        if (stored != null)
        {
            _palyerProfile = stored;
            _profileKnown = true;
        }
        else if (startUp)
        {
            _palyerProfile = new PlayerProfile { RegistrationDate = DateTimeOffset.UtcNow, Upload = false };
            DebugLog.Write("The records cannot be read now: a stand-in profile is used, stored and registered nowhere, until they can.");
        }

        if (store.Access == StoreAccess.Writable)
        {
            StoreUnwrittenRegistration();
        }
        if (_profileKnown && !IsRegistered && store.Access == StoreAccess.Writable && !_registrationScheduled)
        {
            _registrationScheduled = true;
            DebugLog.Write("Upload User To Server Invoke(\"CreateUser\", 1);");
            RunAfter(1f, CreateUser);
        }

        UpoadLoacalScore();
        RecordsVersion++;
    }

    private string PendingFile => PendingScoresFile.Beside(StoreConfiguration.InDataFolder(Engine.Paths, RecordSchema.Version).FilePath);

    /// <summary>
    /// The runs a quit could only keep in the file beside the store join the held runs, once per session; those
    /// already in the store (by id) are not taken twice.
    /// </summary>
    private void TakeRunsKeptBesideTheStore()
    {
        if (_session.PendingFileRead)
        {
            return;
        }
        _session.PendingFileRead = true;
        List<UserScore> kept = PendingScoresFile.Read(PendingFile);
        if (kept.Count == 0)
        {
            return;
        }
        var known = new HashSet<ObjectId>(_session.HeldScores.Select(s => s.Id));
        _session.HeldScores.AddRange(kept.Where(s => known.Add(s.Id)).OrderBy(s => s.Date));
        _session.PendingFileHolds = true;
        _session.PendingFileCurrent = true;
        DebugLog.Write($"{kept.Count} runs kept in {PendingFile} at the last quit go to the store.");
    }

    /// <summary>
    /// No profile row reads whole: what the first one still gives (above all its id and whether it is registered)
    /// goes into a new row that reads, so one bad column never turns a registered player into a new one. The bad
    /// row stays as it is, before the new one in store order. Null when no profile row is stored at all, or when
    /// the disk refused the new row (<paramref name="refused"/>): then a stand-in waits and the next try does it again.
    /// </summary>
    private PlayerProfile? RescueUnreadableProfile(RecordStore store, out bool refused)
    {
        refused = false;
        List<(PlayerProfile Record, IReadOnlyList<string> UnreadableFields)> rows = store.ReadPartly<PlayerProfile>();
        if (rows.Count == 0)
        {
            return null;
        }
        (PlayerProfile profile, IReadOnlyList<string> unreadable) = rows[0];
        if (unreadable.Contains("_id"))
        {
            // Registered means registered under an id: without one the player registers again.
            profile.Upload = false;
        }
        else if (unreadable.Contains("Upload"))
        {
            profile.Upload = profile.Id != null;
        }
        if (unreadable.Contains("RegistrationDate"))
        {
            profile.RegistrationDate = DateTimeOffset.UtcNow;
        }
        if (!TryStoreOnly("The readable part of the profile", () => store.Add(profile)))
        {
            refused = true;
            return null;
        }
        DebugLog.Write($"The stored profile could not be read whole ({string.Join(", ", unreadable)}); what it still gives is stored again: " + RecordJson.ToJson(profile));
        return profile;
    }

    /// <summary>
    /// While the store cannot be written, or runs wait in memory, it is tried again once a second. Each try
    /// asks SQLite without waiting, so a lock held elsewhere never holds up a frame.
    /// </summary>
    private void RetryStoreWhenDue()
    {
        if (_store is not { IsOpen: true } store
            || (store.Access == StoreAccess.Writable && _session.HeldScores.Count == 0 && _profileKnown && !_session.HasUnwrittenReplies))
        {
            return;
        }
        if (Stopwatch.GetElapsedTime(_lastStoreTry) < StoreRetryInterval)
        {
            return;
        }
        _lastStoreTry = Stopwatch.GetTimestamp();
        StoreAccess before = store.Access;
        bool writable = store.TryBecomeWritable();
        if (before != store.Access || (writable && !_profileKnown))
        {
            // Read again: a stand-in profile gives way to the stored one, and the held runs go to the file.
            LoadFromStore(startUp: false);
        }
        else if (writable)
        {
            StoreUnwrittenRegistration();
            StoreUnwrittenUploads();
            UploadHeldScoresNowStored();
            RecordsVersion++;
        }
    }

    protected override void OnEnd()
    {
        // The last chance of this scene (a switch or quitting) to store what the disk refused before.
        if (_store is { IsOpen: true })
        {
            _store.TryBecomeWritable();
            if (_store.Access == StoreAccess.Writable)
            {
                StoreUnwrittenRegistration();
                StoreUnwrittenUploads();
            }
            if (_store.Access == StoreAccess.Writable)
            {
                StoreHeldScores();
            }
            KeepHeldRunsBesideTheStore();
        }
        _store?.Close();
    }

    /// <summary>
    /// The runs the store still refuses go to the file beside it, so quitting now loses none; when even that
    /// fails, the session says so and the window asks before it closes.
    /// </summary>
    private void KeepHeldRunsBesideTheStore()
    {
        if (_session.HeldScores.Count == 0 || _session.PendingFileCurrent)
        {
            return;
        }
        if (PendingScoresFile.TryWrite(PendingFile, _session.HeldScores, out string? problem))
        {
            _session.PendingFileCurrent = _session.PendingFileHolds = true;
            DebugLog.Write($"{_session.HeldScores.Count} runs the store could not take are kept in {PendingFile} until it can.");
            return;
        }
        DebugLog.Error($"{_session.HeldScores.Count} runs the store could not take cannot be kept in {PendingFile} either: {problem}");
    }

    /// <summary>Sends the stored profile to be registered; a failure to start the request is only logged.</summary>
    public void CreateUser()
    {
        _registrationScheduled = false;
        if (!_profileKnown)
        {
            // A stand-in registered would become a second player once the stored profile can be read.
            DebugLog.Write("CreateUser skipped: the stored profile cannot be read now.");
            return;
        }
        if (IsRegistered)
        {
            // Registered in this session though the disk has not kept it yet: a second registration would be an orphan.
            return;
        }
        try
        {
            StartTask(CreateUserRequest(_palyerProfile));
        }
        catch (Exception e)
        {
            DebugLog.Error(e.Message);
        }
    }

    /// <summary>The service registered the player under <paramref name="Id"/>; a registered profile keeps the id it has.</summary>
    public void UpdateServerUserStatus(string Id) => UpdateServerUserStatus(Id, sent: null, sentOrder: 0);

    /// <summary>
    /// A register request's success. Once registered, a later reply is ignored, since taking its id would split
    /// the player's scores over two users; if that request was sent after the one that registered, what it
    /// carried (names, birth date) is newer, so it goes to the service as an update under the kept id.
    /// </summary>
    internal void UpdateServerUserStatus(string Id, PlayerProfile? sent, long sentOrder)
    {
        if (IsRegistered)
        {
            DebugLog.Write($"UpdateServerUserStatus ignored: the profile is registered as {RegisteredId} and keeps that id, not {Id}");
            if (sent != null && sentOrder > _registeredBy)
            {
                SendUpdate(sent);
            }
            return;
        }
        // The service has registered the player whatever the disk says: if the write is refused, the id is kept
        // in memory (a second registration would leave an orphan at the service) and written with the next write.
        _session.UnwrittenRegistration = Id;
        _registeredBy = sentOrder;
        if (!StoreUnwrittenRegistration())
        {
            DebugLog.Write($"Registered as {Id}: the id is kept in memory and stored with the next write that works.");
            UpoadLoacalScore();
            return;
        }
        UploadHeldScoresNowStored();
        // The runs that waited for the id go now, so the board counts them from the moment the player has one.
        UpoadLoacalScore();
    }

    public PlayerProfile getPlayerProfile() => _palyerProfile;

    /// <summary>
    /// The player's service id: the stored one, or, while the disk refused to store it, the one the service gave
    /// in this session (kept in memory and written with the next write that works).
    /// </summary>
    public string? RegisteredId => _palyerProfile.Id ?? (_profileKnown ? _session.UnwrittenRegistration : null);

    /// <summary>Whether the service has registered the player, stored or not yet: no registration is sent again then.</summary>
    public bool IsRegistered => _palyerProfile.Upload || RegisteredId != null;

    /// <summary>Copies the names and the age; nothing else changes and nothing is sent from here.</summary>
    public void UpdateUser(PlayerProfile playerProfile)
    {
        string? name = playerProfile.Name;
        string? tarkoName = playerProfile.TarkoName;
        int age = playerProfile.Age;
        TryWrite("The profile", () =>
        {
            _palyerProfile.Name = name;
            _palyerProfile.TarkoName = tarkoName;
            _palyerProfile.Age = age;
        });
    }

    public void ChangeName(string Name) => TryWrite("The name", () => _palyerProfile.Name = Name);

    /// <summary>Stores a finished run's score, then tries to upload every pending score.</summary>
    public void AddScore(int newScoreValue)
    {
        if (!StoreOrHold(NewScore(newScoreValue)))
        {
            return;
        }
        SetScores(Store.All<UserScore>());
        UpoadLoacalScore();
    }

    public void AddScoreNew(int maxScore) => AddScore(maxScore);

    /// <summary>
    /// Stores the score of this scene's run. The first call adds the run's record; every later one raises that
    /// record's score instead of adding another, so a paused run is still one run. Once <paramref name="ended"/>,
    /// the record is sent like any finished score; until then it waits, kept safe in the store.
    /// </summary>
    public void StoreRun(int score, bool ended)
    {
        // A watched replay is somebody's past run, not a new one.
        if (_runEnded || Replays.WatchSession.IsWatching(Engine))
        {
            return;
        }
        _runReached = _run == null ? score : Math.Max(_runReached, score);
        _runEnded = ended;
        if (_run == null)
        {
            _bestBeforeRun = _highScore;
            _run = NewScore(score);
            if (!StoreOrHold(_run))
            {
                return;
            }
            SetScores(Store.All<UserScore>());
        }
        else
        {
            RaiseRun();
        }
        if (ended)
        {
            UpoadLoacalScore();
        }
    }

    private UserScore NewScore(int value) => new()
    {
        Date = DateTimeOffset.Now,
        Score = value,
        playerProfileId = RegisteredId,
        Upload = false,
    };

    /// <summary>Adds a new score to the store; false when the disk refuses it and it is held in memory instead.</summary>
    private bool StoreOrHold(UserScore score)
    {
        // Runs the disk refused earlier go first, so the file keeps the order in which they ended.
        StoreHeldScores();
        if (TryStore($"The score {score.Score}", () => Store.Add(score)))
        {
            return true;
        }
        // Not on disk: kept for the next write that succeeds, and it counts for the best meanwhile. The file
        // beside the store, if written, lacks it now: the next scene or quit writes it again.
        _session.HeldScores.Add(score);
        _session.PendingFileCurrent = false;
        _highScore = Math.Max(_highScore, score.Score);
        return false;
    }

    /// <summary>The id of this scene's run's record once stored; it names the run at the leaderboard too.</summary>
    public ObjectId? RunScoreId => _run?.Id;

    /// <summary>The player's id at the leaderboard; empty before registration.</summary>
    public string PlayerId => _palyerProfile.Id ?? "";

    /// <summary>The best score before this scene's run was first stored: what the run has to beat to be a new best.</summary>
    public int GetHighScoreBeforeRun() => _run == null ? _highScore : _bestBeforeRun;

    /// <summary>Brings the run's record up to what the run reached and to now; a refused write is tried again by the next store.</summary>
    private void RaiseRun()
    {
        UserScore run = _run!;
        _highScore = Math.Max(_highScore, _runReached);
        if (!run.IsAttached)
        {
            // Still held in memory because the disk refused it: it goes to the file as it is when written.
            run.Score = _runReached;
            run.Date = DateTimeOffset.Now;
            _session.PendingFileCurrent = false;
            return;
        }
        int reached = _runReached;
        TryWrite($"The run's score {reached}", () =>
        {
            run.Score = Math.Max(run.Score, reached);
            run.Date = DateTimeOffset.Now;
        });
    }

    /// <summary>Once registered, sends every pending score, one request each, all started at once.</summary>
    public void UpoadLoacalScore()
    {
        // Closing, no reply could be handled any more: the next start sends what is pending, once.
        if (Engine.IsShuttingDown)
        {
            return;
        }
        AdoptOrphanedUploads();
        if (RegisteredId == null)
        {
            return;
        }
        foreach (UserScore stored in _scores)
        {
            Upload(stored);
        }
        _ = ReplayUploads.Of(Engine)?.SendPending(id => FindScore(id) is { Upload: true } score ? score.playerProfileId ?? "" : null);
    }

    /// <summary>The service accepted the score <paramref name="Id"/>; an id matching no local score changes nothing.</summary>
    public void UpdateScoreUploadStatus(ObjectId Id)
    {
        UserScore? score = FindScore(Id);
        if (score == null)
        {
            return;
        }
        // The service has it whatever the disk says: a refused mark is kept in memory, so the score is not sent again.
        _session.AcceptedUnwritten.Add(Id);
        if (!StoreUnwrittenUploads())
        {
            DebugLog.Write($"score[{Id}] accepted: the mark is kept in memory and stored with the next write that works.");
        }
        DebugLog.Write(string.Format(CultureInfo.InvariantCulture, "score[{0}].Upload:{1}", Id, TrueFalse(score.Upload || _session.AcceptedUnwritten.Contains(Id))));
        // The service has the score: its replay follows.
        _ = ReplayUploads.Of(Engine)?.Send(Id, score.playerProfileId);
        UploadHeldScoresNowStored();
    }

    /// <summary>
    /// The service refused the score <paramref name="Id"/> with <paramref name="status"/>: as a bad request (400),
    /// or because it holds another score under this id (409). The same body would be refused again, so it stays
    /// stored, marked refused, and is never sent again. The mark is kept in memory too, for a disk that refuses the write.
    /// </summary>
    internal void ScoreRefusedByService(ObjectId Id, int status, string reply)
    {
        if (!_session.RefusedByService.Add(Id))
        {
            return;
        }
        DebugLog.Write(string.Format(CultureInfo.InvariantCulture, "score[{0}] refused by the service ({1}), not sent again: {2}", Id, status, reply));
        if (FindScore(Id) is UserScore score && !score.Refused)
        {
            TryWrite($"The refusal of the score {score.Score}", () => score.Refused = true);
        }
    }

    private UserScore? FindScore(ObjectId id)
    {
        foreach (UserScore candidate in _scores)
        {
            if (candidate.Id == id)
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The best stored score, 0 when there is none. Kept in memory: the camera asks every rising frame.</summary>
    public int GetHighScore() => _highScore;

    /// <summary>A new list of the same score records, in the order of <see cref="_listUserScore"/>.</summary>
    public List<UserScore> GetAllScore() => [.. _scores];

    /// <summary>
    /// A write the disk refused (full, failing, locked) rolls back and is logged: the run and the menus go
    /// on instead of the whole game stopping on it.
    /// </summary>
    private bool TryWrite(string what, Action write)
    {
        if (!TryStore(what, write))
        {
            return false;
        }
        UploadHeldScoresNowStored();
        return true;
    }

    private bool TryStore(string what, Action write)
    {
        // First, in writes of their own: a registration or upload mark the disk refuses again must not cost this write too.
        StoreUnwrittenRegistration();
        StoreUnwrittenUploads();
        return TryStoreOnly(what, write);
    }

    private bool TryStoreOnly(string what, Action write)
    {
        try
        {
            Store.Write(write);
            _writeRefused = null;
            return true;
        }
        catch (Exception e) when (e is DbException or IOException)
        {
            DebugLog.Error($"{what} could not be stored: {e.Message}");
            _writeRefused = (StoreTroubles.OnDiskOf(StoreTroubles.Of(e) ?? StoreTrouble.Failing, Store.FilePath), e.Message);
            return false;
        }
    }

    /// <summary>Writes the registration the disk refused before into the stored profile; true once it is stored.</summary>
    private bool StoreUnwrittenRegistration()
    {
        // Also before the profile is loaded: the start-up writes held runs first.
        if (_palyerProfile is not { } profile)
        {
            return false;
        }
        if (_session.UnwrittenRegistration is not string id || !_profileKnown || !profile.IsAttached || profile.Upload)
        {
            return profile.Upload;
        }
        if (!TryStoreOnly($"The registration as {id}", () =>
        {
            _palyerProfile.Id = id;
            _palyerProfile.Upload = true;
        }))
        {
            return false;
        }
        _session.UnwrittenRegistration = null;
        DebugLog.Write("_palyerProfile.Upload : " + TrueFalse(_palyerProfile.Upload));
        return true;
    }

    /// <summary>Marks uploaded, in one write, the scores the service accepted while the disk refused the mark; true once none waits.</summary>
    private bool StoreUnwrittenUploads()
    {
        HashSet<ObjectId> accepted = _session.AcceptedUnwritten;
        if (accepted.Count == 0)
        {
            return true;
        }
        if (Store.Access != StoreAccess.Writable)
        {
            return false;
        }
        List<UserScore> marked = [.. _scores.Where(s => accepted.Contains(s.Id) && s.IsAttached && !s.Upload)];
        if (marked.Count > 0 && !TryStoreOnly($"The upload of {marked.Count} scores", () => marked.ForEach(s => s.Upload = true)))
        {
            return false;
        }
        accepted.RemoveWhere(id => !_scores.Any(s => s.Id == id && !s.Upload));
        return accepted.Count == 0;
    }

    /// <summary>Writes the held scores, oldest first, until the disk refuses again; gives the ones now stored.</summary>
    private List<UserScore> StoreHeldScores()
    {
        var stored = new List<UserScore>();
        List<UserScore> held = _session.HeldScores;
        if (held.Count == 0)
        {
            return stored;
        }
        // A run kept beside the store may be in it already (the file could not be removed after the last merge).
        HashSet<ObjectId> inStore;
        try
        {
            inStore = [.. Store.All<UserScore>().Select(s => s.Id)];
        }
        catch (DbException e)
        {
            // Not even readable this instant: the runs wait for the next try.
            DebugLog.Error("The stored scores could not be read: " + e.Message);
            return stored;
        }
        while (held.Count > 0)
        {
            UserScore score = held[0];
            if (!inStore.Contains(score.Id))
            {
                if (!TryStore($"The kept score {score.Score}", () => Store.Add(score)))
                {
                    break;
                }
                stored.Add(score);
            }
            held.RemoveAt(0);
        }
        if (held.Count == 0 && _session.PendingFileHolds)
        {
            PendingScoresFile.TryDelete(PendingFile);
            _session.PendingFileHolds = false;
        }
        return stored;
    }

    /// <summary>After a write that worked: the held scores get their turn, and once stored they are uploaded like any new score.</summary>
    private void UploadHeldScoresNowStored()
    {
        List<UserScore> stored = StoreHeldScores();
        if (stored.Count == 0)
        {
            return;
        }
        SetScores(Store.All<UserScore>());
        if (RegisteredId == null)
        {
            return;
        }
        foreach (UserScore score in stored)
        {
            Upload(score);
        }
    }

    /// <summary>
    /// Starts the add-score request for a detached copy under the same id (the request reads it later, off the
    /// store), unless the score is uploaded, refused, already under way, or its run still going on.
    /// </summary>
    private void Upload(UserScore stored)
    {
        if (stored.Upload || stored.Refused || _session.RefusedByService.Contains(stored.Id) || _session.AcceptedUnwritten.Contains(stored.Id) || (stored == _run && !_runEnded) || Engine.IsShuttingDown)
        {
            return;
        }
        // A run played before the first registration is the same player's: it ranks under the id there is now.
        string? player = stored.playerProfileId ?? RegisteredId;
        if (player == null || !_session.ScoresInFlight.Add(stored.Id))
        {
            return;
        }
        if (stored.playerProfileId == null && stored.IsAttached)
        {
            // If the disk refuses, the copy still carries the id; the row gets it at a later send.
            TryStore($"The player id of the score {stored.Score}", () => stored.playerProfileId = player);
        }
        try
        {
            var copy = new UserScore
            {
                Id = stored.Id,
                Date = stored.Date,
                Score = stored.Score,
                playerProfileId = player,
            };
            StartTask(TrackUpload(stored.Id, AddScoreRequest(copy), resumed: false));
        }
        catch (Exception e)
        {
            _session.ScoresInFlight.Remove(stored.Id);
            DebugLog.Error(e.Message);
        }
    }

    /// <summary>
    /// Runs an add-score request and keeps its score marked as under way until its reply is handled. If this
    /// controller ends first (a scene switch), the request is parked with its reply still to come, and the next
    /// records controller takes it over instead of sending the score once more.
    /// </summary>
    private IEnumerator<object?> TrackUpload(ObjectId id, IEnumerator<object?> request, bool resumed)
    {
        bool over = false;
        try
        {
            if (resumed)
            {
                // The reply this request waits for; resuming before it has come would block the frame.
                yield return request.Current;
            }
            while (true)
            {
                bool more;
                try
                {
                    more = request.MoveNext();
                }
                catch
                {
                    over = true;
                    throw;
                }
                if (!more)
                {
                    over = true;
                    yield break;
                }
                yield return request.Current;
            }
        }
        finally
        {
            if (over)
            {
                _session.ScoresInFlight.Remove(id);
                request.Dispose();
            }
            else
            {
                _session.OrphanedUploads[id] = request;
            }
        }
    }

    /// <summary>Takes over the add-score requests whose controller ended before their reply came.</summary>
    private void AdoptOrphanedUploads()
    {
        if (_session.OrphanedUploads.Count == 0)
        {
            return;
        }
        var orphans = _session.OrphanedUploads.ToList();
        _session.OrphanedUploads.Clear();
        foreach ((ObjectId id, IEnumerator<object?> request) in orphans)
        {
            StartTask(TrackUpload(id, request, resumed: true));
        }
    }

    private void SendUpdate(PlayerProfile sent)
    {
        var update = new PlayerProfile
        {
            Id = RegisteredId,
            Name = sent.Name,
            TarkoName = sent.TarkoName,
            Age = sent.Age,
            BirthDate = sent.BirthDate,
            RegistrationDate = sent.RegistrationDate,
        };
        try
        {
            StartTask(UpdateUserRequest(update));
        }
        catch (Exception e)
        {
            DebugLog.Error(e.Message);
        }
    }

    private RecordStore Store => _store ?? throw new InvalidOperationException("The records controller has no open record store.");

    private static ServerController Service() =>
        ServerController.instance ?? throw new InvalidOperationException("No service client is running.");

    private static string TrueFalse(bool value) => value ? "True" : "False";

    private void SetScores(List<UserScore> scores)
    {
        _scores = scores;
        int? best = null;
        foreach (UserScore score in scores.Concat(_session.HeldScores))
        {
            best = Math.Max(best ?? score.Score, score.Score);
        }
        _highScore = best ?? 0;
    }
}
