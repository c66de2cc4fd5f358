/*
 * Records runs, plays them back and checks that an honest replay reproduces its claims while an
 * altered one is refused with the right exit code. Tamper and its helpers take a good file apart
 * and rebuild it with a single change, either hashed again or left inconsistent. The folder tests
 * store tiny made-up replays and check which of them trimming leaves, and the last class checks
 * that playback keeps out of the player's data folder. The Keyboard run is recorded on first use
 * and shared by the classes that verify it.
 */
using System.Globalization;
using Quillo.Replays;
using Quillo.Wire.Replays;

namespace Quillo.Tests.Replays;

public sealed class ReplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Recorded once: a keyboard-like run with rocks, a pause and a resume; long enough to pass a few levels.
    internal static readonly Lazy<byte[]> Keyboard = new(() =>
        KeyboardDrill.Record(runSeed: 11, drillSeed: 3, frames: 1500, Path.Combine(Path.GetTempPath(), "quillo-replay-fixture-" + Environment.ProcessId)));

    /// <summary>
    /// For a run of the full 1500 frames the frames last 25 s, so game time must stay under 23.5 s.
    /// That is half a second of slack on the two-second pause.
    /// </summary>
    [Fact]
    public void A_recorded_keyboard_run_replays_to_the_same_run()
    {
        ReplayOutcome outcome = ReplayRun.Verify(Keyboard.Value);

        Assert.True(outcome.Verified, outcome.Why);
        Assert.Equal(outcome.Header.Frames, outcome.FramesPlayed);
        Assert.True(outcome.Reached.Score > 0, "the drill's run never climbed");
        // The pause stopped game time for two seconds of frames: game seconds fall short of the frames' time.
        Assert.True(outcome.Reached.GameSeconds < outcome.FramesPlayed / 60.0 - 1.5, $"{outcome.Reached.GameSeconds} s over {outcome.FramesPlayed} frames");
    }

    /// <summary>
    /// Recording several runs at once in one process would reveal state leaking between engines, as
    /// a replay that misses its claim. Verification then goes one by one.
    /// </summary>
    [Fact]
    public void Runs_that_leave_their_scene_recorded_side_by_side_replay_to_their_claims()
    {
        // These drills tap the pause panel's way out: each run ends by leaving its scene before its frames run out.
        int[] seeds = [1021, 1030, 1031, 1046];
        var files = new byte[seeds.Length][];
        // Each pass writes only its own array slot and its own folder, so the parallel recordings
        // need no lock.
        Parallel.For(0, seeds.Length, i =>
            files[i] = KeyboardDrill.Record(seeds[i], seeds[i] + 7, frames: 3600, Path.Combine(_folder, "side-" + seeds[i])));

        for (int i = 0; i < seeds.Length; i++)
        {
            ReplayOutcome outcome = ReplayRun.Verify(files[i]);

            Assert.True(outcome.Verified, $"run seed {seeds[i]}: {outcome.Why}");
            // Fewer frames than asked for proves that the run really left its scene early;
            // otherwise the case under test never happened.
            Assert.True(outcome.Header.Frames < 3600, $"run seed {seeds[i]} did not end early");
            Assert.Equal(outcome.Header.ClaimedScore, outcome.Reached.Score);
            Assert.True(outcome.Reached.Score > 0, $"run seed {seeds[i]} never climbed");
        }
        // The command line's summary is the run's too, not the start menu's that followed it.
        string file = Path.Combine(_folder, "left.replay");
        File.WriteAllBytes(file, files[0]);
        var output = new StringWriter();
        Assert.Equal(ReplayRun.Reproduced, ReplayRun.RunFile(file, output, new StringWriter()));
        ReplayHeader header = ReplayFile.Read(files[0]).Header;
        Assert.Equal(header.ClaimedScore.ToString(CultureInfo.InvariantCulture), Line(output.ToString(), "score"));
        Assert.Equal(header.Level.ToString(CultureInfo.InvariantCulture), Line(output.ToString(), "level"));
    }

    /// <summary>
    /// Compares two printed summaries, that of the live run and that of its playback, so score and
    /// height must agree as text, down to the last printed digit.
    /// </summary>
    [Fact]
    public void An_autopilot_run_recorded_headless_replays_through_the_command_line()
    {
        string file = Path.Combine(_folder, "run.replay");
        var summary = new StringWriter();
        Quillo.Scenes.HeadlessRun.Run(40f, seed: 9, Quillo.Gameplay.AutopilotSkill.Perfect, summary, Path.Combine(_folder, "data"), recordFile: file);
        var output = new StringWriter();

        int code = ReplayRun.RunFile(file, output, new StringWriter());

        Assert.Equal(ReplayRun.Reproduced, code);
        string score = Line(summary.ToString(), "score");
        Assert.Equal(score, Line(output.ToString(), "score"));
        // The score printed under this name must match too, so the live run, the playback and the
        // recorded figure all agree.
        Assert.Equal(score, Line(output.ToString(), "replay_recorded_score"));
        Assert.Equal(Line(summary.ToString(), "tarko_height"), Line(output.ToString(), "tarko_height"));
        Assert.Equal("true", Line(output.ToString(), "replay_verified"));
    }

    /// <summary>
    /// NotReproduced is for files that can be read but play to something else than they claim;
    /// Unreadable is for files turned down with no summary printed. The texts must match the cases
    /// in Tamper letter for letter, or it throws.
    /// </summary>
    public static TheoryData<string, int> Tamperings() => new()
    {
        { "untouched", ReplayRun.Reproduced },
        { "one input frame changed, body hash made again", ReplayRun.NotReproduced },
        { "claimed score raised by one", ReplayRun.NotReproduced },
        { "claimed height changed", ReplayRun.NotReproduced },
        { "another seed, body hash made again", ReplayRun.NotReproduced },
        { "fewer frames claimed", ReplayRun.NotReproduced },
        { "more frames claimed than the body holds", ReplayRun.Unreadable },
        { "a body that unpacks past any run", ReplayRun.Unreadable },
        { "a body byte flipped", ReplayRun.Unreadable },
        { "cut short", ReplayRun.Unreadable },
        { "bytes added after the body", ReplayRun.Unreadable },
        { "another format version", ReplayRun.Unreadable },
        { "another simulation version", ReplayRun.Unreadable },
        { "random bytes", ReplayRun.Unreadable },
        { "empty", ReplayRun.Unreadable },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_replay_is_refused_with_its_exit_code(string tampering, int expected)
    {
        string file = Path.Combine(_folder, "tampered.replay");
        // The fixture's array is shared between tests, so Tamper must never write into it; the
        // cases that patch bytes work on a clone.
        File.WriteAllBytes(file, Tamper(Keyboard.Value, tampering));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = ReplayRun.RunFile(file, output, error);

        Assert.Equal(expected, code);
        if (expected == ReplayRun.Unreadable)
        {
            // One line saying why, and no stack trace.
            Assert.Single(error.ToString().TrimEnd().Split('\n'));
            Assert.DoesNotContain(" at ", error.ToString(), StringComparison.Ordinal);
            // An unreadable file must leave standard output empty, so a script reading the summary
            // cannot take half a result for a whole one.
            Assert.Empty(output.ToString());
        }
        else
        {
            Assert.Equal(expected == ReplayRun.Reproduced ? "true" : "false", Line(output.ToString(), "replay_verified"));
        }
    }

    /// <summary>
    /// Changes only the ids, then only the packing, then only the seed. New ids leave the body hash
    /// as it was and the replay still verifies; new packing leaves the run hash alone; another seed
    /// changes it.
    /// </summary>
    [Fact]
    public void The_header_carries_the_score_and_player_ids_and_the_run_hash_names_the_seed_and_inputs_however_packed()
    {
        ReplayFile original = ReplayFile.Read(Keyboard.Value);
        ReplayHeader other = original.Header with { ScoreId = "65f0c0ffee0000000000abcd", PlayerId = "someone" };

        ReplayFile moved = ReplayFile.Read(ReplayFile.Write(other, original.Payload()));

        Assert.Equal("65f0c0ffee0000000000abcd", moved.Header.ScoreId);
        Assert.Equal("someone", moved.Header.PlayerId);
        Assert.Equal(original.BodyHash, moved.BodyHash);
        // The payload is the same but compressed anew by Packed, so the run hash must come from
        // the unpacked content.
        Assert.Equal(original.RunHash(), ReplayFile.Read(WithBody(Keyboard.Value, original.Body.Length, Packed(original.Payload()))).RunHash());
        Assert.NotEqual(original.RunHash(), ReplayFile.Read(Tamper(Keyboard.Value, "another seed, body hash made again")).RunHash());
        Assert.True(ReplayRun.Verify(ReplayFile.Write(other, original.Payload())).Verified);
    }

    /// <summary>
    /// Cases built with ReplayFile.Write, or with WithBody, carry a hash that fits their body, so
    /// the refusal has to come from a later check. The cases that patch, cut or extend the bytes
    /// get no new hash.
    /// </summary>
    private static byte[] Tamper(byte[] bytes, string tampering)
    {
        ReplayFile file = ReplayFile.Read(bytes);
        ReplayHeader h = file.Header;
        switch (tampering)
        {
            case "untouched":
                return bytes;
            case "one input frame changed, body hash made again":
                // One extra tilt in frame 200 is enough: the inputs are valid but no longer lead
                // to the claimed result.
                return ReplayFile.Write(h, WithFrame(file.Payload(), 200, f => f.Tilts.Add((0, 0.6f))));
            case "claimed score raised by one":
                return ReplayFile.Write(h with { ClaimedScore = h.ClaimedScore + 1 }, file.Payload());
            case "claimed height changed":
                // Adding 1 to the bits gives the neighbouring float, about 10.000001 for a height
                // of 10, so even the smallest possible difference has to be noticed.
                return ReplayFile.Write(h with { Height = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(h.Height) + 1) }, file.Payload());
            case "another seed, body hash made again":
                return ReplayFile.Write(h, WithStart(file.Payload(), s => s with { Seed = s.Seed + 1 }));
            case "fewer frames claimed":
                // The body still holds every frame the header asks for, so the file is readable
                // and fails only in its result. In the next case the body runs out of frames,
                // which makes it unreadable.
                return ReplayFile.Write(h with { Frames = h.Frames - 1 }, file.Payload());
            case "more frames claimed than the body holds":
                return ReplayFile.Write(h with { Frames = h.Frames + 1 }, file.Payload());
            case "a body that unpacks past any run":
                // Zeros compress to very little, so the file stays small while its body unpacks to
                // one byte more than the limit.
                return WithBody(bytes, file.Body.Length, Packed(new byte[ReplayFile.MaxPayloadBytes + 1]));
            case "a body byte flipped":
                byte[] flipped = (byte[])bytes.Clone();
                // The body is the last part of the file, so the twentieth byte from the end lies
                // within it. Flipping one bit always changes the byte, and the stored hash is left
                // as it was.
                flipped[^20] ^= 0x10;
                return flipped;
            case "cut short":
                return bytes[..(bytes.Length - 7)];
            case "bytes added after the body":
                return [.. bytes, 0];
            case "another format version":
                byte[] format = (byte[])bytes.Clone();
                // Byte 4 holds the format version; raising it by one gives a version this reader
                // does not know.
                format[4] = (byte)(ReplayFile.FormatVersion + 1);
                return format;
            case "another simulation version":
                return ReplayFile.Write(h with { SimulationVersion = Simulation.Version + "x" }, file.Payload());
            case "random bytes":
                byte[] noise = new byte[bytes.Length];
                // The fixed seed makes the same noise on every run, so a failure can be repeated.
                new Random(5).NextBytes(noise);
                return noise;
            case "empty":
                return [];
            default:
                // Catches a case name that was changed in the table but not here.
                throw new ArgumentException(tampering);
        }
    }

    /// <summary>The file with another compressed body under the same header, hashed as the writer would.</summary>
    private static byte[] WithBody(byte[] bytes, int oldBodyLength, byte[] body)
    {
        // Counts back from the end, where the body follows its 32-byte SHA-256 hash and its 4-byte
        // length. A file of 1000 bytes with a body of 600 has a header of 1000 - 600 - 32 - 4 =
        // 364 bytes.
        int headerEnd = bytes.Length - oldBodyLength - 32 - 4;
        return [.. bytes[..headerEnd], .. System.Security.Cryptography.SHA256.HashData(body), .. BitConverter.GetBytes(body.Length), .. body];
    }

    private static byte[] Packed(byte[] payload)
    {
        using var output = new MemoryStream();
        // The inner block disposes the Brotli stream before the bytes are taken, because it writes
        // its last part only then.
        using (var brotli = new System.IO.Compression.BrotliStream(output, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            brotli.Write(payload);
        }
        return output.ToArray();
    }

    /// <summary>The payload again with frame <paramref name="index"/> changed.</summary>
    private static byte[] WithFrame(byte[] payload, int index, Action<InputFrame> change) => Rewrite(payload, s => s, index, change);

    /// <summary>
    /// Index -1 never equals a frame number, so the missing change is never called.
    /// </summary>
    private static byte[] WithStart(byte[] payload, Func<RunStart, RunStart> change) => Rewrite(payload, change, -1, null);

    /// <summary>
    /// Decodes the payload and encodes it again frame by frame, with a new start, one changed
    /// frame, or both. An index past the last frame changes nothing.
    /// </summary>
    private static byte[] Rewrite(byte[] payload, Func<RunStart, RunStart> start, int index, Action<InputFrame>? change)
    {
        var reader = new ReplayBodyReader(payload);
        var writer = new ReplayBodyWriter(start(reader.Start));
        var frame = new InputFrame();
        var changed = new InputFrame();
        for (int i = 0; !reader.AtEnd; i++)
        {
            reader.Next(frame);
            // The change is made on a copy, so an added tilt cannot reach the object the reader
            // fills for the following frame.
            changed.CopyFrom(frame);
            if (i == index)
            {
                change!(changed);
            }
            writer.Add(changed);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// Takes the first line that starts with the name, a colon and a space. For "score" the line
    /// "score: 120" gives "120", as 7 characters are skipped, while "replay_recorded_score: 120"
    /// does not match. Trim also removes the carriage return of Windows line ends.
    /// </summary>
    internal static string Line(string output, string name)
    {
        foreach (string line in output.Split('\n'))
        {
            if (line.StartsWith(name + ": ", StringComparison.Ordinal))
            {
                return line[(name.Length + 2)..].Trim();
            }
        }
        throw new Xunit.Sdk.XunitException($"no '{name}' line in:\n{output}");
    }
}

/// <summary>
/// Checks which files stay in the replay folder. The bodies are just three bytes and are never
/// played, so only scores, file times and upload marks count here.
/// </summary>
public sealed class ReplayFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-replays-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Runs 0 to 24 score 1000 to 1024 and runs 25 to 49 score 475 down to 451. The best twenty are
    /// therefore runs 5 to 24 and the last twenty runs 30 to 49, while runs 0 to 4 and 25 to 29
    /// must go.
    /// </summary>
    [Fact]
    public void The_folder_keeps_the_best_twenty_and_the_last_twenty_runs_and_their_marks()
    {
        var paths = new Quillo.Engine.Platform.AppPaths(Quillo.Scenes.QuilloApp.Identity, _folder);
        var ids = new List<(Quillo.Wire.ObjectId Id, int Score)>();
        DateTime first = DateTime.UtcNow.AddHours(-1);
        // 50 runs: scores climb for the first 25, then every later run scores less than any before.
        for (int i = 0; i < 50; i++)
        {
            int score = i < 25 ? 1000 + i : 500 - i;
            Quillo.Wire.ObjectId id = Quillo.Wire.ObjectId.NewId();
            var header = new ReplayHeader(Simulation.Version, id.ToString(), "", score, 60, 3, 10f, true, 1);
            string? kept = ReplayFolder.Keep(paths, id, score, ReplayFile.Write(header, [1, 2, 3]), earlier: null);
            // Files made in one quick loop could share a time, so each gets its own second to make
            // the order of the runs certain.
            File.SetLastWriteTimeUtc(kept!, first.AddSeconds(i));
            // The mark settles the upload; without it the replay would count as waiting and be
            // kept whatever its score.
            File.WriteAllText(ReplayUploads.MarkOf(paths, id), "202");
            ids.Add((id, score));
        }
        ReplayFolder.Trim(Path.Combine(_folder, ReplayFolder.FolderName));

        var left = Directory.EnumerateFiles(Path.Combine(_folder, ReplayFolder.FolderName), "*" + ReplayFolder.Extension)
            .Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet();
        var expected = ids.OrderByDescending(r => r.Score).Take(ReplayFolder.KeptBest)
            .Concat(ids.TakeLast(ReplayFolder.KeptLast)).Select(r => r.Id.ToString()).ToHashSet();
        // Makes sure that the two groups do not overlap, since otherwise the test would not tell
        // one rule from the other.
        Assert.Equal(40, expected.Count);
        Assert.Equal(expected, left);
        // A mark must go together with its replay, so the names left on both sides have to be the
        // same.
        Assert.Equal(left, Directory.EnumerateFiles(Path.Combine(_folder, ReplayFolder.FolderName), "*" + ReplayUploads.MarkExtension)
            .Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet());
    }

    /// <summary>
    /// No marks are written at first, so all 50 stay although the limits allow 40. Scores fall from
    /// 500 to 451, which makes the first twenty the best and keeps them apart from the last twenty.
    /// </summary>
    [Fact]
    public void Replays_still_waiting_for_their_upload_are_kept_whatever_their_score()
    {
        var paths = new Quillo.Engine.Platform.AppPaths(Quillo.Scenes.QuilloApp.Identity, _folder);
        string folder = Path.Combine(_folder, ReplayFolder.FolderName);
        var ids = new List<Quillo.Wire.ObjectId>();
        DateTime first = DateTime.UtcNow.AddHours(-1);
        // 50 runs played offline: none has been sent, and the service ranks a score only once it has its replay.
        for (int i = 0; i < 50; i++)
        {
            Quillo.Wire.ObjectId id = Quillo.Wire.ObjectId.NewId();
            var header = new ReplayHeader(Simulation.Version, id.ToString(), "", 500 - i, 60, 3, 10f, true, 1);
            File.SetLastWriteTimeUtc(ReplayFolder.Keep(paths, id, 500 - i, ReplayFile.Write(header, [1, 2, 3]), earlier: null)!, first.AddSeconds(i));
            ids.Add(id);
        }
        Assert.Equal(50, Directory.EnumerateFiles(folder, "*" + ReplayFolder.Extension).Count());

        // Once the leaderboard has settled them, the folder trims to the best and the last runs again.
        foreach (Quillo.Wire.ObjectId id in ids)
        {
            File.WriteAllText(ReplayUploads.MarkOf(paths, id), "202");
        }
        // The marks alone do not remove anything; the folder shrinks when it is next trimmed.
        ReplayFolder.Trim(folder);
        Assert.Equal(ReplayFolder.KeptBest + ReplayFolder.KeptLast, Directory.EnumerateFiles(folder, "*" + ReplayFolder.Extension).Count());
    }
}

/// <summary>
/// Sets the data-folder variable the whole process reads, so it runs alone: beside it, any other test's engine
/// without a folder of its own would take the variable's folder, write into it and fail this test.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReplayEnvironmentTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-replay-env-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Points the variable at an empty folder and plays a replay; a single file or folder appearing
    /// there means that the playback used the player's data folder.
    /// </summary>
    [Fact]
    public void Playing_a_replay_leaves_the_data_folder_of_the_environment_alone()
    {
        string chosen = Path.Combine(_folder, "players-data");
        Directory.CreateDirectory(chosen);
        string? before = Environment.GetEnvironmentVariable(Quillo.Scenes.QuilloApp.Identity.DataDirVariable);
        Environment.SetEnvironmentVariable(Quillo.Scenes.QuilloApp.Identity.DataDirVariable, chosen);
        try
        {
            // If no other test has used the fixture yet, it is recorded here, so the recording too
            // has to leave the chosen folder empty.
            Assert.True(ReplayRun.Verify(ReplayTests.Keyboard.Value).Verified);
        }
        finally
        {
            // Restored even when the check fails, so later tests do not inherit the folder. A null
            // value removes the variable, which is right if it was not set before.
            Environment.SetEnvironmentVariable(Quillo.Scenes.QuilloApp.Identity.DataDirVariable, before);
        }

        Assert.Empty(Directory.EnumerateFileSystemEntries(chosen));
    }
}
