using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Wire;

namespace Quillo.Tests.Records;

public sealed class GameControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// harness and no state from another.
    /// </summary>
    private readonly RecordsHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void FirstLaunchCreatesAProfileAndAsksToRegisterItOneSecondLater()
    {
        // The clock is read on both sides of the start, so the profile's date can be checked
        // without knowing the exact moment.
        DateTimeOffset before = DateTimeOffset.UtcNow;
        GameController controller = _harness.StartScene();
        DateTimeOffset after = DateTimeOffset.UtcNow;

        PlayerProfile profile = controller._palyerProfile;
        Assert.True(profile.IsAttached);
        Assert.InRange(profile.RegistrationDate, before, after);
        Assert.Equal(TimeSpan.Zero, profile.RegistrationDate.Offset);
        Assert.Equal<object?>([null, null, null, 0, DateTimeOffset.MinValue, false], [profile.Id, profile.Name, profile.TarkoName, profile.Age, profile.BirthDate, profile.Upload]);
        Assert.Same(controller, GameController.instance);

        List<string> log = _harness.Log;
        Assert.Equal("_palyerProfile StrtUp : null", log[0]);
        // The registration date differs on each run, so the line is checked in two parts, up to
        // the date and from its offset on. The offset also shows that the date is written in UTC.
        string created = "Crete New User In Local DB : {\"Id\":null,\"Name\":null,\"TarkoName\":null,\"Age\":0,"
            + "\"BirthDate\":\"0001-01-01T00:00:00+00:00\",\"RegistrationDate\":\"";
        Assert.StartsWith(created, log[1], StringComparison.Ordinal);
        Assert.EndsWith("+00:00\",\"Upload\":false}", log[1], StringComparison.Ordinal);
        Assert.Equal("Upload User To Server Invoke(\"CreateUser\", 1);", log[2]);

        // 0.95 s and then 0.1 s more bracket the delay: nothing is sent before one second, and
        // exactly one request by 1.05 s.
        _harness.Host.RunSeconds(0.95f);
        Assert.Empty(_harness.Service.Registrations);
        _harness.Host.RunSeconds(0.1f);
        var registration = Assert.Single(_harness.Service.Registrations);
        Assert.Equal((null, null, profile.RegistrationDate, false, true), registration);
        _harness.Host.RunSeconds(3);
        Assert.Single(_harness.Service.Registrations);
        Assert.Empty(_harness.Service.Uploads);

        using RecordStore store = _harness.OpenStore();
        // The scene is still running here, so the profile was written at creation and not only on
        // leaving.
        Assert.Equal(profile.RegistrationDate, Assert.Single(store.All<PlayerProfile>()).RegistrationDate);
    }

    [Fact]
    public void LeavingTheSceneWithinOneSecondSendsNoRegistrationAndTheNextStartTriesAgain()
    {
        _harness.StartScene();
        // Leaves half-way through the delay, then runs well past the moment the request was due,
        // to show that the pending call ends with its scene.
        _harness.Host.RunSeconds(0.5f);
        _harness.LeaveScene();
        _harness.Host.RunSeconds(2);
        Assert.Empty(_harness.Service.Registrations);
        Assert.Null(GameController.instance);

        _harness.ClearLog();
        GameController second = _harness.StartScene();
        // The stored profile is found with its id still null, so it is not created again but is
        // registered again, one second after this start.
        Assert.StartsWith("_palyerProfile StrtUp : {\"Id\":null", _harness.Log[0], StringComparison.Ordinal);
        Assert.DoesNotContain(_harness.Log, l => l.StartsWith("Crete New User", StringComparison.Ordinal));
        _harness.Host.RunSeconds(1.05f);
        Assert.Single(_harness.Service.Registrations);
        using RecordStore store = _harness.OpenStore();
        Assert.Single(store.All<PlayerProfile>());
        Assert.Same(second, GameController.instance);
    }

    [Fact]
    public void ARegisteredProfileIsNotSentAgainAndOnlyPendingScoresAreUploadedAtStartUp()
    {
        ObjectId uploaded;
        // The store is filled and closed before the scene starts, so the controller meets these
        // records as left by an earlier run.
        using (RecordStore store = _harness.OpenStore())
        {
            var done = new UserScore { Score = 1, Upload = true, playerProfileId = "u7" };
            // The id exists from construction, so it can be noted before the record is added.
            uploaded = done.Id;
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Id = "u7", Name = "Sara", Upload = true });
                store.Add(done);
                store.Add(new UserScore { Score = 2, playerProfileId = "u7", Date = DateTimeOffset.UtcNow });
                // Dated a day ahead, this score is surely later than the one above, which fixes
                // the expected order 3, 2.
                store.Add(new UserScore { Score = 3, Date = DateTimeOffset.UtcNow.AddDays(1) });
            });
        }

        GameController controller = _harness.StartScene();
        // Two seconds pass the one-second mark, so a registration wrongly planned for this profile
        // would have shown up.
        _harness.Host.RunSeconds(2);

        Assert.StartsWith("_palyerProfile StrtUp : {\"Id\":\"u7\",\"Name\":\"Sara\"", _harness.Log[0], StringComparison.Ordinal);
        Assert.DoesNotContain(_harness.Log, l => l.StartsWith("Upload User To Server", StringComparison.Ordinal));
        Assert.Empty(_harness.Service.Registrations);
        // Latest first at start-up; each upload is a detached copy with the stored score's values.
        Assert.Equal([3, 2], _harness.Service.Uploads.Select(s => s.Score));
        Assert.All(_harness.Service.Uploads, s => Assert.False(s.IsAttached));
        Assert.Equal(controller._listUserScore[0].Id, _harness.Service.Uploads[0].Id);
        // The score stored before the player had an id goes out under the id, and its row keeps it.
        Assert.Equal(["u7", "u7"], _harness.Service.Uploads.Select(s => s.playerProfileId));
        Assert.Equal("u7", controller._listUserScore[0].playerProfileId);
        Assert.DoesNotContain(_harness.Service.Uploads, s => s.Id == uploaded);
    }

    /// <summary>
    /// Stored scores, the score added, the best before and the best after. With nothing stored the
    /// best is 0, but a lone -4 gives -4, so 0 is no lower bound for stored scores. Adding -9 then
    /// leaves -4 standing.
    /// </summary>
    public static TheoryData<int[], int, int, int> HighScores => new()
    {
        { [], 0, 0, 0 },
        { [], 3, 0, 3 },
        { [5, 12, 7], 30, 12, 30 },
        { [5, 12, 7], 3, 12, 12 },
        { [-4], -9, -4, -4 },
    };

    /// <summary>
    /// The scores are added in one scene and the best is read in the next, so it must come from the
    /// store file and not from the first controller's memory.
    /// </summary>
    [Theory]
    [MemberData(nameof(HighScores))]
    public void HighScoreIsTheBestStoredScoreAndFollowsANewOneAtOnce(int[] stored, int added, int best, int bestAfter)
    {
        GameController first = _harness.StartScene();
        foreach (int score in stored)
        {
            first.AddScore(score);
        }
        _harness.LeaveScene();

        GameController controller = _harness.StartScene();
        Assert.Equal(best, controller.GetHighScore());
        controller.AddScore(added);
        Assert.Equal(bestAfter, controller.GetHighScore());
    }

    /// <summary>
    /// Score 40 waits with a null player id. UpdateServerUserStatus sets the id and the upload flag
    /// on the profile, then sends the waiting score in the same call, with no frame run between.
    /// </summary>
    [Fact]
    public void ScoresOfAnUnregisteredPlayerWaitAndGoOutUnderTheIdAsSoonAsThePlayerIsRegistered()
    {
        GameController controller = _harness.StartScene();
        controller.AddScore(40);
        UserScore waiting = Assert.Single(controller._listUserScore);
        Assert.Null(waiting.playerProfileId);
        Assert.Empty(_harness.Service.Uploads);

        _harness.ClearLog();
        controller.UpdateServerUserStatus("u1");
        Assert.Equal("_palyerProfile.Upload : True", _harness.Log[0]);
        Assert.Equal(("u1", true), (controller._palyerProfile.Id, controller._palyerProfile.Upload));
        Assert.Equal([(40, "u1")], _harness.Service.Uploads.Select(s => (s.Score, s.playerProfileId)));
        Assert.Equal(waiting.Id, _harness.Service.Uploads[0].Id);

        // Only 50 is added to the uploads: 40 has had no reply yet, so it counts as under way and
        // is not repeated.
        controller.AddScore(50);
        Assert.Equal([(40, "u1"), (50, "u1")], _harness.Service.Uploads.Select(s => (s.Score, s.playerProfileId)));
        _harness.LeaveScene();
        using RecordStore store = _harness.OpenStore();
        // Read after the scene has closed, this shows that the id was also written to the row of
        // score 40, which was stored without one.
        Assert.Equal(["u1", "u1"], store.All<UserScore>().Select(s => s.playerProfileId));
    }

    /// <summary>
    /// Adding 10 sends the first score; adding 20 sends only the second, as the first awaits its
    /// reply. After the replies neither is marked, so adding 30 sends all three: 2 + 3 = 5 uploads.
    /// </summary>
    [Fact]
    public void AScoreUnderWayIsNotSentAgainUntilItsReplyThenAPendingOneGoesOutAgain()
    {
        GameController controller = StartRegistered();

        controller.AddScore(10);
        controller.AddScore(20);

        ObjectId first = controller._listUserScore[0].Id;
        ObjectId second = controller._listUserScore[1].Id;
        Assert.Equal([first, second], _harness.Service.Uploads.Select(s => s.Id));
        Assert.All(_harness.Service.Uploads, s => Assert.Equal((ObjectId.Empty, false), (s.serverId, s.Upload)));

        // Replies that did not mark them uploaded (a failure): the next attempt sends both again.
        _harness.Service.Reply();
        // Replies are handled as frames run, so without these steps the first two scores would
        // still count as under way.
        _harness.Host.Step(2);
        controller.AddScore(30);
        ObjectId third = controller._listUserScore[2].Id;
        Assert.Equal([first, second, first, second, third], _harness.Service.Uploads.Select(s => s.Id));
    }

    [Fact]
    public void ASuccessReplyMarksItsScoreUploadedAndAnUnknownIdChangesNothing()
    {
        GameController controller = StartRegistered();
        controller.AddScore(10);
        controller.AddScore(20);
        UserScore target = controller._listUserScore[0];
        List<UserScore> earlier = controller.GetAllScore();
        _harness.ClearLog();

        // No stored score has this new id: the call neither throws nor logs, and no flag changes.
        controller.UpdateScoreUploadStatus(ObjectId.NewId());
        Assert.Empty(_harness.Log);
        Assert.All(controller._listUserScore, s => Assert.False(s.Upload));

        controller.UpdateScoreUploadStatus(target.Id);
        // Upper-case hex parses to the same id. Marking a score twice is allowed: the flag stays
        // true and the same line is logged again.
        controller.UpdateScoreUploadStatus(ObjectId.Parse(target.Id.ToString().ToUpperInvariant()));
        string line = $"score[{target.Id}].Upload:True";
        Assert.Equal([line, line], _harness.Log);
        // The list was fetched before the score was marked, so its elements are the live records
        // and not copies.
        Assert.True(earlier[0].Upload);
        Assert.False(controller._listUserScore[1].Upload);

        _harness.Service.Reply();
        _harness.Host.Step(2);
        int sent = _harness.Service.Uploads.Count;
        controller.AddScore(30);
        // Once the replies are handled, 20 is free to go again and goes out with the new 30, while
        // 10 is left out because it is marked.
        Assert.Equal(2, _harness.Service.Uploads.Count - sent);
        Assert.DoesNotContain(_harness.Service.Uploads.Skip(sent), s => s.Id == target.Id);

        _harness.LeaveScene();
        using RecordStore store = _harness.OpenStore();
        Assert.Equal([true, false, false], store.All<UserScore>().Select(s => s.Upload));
    }

    [Fact]
    public void AllScoresComeInStoreOrderAfterAddingAndLatestFirstAfterTheNextStart()
    {
        GameController controller = _harness.StartScene();
        DateTimeOffset before = DateTimeOffset.UtcNow;
        controller.AddScore(1);
        controller.AddScore(2);
        controller.AddScore(3);

        List<UserScore> all = controller.GetAllScore();
        Assert.Equal([1, 2, 3], all.Select(s => s.Score));
        Assert.All(all, s => Assert.InRange(s.Date, before, DateTimeOffset.UtcNow));
        // The list belongs to the caller: emptying it leaves the controller's scores untouched.
        all.Clear();
        Assert.Equal(3, controller.GetAllScore().Count);

        _harness.LeaveScene();
        // The order changes only with a new start, when the scores are read again and sorted by
        // date; until then new ones go to the end.
        Assert.Equal([3, 2, 1], _harness.StartScene().GetAllScore().Select(s => s.Score));
    }

    /// <summary>
    /// The first call fills the names and the age, and the second overwrites them. A null TarkoName
    /// and an age of 0 are copied like other values, not taken as "unchanged". The id, both dates
    /// and the upload flag keep what the controller had, though the entered profile carries others.
    /// </summary>
    [Fact]
    public void UpdateUserCopiesOnlyTheNamesAndTheAge()
    {
        GameController controller = StartRegistered();
        PlayerProfile profile = controller._palyerProfile;
        DateTimeOffset registered = profile.RegistrationDate;
        controller.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "طارکو", Age = 12 });

        var entered = new PlayerProfile
        {
            Id = "other",
            Name = "",
            TarkoName = null,
            Age = 0,
            BirthDate = DateTimeOffset.UtcNow.AddYears(-9),
            RegistrationDate = DateTimeOffset.UtcNow,
            Upload = false,
        };
        controller.UpdateUser(entered);
        _harness.LeaveScene();

        using RecordStore store = _harness.OpenStore();
        PlayerProfile stored = Assert.Single(store.All<PlayerProfile>());
        Assert.Equal<object?>(["u1", "", null, 0, DateTimeOffset.MinValue, registered, true],
            [stored.Id, stored.Name, stored.TarkoName, stored.Age, stored.BirthDate, stored.RegistrationDate, stored.Upload]);
    }

    [Fact]
    public void ChangeNameStoresTheName()
    {
        GameController controller = _harness.StartScene();
        controller.ChangeName("نیما");
        _harness.LeaveScene();

        _harness.ClearLog();
        GameController next = _harness.StartScene();
        Assert.Equal("نیما", next.getPlayerProfile().Name);
        Assert.Contains("\"Name\":\"نیما\"", _harness.Log[0], StringComparison.Ordinal);
    }

    [Fact]
    public void RepliesArrivingAfterTheSceneEndedAreNotProcessedAndTheStoreIsClosed()
    {
        GameController controller = StartRegistered();
        controller.AddScore(10);
        Assert.Single(_harness.Service.Uploads);

        // The order matters: the reply is released only after the scene has ended, so no
        // controller is left to handle it, however many frames run.
        _harness.LeaveScene();
        _harness.Service.Reply();
        _harness.Host.Step(5);

        Assert.Equal(0, _harness.Service.RepliesProcessed);
        // The test still holds the old controller, but its store was closed with the scene, so a
        // write through it throws.
        Assert.Throws<InvalidOperationException>(() => controller.ChangeName("late"));
    }

    [Fact]
    public void RepliesAreProcessedInALaterFrame()
    {
        GameController controller = StartRegistered();
        controller.AddScore(10);
        _harness.Service.Reply();
        // The limit of 600 frames makes a reply that is never handled fail the test instead of
        // hanging it.
        Assert.True(_harness.Host.RunUntil(() => _harness.Service.RepliesProcessed == 1, maxFrames: 600));
    }

    [Fact]
    public void AnUnusableStoreFileIsKeptAsideAndTheGameGoesOnWithAnEmptyStore()
    {
        // A fixed pattern, the same on each run, so the file set aside can be compared byte for
        // byte.
        byte[] garbage = [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 31 % 256))];
        File.WriteAllBytes(_harness.StoreFile, garbage);

        GameController controller = _harness.StartScene();

        Assert.Same(controller, GameController.instance);
        Assert.Equal(0, controller.GetHighScore());
        string error = Assert.Single(_harness.Log, l => l.StartsWith("ERROR Record store", StringComparison.Ordinal));
        string aside = Assert.Single(Directory.GetFiles(_harness.DataFolder, "records.db.unreadable-*"));
        // The error line must name the path of the kept file, so that it can be found from the
        // log.
        Assert.Contains(aside, error, StringComparison.Ordinal);
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        // The replacement store must take writes as well, not just open.
        controller.AddScore(8);
        Assert.Equal(8, controller.GetHighScore());
    }

    /// <summary>
    /// Returns a controller whose player is registered as "u1", with no scores, no uploads and an
    /// empty log, so that callers can count from zero. Frames still run and replies are still
    /// handled while game time is stopped.
    /// </summary>
    private GameController StartRegistered()
    {
        GameController controller = _harness.StartScene();
        controller.UpdateServerUserStatus("u1");
        // Game time stands still, so the start-up's delayed registration never fires in these tests.
        _harness.Host.Engine.Time.TimeScale = 0;
        _harness.ClearLog();
        return controller;
    }
}
