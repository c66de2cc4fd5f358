using Quillo.Engine.Audio;

namespace Quillo.Assets.Sounds;

/// <summary>
/// The two tunes, composed and synthesized here: a calm one for the menu and a bouncy one for a
/// run. Each takes a moment to make, so it is made once per process, off the main thread.
/// </summary>
public static class GameMusic
{
    public const string MenuName = "MenuTune";
    public const string RunName = "RunTune";

    private static readonly Lazy<Task<AudioClip>> MenuTask = new(() => Task.Run(Menu));
    private static readonly Lazy<Task<AudioClip>> RunTask = new(() => Task.Run(Run));

    /// <summary>The menu tune, being made or ready.</summary>
    public static Task<AudioClip> MenuTune => MenuTask.Value;

    /// <summary>The run tune, being made or ready.</summary>
    public static Task<AudioClip> RunTune => RunTask.Value;

    // Chord roots and shapes in semitones from middle C.
    private static readonly int[][] MenuChords = [[5, 9, 12], [2, 5, 9], [-2, 2, 5], [0, 4, 7]];

    /// <summary>F, D minor, B flat, C: two bars each, a pad, a plucked arpeggio, a bass and a few bell notes.</summary>
    public static AudioClip Menu()
    {
        var w = new TuneWriter(84f, 32);
        for (int c = 0; c < 4; c++)
        {
            int[] chord = MenuChords[c];
            float bar = c * 8f;
            foreach (int n in chord)
            {
                w.Note(bar, 7.6f, n, Voice.Pad, 0.09f);
            }
            w.Note(bar, 3.5f, chord[0] - 12, Voice.Bass, 0.22f);
            w.Note(bar + 4, 3.5f, chord[0] - 12, Voice.Bass, 0.18f);
            int[] arp = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12];
            for (int e = 0; e < 16; e++)
            {
                w.Note(bar + e * 0.5f, 0.45f, arp[e % 4], Voice.Pluck, e % 4 == 0 ? 0.16f : 0.11f);
            }
        }
        (float Beat, int Note)[] bells = [(2f, 24), (3f, 21), (10f, 21), (11f, 17), (18f, 17), (19f, 14), (26f, 19), (27f, 16), (28f, 19)];
        foreach ((float beat, int note) in bells)
        {
            w.Note(beat, 1.5f, note, Voice.Bell, 0.1f);
        }
        return w.Finish(MenuName);
    }

    private static readonly int[] RunRoots = [0, -3, -7, -5];

    /// <summary>C, A minor, F, G a bar each, twice: kick, ticks, a walking bass and a lead tune over it.</summary>
    public static AudioClip Run()
    {
        var w = new TuneWriter(132f, 32);
        for (int bar = 0; bar < 8; bar++)
        {
            int root = RunRoots[bar % 4];
            for (int b = 0; b < 4; b++)
            {
                float beat = bar * 4 + b;
                w.Kick(beat, 0.5f);
                w.Tick(beat + 0.5f, 0.35f);
                w.Note(beat, 0.45f, root - 12, Voice.Bass, 0.28f);
                w.Note(beat + 0.5f, 0.4f, root, Voice.Bass, 0.16f);
            }
        }
        (float Beat, float Beats, int Note)[] lead =
        [
            (0, 1, 16), (1, 1, 19), (2, 1.5f, 24), (3.5f, 0.5f, 23),
            (4, 1, 21), (5, 0.5f, 24), (5.5f, 0.5f, 23), (6, 1, 21), (7, 1, 16),
            (8, 1, 17), (9, 1, 21), (10, 1, 24), (11, 1, 21),
            (12, 2, 19), (14, 0.5f, 23), (14.5f, 0.5f, 26), (15, 1, 19),
            (16, 1, 16), (17, 1, 19), (18, 1.5f, 24), (19.5f, 0.5f, 26),
            (20, 1, 24), (21, 0.5f, 21), (21.5f, 0.5f, 19), (22, 1, 16), (23, 1, 21),
            (24, 1, 17), (25, 1, 21), (26, 1, 24), (27, 1, 29),
            (28, 1, 26), (29, 1, 23), (30, 2, 19),
        ];
        foreach ((float beat, float beats, int note) in lead)
        {
            w.Note(beat, beats * 0.9f, note - 12, Voice.Lead, 0.12f);
        }
        return w.Finish(RunName);
    }
}
