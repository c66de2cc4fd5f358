/*
 * Shows that visual effects leave the game's outcome alone and stay within a fixed pool, and that
 * springs and jumpers change size briefly when used. Play runs one seeded autopilot game with the
 * effects object kept or removed and returns an Outcome, and the two outcomes are compared. The
 * squash test needs no autopilot: it builds a scene with the effects and one item.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Hosting;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Tests.Gameplay;

/// <summary>Effects are looks only: they come from one pool that never grows, and a run plays exactly the same without them.</summary>
public sealed class EffectsTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("quillo-effects-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dataFolder, recursive: true);
    }

    private sealed record Outcome(int Score, int Level, Vector2 Tarko, int MostAlive, int Capacity);

    private Outcome Play(int seed, bool withEffects, int frames)
    {
        HeadlessHost host = AutopilotRun.Start(seed, dataFolder: _dataFolder);
        Effects effects = host.Scene.FindComponent<Effects>()!;
        if (!withEffects)
        {
            // The object leaves the scene before the first counted frame, but the local reference
            // remains, so its pool can still be read below.
            effects.Owner.Remove();
        }
        int mostAlive = 0;
        for (int i = 0; i < frames && !AutopilotRun.IsOver(host.Scene); i++)
        {
            host.Step();
            mostAlive = Math.Max(mostAlive, effects.Pool.AliveCount);
        }
        // Read before End, while the scene and the class-wide player reference still belong to
        // this run.
        var outcome = new Outcome(AutopilotRun.ScoreOf(host.Scene), AutopilotRun.LevelOf(host.Scene), Tarko.instace!.Owner.Position, mostAlive, effects.Pool.Capacity);
        AutopilotRun.End(host);
        return outcome;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void A_seeded_run_plays_the_same_with_and_without_effects_and_the_pool_stays_its_size(int seed)
    {
        // 3,600 frames are one minute at 60 frames a second, or less if the run ends first.
        Outcome with = Play(seed, withEffects: true, frames: 60 * 60);
        Outcome without = Play(seed, withEffects: false, frames: 60 * 60);

        // Score, level and position must match exactly, with no tolerance, so even a tiny push on
        // the player shows. The pool figures are left out because they differ by design.
        Assert.Equal((without.Score, without.Level, without.Tarko), (with.Score, with.Level, with.Tarko));
        Assert.True(with.MostAlive > 0, "a minute of play made no effect at all");
        Assert.Equal(Effects.PoolSize, with.Capacity);
        Assert.InRange(with.MostAlive, 1, Effects.PoolSize);
    }

    [Theory]
    [InlineData("Coil")]
    [InlineData("Jumper")]
    public void Springs_and_jumpers_squash_when_used_and_come_back_to_their_size(string item)
    {
        var host = new HeadlessHost();
        SpriteRenderer display = null!;
        host.Register("s", scene =>
        {
            scene.Add(new SceneObject("Effects")).AddComponent<Effects>();
            display = scene.Add(item == "Coil" ? PowerUpTemplates.Coil() : PowerUpTemplates.Jumper()).GetComponent<SpriteRenderer>()!;
        }).LoadScene("s");
        host.Step();

        if (item == "Coil")
        {
            host.Scene.FindComponent<Coil>()!.Open();
        }
        else
        {
            host.Scene.FindComponent<Jumper>()!.DownUp();
        }
        host.Step(2);
        Assert.True(display.Scale.Y < 0.9f && display.Scale.X > 1f, $"not squashed: {display.Scale}");
        host.RunSeconds(1f);
        // An exact comparison: the scale has to land on one, not just come close to it.
        Assert.Equal(System.Numerics.Vector2.One, display.Scale);
    }
}
