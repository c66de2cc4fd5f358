using Quillo.Replays;
using Quillo.Wire.Replays;

namespace Quillo.Leaderboard.Tests.Support;

/// <summary>Real replays made with the game's own code: short keyboard-like runs, recorded once per seed.</summary>
public static class RecordedRuns
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), Lazy<byte[]>> Recorded = new();

    /// <summary>A run of about 25 s of play on <paramref name="seed"/>; its header names no score yet.</summary>
    public static byte[] Run(int seed) => Attempt(seed, seed + 1);

    /// <summary>Another player's hands on the same level: the run on <paramref name="seed"/> with the drill <paramref name="drill"/>'s keys.</summary>
    public static byte[] Attempt(int seed, int drill) => Recorded.GetOrAdd((seed, drill), key => new Lazy<byte[]>(() =>
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("quillo-lb-replay-");
        try
        {
            return KeyboardDrill.Record(runSeed: key.Item1, drillSeed: key.Item2, frames: 1500, folder.FullName);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    })).Value;

    public static ReplayHeader Header(byte[] file) => ReplayFile.Read(file).Header;

    /// <summary>The run's file again with the header changed (the body, and so its hash, stays).</summary>
    public static byte[] WithHeader(byte[] file, Func<ReplayHeader, ReplayHeader> change)
    {
        ReplayFile read = ReplayFile.Read(file);
        return ReplayFile.Write(change(read.Header), read.Payload());
    }

    /// <summary>The file for a stored score of <paramref name="player"/>: what the game uploads after the 201.</summary>
    public static byte[] For(byte[] file, string scoreId, string player) => WithHeader(file, h => h with { ScoreId = scoreId, PlayerId = player });

    /// <summary>
    /// The run's payload again with its seed or the input of <paramref name="frames"/> frames from <paramref name="frameIndex"/> on
    /// changed; the hash is made anew, as a forger would.
    /// </summary>
    public static byte[] Rewritten(byte[] file, Func<RunStart, RunStart> start, int frameIndex = -1, Action<InputFrame>? change = null, int frames = 1)
    {
        ReplayFile read = ReplayFile.Read(file);
        var reader = new ReplayBodyReader(read.Payload());
        var writer = new ReplayBodyWriter(start(reader.Start));
        var frame = new InputFrame();
        var changed = new InputFrame();
        for (int i = 0; !reader.AtEnd; i++)
        {
            reader.Next(frame);
            changed.CopyFrom(frame);
            if (i >= frameIndex && i < frameIndex + frames)
            {
                change!(changed);
            }
            writer.Add(changed);
        }
        return ReplayFile.Write(read.Header, writer.ToArray());
    }
}
