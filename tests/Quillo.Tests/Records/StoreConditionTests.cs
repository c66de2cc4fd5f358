using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Wire;

namespace Quillo.Tests.Records;

/// <summary>
/// A sound records file that cannot be written for a while (another program's lock, a read-only or full disk)
/// is not damaged: it stays where it is, the registered player stays the player, the player is told, and every
/// run of the meantime reaches the file once it can be written. Nothing is lost in any case.
/// </summary>
public sealed class StoreConditionTests
{
    private const string RegisteredId = "65a1b2c3d4e5f60718293a4b";

    public enum Condition
    {
        /// <summary>Another program inside BEGIN EXCLUSIVE: the file reads, but no write goes in.</summary>
        HeldTransaction,

        /// <summary>Another program in locking_mode=EXCLUSIVE: not even a read goes in.</summary>
        ExclusiveLockingMode,

        /// <summary>The disk holding the data folder is read-only.</summary>
        ReadOnlyDisk,

        /// <summary>The disk is full when the game starts.</summary>
        FullDisk,
    }

    /// <param name="readable">Whether the stored profile and scores can be read while the condition lasts.</param>
    /// <param name="told">What the start menu's notice says while it lasts (after the first refused run on a full disk).</param>
    [SkippableTheory]
    [InlineData(Condition.HeldTransaction, true, "Your records are in use by another program…")]
    [InlineData(Condition.ExclusiveLockingMode, false, "Your records are in use by another program…")]
    [InlineData(Condition.ReadOnlyDisk, true, "the file or its folder is read-only")]
    [InlineData(Condition.FullDisk, true, "the disk is full")]
    public void TheRegisteredPlayerAndEveryRunSurviveAndThePlayerIsTold(Condition condition, bool readable, string told)
    {
        using SmallDisk? disk = condition is Condition.ReadOnlyDisk or Condition.FullDisk ? SmallDisk.TryMount() : null;
        Skip.If(condition is Condition.ReadOnlyDisk or Condition.FullDisk && disk == null, "Needs root to mount a small tmpfs.");
        using var harness = new RecordsHarness(dataFolder: disk?.Folder);
        StoreRegisteredPlayerWithScores(harness, 5, 12, 7);
        using IDisposable lifted = Impose(condition, harness, disk);

        GameController controller = harness.StartScene();

        Assert.Equal(readable, controller.IsProfileKnown);
        Assert.Equal(readable ? RegisteredId : null, controller._palyerProfile.Id);
        Assert.Equal(readable ? 12 : 0, controller.GetHighScore());
        controller.AddScore(40);
        Assert.Equal(40, controller.GetHighScore());
        Assert.Contains(told, controller.StoreNotice, StringComparison.Ordinal);
        Assert.Equal(!readable, controller.StoreNotice!.Contains("cannot be read meanwhile", StringComparison.Ordinal));
        Assert.EndsWith("this run is kept and written as soon as " + (condition == Condition.FullDisk ? "there is room." : condition == Condition.ReadOnlyDisk ? "they can be." : "they are free."),
            controller.StoreWaitLine, StringComparison.OrdinalIgnoreCase);
        // No second player: nothing is registered while the file cannot be written.
        harness.Host.Step(150);
        Assert.Empty(harness.Service.Registrations);

        lifted.Dispose();
        controller.StoreRetryInterval = TimeSpan.Zero;
        harness.Host.Step();

        Assert.Null(controller.StoreNotice);
        Assert.Null(controller.StoreWaitLine);
        Assert.True(controller.IsProfileKnown);
        Assert.Equal(RegisteredId, controller._palyerProfile.Id);
        Assert.Equal(40, controller.GetHighScore());
        Assert.Empty(Directory.GetFiles(harness.DataFolder, "records.db.unreadable-*"));
        harness.LeaveScene();
        using RecordStore store = harness.OpenStore();
        Assert.Equal(RegisteredId, Assert.Single(store.All<PlayerProfile>()).Id);
        Assert.Equal([5, 12, 7, 40], store.All<UserScore>().Select(s => s.Score));
        Assert.Empty(harness.Service.Registrations);
    }

    [SkippableFact]
    public void InAFolderThatCannotBeWrittenANewPlayerIsMadeAndRegisteredOnlyOnceItCanBe()
    {
        using SmallDisk? disk = SmallDisk.TryMount();
        Skip.If(disk == null, "Needs root to mount a small tmpfs.");
        disk.MakeReadOnly(true);
        using var harness = new RecordsHarness(dataFolder: disk.Folder);

        GameController controller = harness.StartScene();
        controller.AddScore(9);
        harness.Host.Step(150);

        Assert.False(controller.IsProfileKnown);
        Assert.Empty(harness.Service.Registrations);
        Assert.Contains("read-only", controller.StoreNotice, StringComparison.Ordinal);

        disk.MakeReadOnly(false);
        controller.StoreRetryInterval = TimeSpan.Zero;
        harness.Host.Step();
        harness.Host.Step(90);

        Assert.True(controller.IsProfileKnown);
        Assert.Single(harness.Service.Registrations);
        harness.LeaveScene();
        using RecordStore store = harness.OpenStore();
        Assert.Single(store.All<PlayerProfile>());
        Assert.Equal([9], store.All<UserScore>().Select(s => s.Score));
    }

