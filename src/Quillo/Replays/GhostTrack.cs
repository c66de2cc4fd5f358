using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Hosting;
using Quillo.Gameplay;
using Quillo.Scenes;
using Quillo.Wire.Replays;

namespace Quillo.Replays;

/// <summary>Where a past run's Tarko was at a game time of its run, and how it looked.</summary>
public readonly record struct GhostPose(double Time, Vector2 At, bool FlipX, bool Jumping);

/// <summary>
/// The path of a past run's Tarko, from its replay played in an engine of its own (nothing shared with the
/// run being played, which it never touches): one pose per frame, in the run's game time, up to its fall.
/// </summary>
public sealed class GhostTrack
{
    private readonly List<GhostPose> _poses;

    private GhostTrack(List<GhostPose> poses) => _poses = poses;

    public IReadOnlyList<GhostPose> Poses => _poses;

    /// <summary>Plays the replay to its end or its fall.</summary>
    /// <exception cref="ReplayFormatException">The bytes are not a replay this game plays.</exception>
    public static GhostTrack Of(byte[] replay)
    {
        (ReplayFile file, ReplayBodyReader body) = ReplayRun.Open(replay);
        using TestDrive drive = TestDrive.Scratch();
        var host = new HeadlessHost(QuilloApp.RunOptions(body.Start.Seed, drive.DataFolder, verbose: false, writeLogFile: false));
        var poses = new List<GhostPose>(file.Header.Frames);
        try
        {
            Engine.Input.InputPlayer player = ReplayRun.Prepare(host.Engine, file.Header, body);
            host.LoadScene(SceneNames.Game);
            while (!player.IsFinished && !host.Engine.QuitRequested)
            {
                host.Step();
                if (Sc_Game_Camera.instance is { IsGameOver: true })
                {
                    break;
                }
                if (host.Scene.FindComponent<Tarko>() is Tarko tarko && tarko.Owner.GetComponent<SpriteRenderer>() is SpriteRenderer look)
                {
                    poses.Add(new GhostPose(host.Engine.Time.Time - body.Start.Time, tarko.Owner.Position, look.FlipX, ReferenceEquals(look.Sprite, tarko.SP_Jump)));
                }
            }
        }
        finally
        {
            host.Engine.Shutdown();
        }
        return new GhostTrack(poses);
    }

    /// <summary>The pose at <paramref name="time"/> game seconds into the run; none before its first frame or after its fall.</summary>
    public GhostPose? At(double time)
    {
        if (_poses.Count == 0 || time < _poses[0].Time || time > _poses[^1].Time)
        {
            return null;
        }
        int lo = 0, hi = _poses.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_poses[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return _poses[lo];
    }
}
