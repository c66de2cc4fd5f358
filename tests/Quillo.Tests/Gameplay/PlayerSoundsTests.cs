/*
 * Inspects the samples of the game's sounds and music directly, without playing them. Each theory
 * takes a name and expected length from its table, fetches the clip and scans it once for bad
 * values and peak level. Sounds must also begin and end near silence, while tunes are judged as
 * loops, whose end has to meet their start.
 */
using Quillo.Assets.Sounds;
using Quillo.Engine.Audio;

namespace Quillo.Tests.Gameplay;

public sealed class PlayerSoundsTests
{
    /// <summary>
    /// Property name, then shortest and longest length allowed in seconds.
    /// </summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { nameof(PlayerSounds.Bounce), 0.05f, 0.4f },
        { nameof(PlayerSounds.CoilOpen), 0.1f, 0.6f },
        { nameof(PlayerSounds.Jumper), 0.1f, 0.6f },
        { nameof(PlayerSounds.BrackPlatform), 0.05f, 0.6f },
        { nameof(PlayerSounds.OneUsePlatform), 0.05f, 0.6f },
        { nameof(PlayerSounds.FierPlatform), 0.2f, 1.2f },
        { nameof(PlayerSounds.GetChat), 0.1f, 0.6f },
        { nameof(PlayerSounds.OpenChatr), 0.1f, 0.8f },
        { nameof(PlayerSounds.Drop), 0.5f, 2f },
        // The engines' own sounds last the whole climb.
        { nameof(PlayerSounds.Propeller), 6.2f, 7f },
        { nameof(PlayerSounds.RocketEngine), 6f, 7f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_audible_unclipped_and_as_long_as_what_it_accompanies(string name, float minSeconds, float maxSeconds)
    {
        // Looked up by reflection, so each name in the table must be a public static property of
        // PlayerSounds; another name would throw here.
        var clip = (AudioClip)typeof(PlayerSounds).GetProperty(name)!.GetValue(null)!;

        float peak = 0;
        foreach (float s in clip.Samples)
        {
            Assert.False(float.IsNaN(s));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.1f, 1f);
        Assert.InRange(clip.DurationSeconds, minSeconds, maxSeconds);
        // A clip must start and end quietly, or it clicks.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f);
    }
}

public sealed class GameMusicTests
{
    /// <summary>
    /// The menu tune works out at 32 * 60 / 84, about 22.86 s, and the run tune at 32 * 60 / 132,
    /// about 14.55 s.
    /// </summary>
    public static TheoryData<string, float> Tunes => new()
    {
        // name, length of one loop in seconds (32 beats at the tune's tempo)
        { GameMusic.MenuName, 32 * 60f / 84f },
        { GameMusic.RunName, 32 * 60f / 132f },
    };

    [Theory]
    [MemberData(nameof(Tunes))]
    public void Each_tune_is_a_whole_loop_audible_unclipped_and_without_a_seam(string name, float seconds)
    {
        AudioClip tune = name == GameMusic.MenuName ? GameMusic.Menu() : GameMusic.Run();

        Assert.Equal(name, tune.Name);
        Assert.InRange(tune.DurationSeconds, seconds - 0.01f, seconds + 0.01f);
        float peak = 0f;
        double energy = 0;
        foreach (float s in tune.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.3f, 0.9f);
        // Root mean square over the whole tune: a single loud spike could satisfy the peak check,
        // but not this one.
        Assert.True(Math.Sqrt(energy / tune.SampleCount) > 0.04, "the tune is too quiet to hear");
        // Played round, the last sample leads into the first with no jump (notes ringing past the end come round).
        Assert.True(MathF.Abs(tune.Samples[^1] - tune.Samples[0]) < 0.05f);
    }
}