    /// <remarks>
    /// Only a held transaction can come in the middle: another program cannot switch to locking_mode=EXCLUSIVE
    /// on the file while the game has it open, only between two scenes, which the start-up cases cover.
    /// </remarks>
    [Fact]
    public void ALockTakenInTheMiddleOfTheSessionHoldsTheRunsUntilItGoes()
    {
        const Condition condition = Condition.HeldTransaction;
        using var harness = new RecordsHarness();
        StoreRegisteredPlayerWithScores(harness, 5);
        GameController controller = harness.StartScene();
        controller.AddScore(30);
        IDisposable lifted = Impose(condition, harness, null);

        controller.AddScore(40);
        controller.AddScore(50);
        controller.StoreRetryInterval = TimeSpan.Zero;
        harness.Host.Step(3);

        Assert.Equal(50, controller.GetHighScore());
        Assert.StartsWith("Your records are in use by another program…", controller.StoreWaitLine, StringComparison.Ordinal);
        lifted.Dispose();
        harness.Host.Step();
        Assert.Null(controller.StoreWaitLine);
        harness.LeaveScene();
        using RecordStore store = harness.OpenStore();
        Assert.Equal([5, 30, 40, 50], store.All<UserScore>().Select(s => s.Score));
    }

    [Fact]
    public void RunsTheStoreStillRefusesAtQuitGoBesideItAndAreMergedOnceAtTheNextStart()
    {
        string data = Directory.CreateTempSubdirectory("quillo-records-").FullName;
        try
        {
            string pending = Path.Combine(data, PendingScoresFile.FileName);
            using (var harness = new RecordsHarness(dataFolder: data))
            {
                StoreRegisteredPlayerWithScores(harness, 5, 12, 7);
                using SqliteConnection holder = Holder(harness.StoreFile, "BEGIN EXCLUSIVE;");
                GameController controller = harness.StartScene();
                controller.StoreRetryInterval = TimeSpan.Zero;
                controller.AddScore(40);
                controller.AddScore(50);
                harness.Host.Step(3);

                harness.LeaveScene();

                Assert.True(File.Exists(pending));
                Assert.False(RecordsSession.Of(harness.Host.Engine).HasUnsavedRuns);
            }
            for (int start = 0; start < 2; start++)
            {
                // A new game: the store is free again; the runs kept beside it are taken in once.
                using var harness = new RecordsHarness(dataFolder: data);
                GameController controller = harness.StartScene();
                Assert.Equal(50, controller.GetHighScore());
                Assert.False(File.Exists(pending));
                harness.LeaveScene();
                using RecordStore store = harness.OpenStore();
                Assert.Equal([5, 12, 7, 40, 50], store.All<UserScore>().Select(s => s.Score));
                Assert.Equal(RegisteredId, Assert.Single(store.All<PlayerProfile>()).Id);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <remarks>
    /// Once the file beside the store holds every held run, a run held later (or a held run raised since)
    /// must make it out of date, or the next scene or quit keeps the file as it was and the run is lost.
    /// </remarks>
    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 75)]
    public void ARunTheStoreRefusesAfterEarlierRunsWentBesideItGoesBesideItToo(bool keptMidRun, int reached)
    {
        string data = Directory.CreateTempSubdirectory("quillo-records-").FullName;
        try
        {
            using (var harness = new RecordsHarness(dataFolder: data))
            {
                StoreRegisteredPlayerWithScores(harness, 5);
                using SqliteConnection holder = Holder(harness.StoreFile, "BEGIN EXCLUSIVE;");
                GameController controller = harness.StartScene();
                controller.StoreRun(40, ended: true);
                harness.LeaveScene();
                Assert.True(File.Exists(Path.Combine(data, PendingScoresFile.FileName)));

                controller = harness.StartScene();
                RecordsSession session = RecordsSession.Of(harness.Host.Engine);
                controller.StoreRun(60, ended: !keptMidRun);
                Assert.True(session.HasUnsavedRuns);
                if (keptMidRun)
                {
                    // The quit prompt's retry writes the file mid-run; the player plays on and climbs higher.
                    Assert.True(session.TrySaveHeldRuns(harness.Host.Engine.Paths));
                    controller.StoreRun(reached, ended: true);
                    Assert.True(session.HasUnsavedRuns);
                }
                harness.LeaveScene();
                Assert.False(session.HasUnsavedRuns);
            }
            using (var harness = new RecordsHarness(dataFolder: data))
            {
                harness.StartScene();
                harness.LeaveScene();
                using RecordStore store = harness.OpenStore();
                Assert.Equal([5, 40, reached], store.All<UserScore>().Select(s => s.Score));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData(Condition.FullDisk)]
    [InlineData(Condition.ReadOnlyDisk)]
    public void WhenNothingCanBeWrittenAtQuitTheRunsAreCountedAndARetryThatWorksKeepsThem(Condition condition)
    {
        using SmallDisk? disk = SmallDisk.TryMount();
        Skip.If(disk == null, "Needs root to mount a small tmpfs.");
        using var harness = new RecordsHarness(dataFolder: disk.Folder);
        StoreRegisteredPlayerWithScores(harness, 5);
        IDisposable lifted = Impose(condition, harness, disk);
        GameController controller = harness.StartScene();
        controller.AddScore(40);
        controller.AddScore(50);

        harness.LeaveScene();

        RecordsSession session = RecordsSession.Of(harness.Host.Engine);
        Assert.True(session.HasUnsavedRuns);
        Assert.StartsWith("2 runs could not be saved: ", session.UnsavedRunsMessage(harness.Host.Engine.Paths, retry: true), StringComparison.Ordinal);
        Assert.False(session.TrySaveHeldRuns(harness.Host.Engine.Paths));
        Assert.False(File.Exists(Path.Combine(disk.Folder, PendingScoresFile.FileName)));

        lifted.Dispose();
        Assert.True(session.TrySaveHeldRuns(harness.Host.Engine.Paths));

        Assert.False(session.HasUnsavedRuns);
        using RecordStore store = harness.OpenStore();
        Assert.Equal([5, 40, 50], store.All<UserScore>().Select(s => s.Score));
    }

    [Fact]
    public void ANewProfileTheDiskRefusesLeavesAStandInThatTheNextTryReplacesAndRegistersOnce()
    {
        using var harness = new RecordsHarness();
        // An empty store, whose first profile the disk refuses (as a full one does).
        harness.OpenStore().Dispose();
        using SqliteConnection trigger = Holder(harness.StoreFile,
            "CREATE TRIGGER refuse BEFORE INSERT ON \"PlayerProfile\" BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;");

        GameController controller = harness.StartScene();
        harness.Host.Step(90);

        Assert.False(controller.IsProfileKnown);
        Assert.Empty(harness.Service.Registrations);

        using (SqliteCommand drop = trigger.CreateCommand())
        {
            drop.CommandText = "DROP TRIGGER refuse;";
            drop.ExecuteNonQuery();
        }
        controller.StoreRetryInterval = TimeSpan.Zero;
        harness.Host.Step(90);

        Assert.True(controller.IsProfileKnown);
        Assert.Single(harness.Service.Registrations);
        harness.LeaveScene();
        using RecordStore stored = harness.OpenStore();
        Assert.Single(stored.All<PlayerProfile>());
    }

    public enum StoreStep
    {
        /// <summary>The service's reply to the registration comes while the lock is held.</summary>
        RegistrationReply,

        /// <summary>The service's acceptance of a score comes while the lock is held.</summary>
        ScoreAcceptedReply,

        /// <summary>The only profile row has an unreadable column and the game starts under the lock.</summary>
        UnreadableProfileAtStart,

        /// <summary>The same, but the file is writable at start and only the new profile row is refused.</summary>
        UnreadableProfileRowRefused,
    }

    /// <summary>
    /// A store write of a reply step or of the profile rescue meets a refusal: nothing throws, the answer is kept in
    /// memory and written once the store can be written. Nothing is lost, no score goes out twice, the player registers once.
    /// </summary>
    [Theory]
    [InlineData(StoreStep.RegistrationReply)]
    [InlineData(StoreStep.ScoreAcceptedReply)]
    [InlineData(StoreStep.UnreadableProfileAtStart)]
    [InlineData(StoreStep.UnreadableProfileRowRefused)]
    public void AWriteRefusedInAReplyStepOrTheProfileRescueIsKeptAndWrittenOnceTheStoreCanBe(StoreStep step)
    {
        using var harness = new RecordsHarness();
        IDisposable held;
        GameController controller;
        ObjectId? accepted = null;
        switch (step)
        {
            case StoreStep.RegistrationReply:
                controller = harness.StartScene();
                harness.Host.RunSeconds(1.5f);
                Assert.Single(harness.Service.Registrations);
                held = Holder(harness.StoreFile, "BEGIN EXCLUSIVE;");
                controller.UpdateServerUserStatus(RegisteredId);
                Assert.Equal(RegisteredId, controller.RegisteredId);
                break;
            case StoreStep.ScoreAcceptedReply:
                StoreRegisteredPlayerWithScores(harness);
                controller = harness.StartScene();
                controller.AddScore(40);
                accepted = Assert.Single(harness.Service.Uploads).Id;
                held = Holder(harness.StoreFile, "BEGIN EXCLUSIVE;");
                controller.UpdateScoreUploadStatus(accepted.Value);
                harness.Service.Reply();
                harness.Host.Step();
                // Later upload passes while the mark waits: the next run's end and an explicit pass.
                controller.AddScore(50);
                controller.UpoadLoacalScore();
                break;
            case StoreStep.UnreadableProfileAtStart:
            case StoreStep.UnreadableProfileRowRefused:
                StoreRegisteredPlayerWithScores(harness, 5);
                Holder(harness.StoreFile, "UPDATE PlayerProfile SET Age = 'abc';").Dispose();
                held = step == StoreStep.UnreadableProfileAtStart
                    ? Holder(harness.StoreFile, "BEGIN EXCLUSIVE;")
                    : Holder(harness.StoreFile, "CREATE TRIGGER refuse BEFORE INSERT ON \"PlayerProfile\" BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;");
                controller = harness.StartScene();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(step), step, null);
        }
        controller.StoreRetryInterval = TimeSpan.Zero;
        harness.Host.RunSeconds(2.5f);
        // Under the lock: nothing thrown out of the controller, no second player, no score sent again.
        Assert.DoesNotContain(harness.Log, l => l.Contains("GameController on 'GameController' failed in", StringComparison.Ordinal));
        Assert.True(harness.Service.Registrations.Count <= 1);
        Assert.Equal(accepted == null ? 0 : 1, harness.Service.Uploads.Count(s => s.Id == accepted));

        if (step == StoreStep.UnreadableProfileRowRefused)
        {
            using SqliteCommand drop = ((SqliteConnection)held).CreateCommand();
            drop.CommandText = "DROP TRIGGER refuse;";
            drop.ExecuteNonQuery();
        }
        held.Dispose();
        harness.Host.RunSeconds(2.5f);
        Assert.Equal(RegisteredId, controller.RegisteredId);
        harness.LeaveScene();

        // A new start after the lock: still the one registered player, and the accepted score stays sent once.
        controller = harness.StartScene();
        controller.UpoadLoacalScore();
        harness.Host.RunSeconds(1.5f);
        harness.LeaveScene();
        Assert.Equal(step == StoreStep.RegistrationReply ? 1 : 0, harness.Service.Registrations.Count);
        Assert.Equal(accepted == null ? 0 : 1, harness.Service.Uploads.Count(s => s.Id == accepted));
        using RecordStore store = harness.OpenStore();
        PlayerProfile profile = Assert.Single(store.All<PlayerProfile>());
        Assert.Equal((RegisteredId, true), (profile.Id, profile.Upload));
        if (accepted != null)
        {
            Assert.True(store.All<UserScore>().Single(s => s.Id == accepted).Upload);
            Assert.Equal([40, 50], store.All<UserScore>().Select(s => s.Score));
        }
    }

    private static void StoreRegisteredPlayerWithScores(RecordsHarness harness, params int[] scores)
    {
        using RecordStore store = harness.OpenStore();
        store.Write(() =>
        {
            store.Add(new PlayerProfile { Id = RegisteredId, Name = "Sara", TarkoName = "Tiko", Age = 12, Upload = true });
            foreach (int score in scores)
            {
                store.Add(new UserScore { Date = DateTimeOffset.Now, Score = score, playerProfileId = RegisteredId, Upload = true });
            }
        });
    }

    /// <summary>Sets the condition up; disposing the result lifts it.</summary>
    private static IDisposable Impose(Condition condition, RecordsHarness harness, SmallDisk? disk)
    {
        switch (condition)
        {
            case Condition.HeldTransaction:
                return Holder(harness.StoreFile, "BEGIN EXCLUSIVE;");
            case Condition.ExclusiveLockingMode:
                return Holder(harness.StoreFile, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE PlayerProfile SET Age = Age; COMMIT;");
            case Condition.ReadOnlyDisk:
                disk!.MakeReadOnly(true);
                return new Lift(() => disk.MakeReadOnly(false));
            case Condition.FullDisk:
                disk!.Fill();
                return new Lift(disk.FreeUp);
            default:
                throw new ArgumentOutOfRangeException(nameof(condition), condition, null);
        }
    }

    private static SqliteConnection Holder(string file, string sql)
    {
        var holder = new SqliteConnection($"Data Source={file};Pooling=False");
        holder.Open();
        using SqliteCommand command = holder.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
        return holder;
    }

    private sealed class Lift(Action lift) : IDisposable
    {
        private Action? _lift = lift;

        public void Dispose()
        {
            _lift?.Invoke();
            _lift = null;
        }
    }
}
