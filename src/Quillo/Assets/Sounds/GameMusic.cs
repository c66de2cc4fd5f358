using Quillo.Engine.Audio;

namespace Quillo.Assets.Sounds;

/// <summary>
/// The two tunes, composed and synthesized here: a calm one for the menu and a bouncy one for a
/// run, each in two sections so a long run does not hear the same few bars over and over. Each takes
/// a moment to make, so it is made once per process, off the main thread.
/// </summary>
public static class GameMusic
{
    public const string MenuName = "MenuTune";
    public const string RunName = "RunTune";

    /// <summary>The run tune made fuller for the higher levels: the same bars, so it takes over in step.</summary>
    public const string RunHighName = "RunTuneHigh";

    /// <summary>From this level on a run plays <see cref="RunHighName"/>.</summary>
    public const int HighFromLevel = 3;

    /// <summary>Beats in one loop of each tune (two sections of 32).</summary>
    public const int MenuBeats = 64;

    public const int RunBeats = 64;

    public const float MenuTempo = 84f;

    public const float RunTempo = 132f;

    private static readonly Lazy<Task<AudioClip>> MenuTask = new(() => Task.Run(Menu));
    private static readonly Lazy<Task<AudioClip>> RunTask = new(() => Task.Run(Run));
    private static readonly Lazy<Task<AudioClip>> RunHighTask = new(() => Task.Run(RunHigh));

    /// <summary>The menu tune, being made or ready.</summary>
    public static Task<AudioClip> MenuTune => MenuTask.Value;

    /// <summary>The run tune, being made or ready.</summary>
    public static Task<AudioClip> RunTune => RunTask.Value;

    /// <summary>The higher levels' run tune, being made or ready.</summary>
    public static Task<AudioClip> RunHighTune => RunHighTask.Value;

    // Chord tones in semitones from middle C, two bars each: F, D minor, B flat, C; then B flat, C, A minor, D minor.
    private static readonly int[][] MenuChords =
    [
        [5, 9, 12], [2, 5, 9], [-2, 2, 5], [0, 4, 7],
        [-2, 2, 5], [0, 4, 7], [-3, 0, 4], [2, 5, 9],
    ];

    /// <summary>A wide pad, a plucked arpeggio from side to side, a bass and a few bells; the second half answers the first.</summary>
    public static AudioClip Menu()
    {
        var w = new TuneWriter(MenuTempo, MenuBeats);
        for (int c = 0; c < MenuChords.Length; c++)
        {
            int[] chord = MenuChords[c];
            float bar = c * 8f;
            foreach (int n in chord)
            {
                // Two slightly apart copies far left and far right: the pad fills the width.
                w.Note(bar, 7.6f, n, Voice.Pad, 0.065f, pan: -0.75f, detune: 0.997);
                w.Note(bar, 7.6f, n, Voice.Pad, 0.065f, pan: 0.75f, detune: 1.003);
            }
            w.Note(bar, 3.5f, chord[0] - 12, Voice.Bass, 0.2f);
            w.Note(bar + 4, 3.5f, chord[0] - 12, Voice.Bass, 0.16f);
            int[] arp = c < 4
                ? [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12]
                : [chord[2] + 12, chord[1] + 12, chord[0] + 12, chord[1] + 24];
            for (int e = 0; e < 16; e++)
            {
                w.Note(bar + e * 0.5f, 0.45f, arp[e % 4], Voice.Pluck, e % 4 == 0 ? 0.15f : 0.1f, pan: e % 2 == 0 ? -0.3f : 0.3f);
            }
        }
        (float Beat, int Note)[] bells =
        [
            (2f, 24), (3f, 21), (10f, 21), (11f, 17), (18f, 17), (19f, 14), (26f, 19), (27f, 16), (28f, 19),
            (34f, 17), (35f, 21), (36f, 26), (42f, 19), (43f, 24), (50f, 16), (51f, 19), (52f, 24), (58f, 21), (59f, 17),
        ];
        for (int i = 0; i < bells.Length; i++)
        {
            w.Note(bells[i].Beat, 1.5f, bells[i].Note, Voice.Bell, 0.1f, pan: i % 2 == 0 ? 0.4f : -0.4f);
        }
        return w.Finish(MenuName);
    }

    // Bar roots from middle C and whether the chord is minor: C, A minor, F, G twice; then F, G, E minor, A minor, F, G, C, G.
    private static readonly (int Root, bool Minor)[] RunBars =
    [
        (0, false), (-3, true), (-7, false), (-5, false), (0, false), (-3, true), (-7, false), (-5, false),
        (-7, false), (-5, false), (-8, true), (-3, true), (-7, false), (-5, false), (0, false), (-5, false),
    ];

    // The lead as it sounds (semitones from middle C): beat, length in beats, note.
    private static readonly (float Beat, float Beats, int Note)[] RunLead =
    [
        (0, 1, 16), (1, 1, 19), (2, 1.5f, 24), (3.5f, 0.5f, 23),
        (4, 1, 21), (5, 0.5f, 24), (5.5f, 0.5f, 23), (6, 1, 21), (7, 1, 16),
        (8, 1, 17), (9, 1, 21), (10, 1, 24), (11, 1, 21),
        (12, 2, 19), (14, 0.5f, 23), (14.5f, 0.5f, 26), (15, 1, 19),
        (16, 1, 16), (17, 1, 19), (18, 1.5f, 24), (19.5f, 0.5f, 26),
        (20, 1, 24), (21, 0.5f, 21), (21.5f, 0.5f, 19), (22, 1, 16), (23, 1, 21),
        (24, 1, 17), (25, 1, 21), (26, 1, 24), (27, 1, 29),
        (28, 1, 26), (29, 1, 23), (30, 2, 19),
        // The second section climbs higher and moves in quavers.
        (32, 1, 21), (33, 0.5f, 24), (33.5f, 0.5f, 21), (34, 1, 17), (35, 1, 21),
        (36, 1, 23), (37, 0.5f, 26), (37.5f, 0.5f, 23), (38, 1.5f, 19), (39.5f, 0.5f, 23),
        (40, 1, 19), (41, 0.5f, 23), (41.5f, 0.5f, 28), (42, 1, 26), (43, 1, 23),
        (44, 1.5f, 24), (45.5f, 0.5f, 21), (46, 2, 16),
        (48, 0.5f, 17), (48.5f, 0.5f, 21), (49, 0.5f, 24), (49.5f, 0.5f, 29), (50, 1, 28), (51, 1, 24),
        (52, 0.5f, 26), (52.5f, 0.5f, 23), (53, 1, 19), (54, 1, 23), (55, 1, 26),
        (56, 1.5f, 28), (57.5f, 0.5f, 26), (58, 1, 24), (59, 1, 19),
        (60, 1, 23), (61, 1, 26), (62, 1, 23), (63, 1, 19),
    ];

    /// <summary>
    /// Kick, ticks, a walking bass, a lead that sings in the middle of the range and, in the second
    /// section, a plucked counter-line and busier ticks from side to side.
    /// </summary>
    public static AudioClip Run() => Run(RunName, high: false);

    /// <summary>The run tune with the second section's ticks and counter-line in every bar and the lead doubled an octave up.</summary>
    public static AudioClip RunHigh() => Run(RunHighName, high: true);

    private static AudioClip Run(string name, bool high)
    {
        var w = new TuneWriter(RunTempo, RunBeats);
        for (int bar = 0; bar < RunBars.Length; bar++)
        {
            (int root, bool minor) = RunBars[bar];
            bool second = high || bar >= 8;
            int[] chord = [root + 12, root + (minor ? 15 : 16), root + 19];
            for (int b = 0; b < 4; b++)
            {
                float beat = bar * 4 + b;
                w.Kick(beat, 0.3f);
                w.Tick(beat + 0.5f, 0.3f);
                if (second)
                {
                    w.Tick(beat + 0.25f, 0.14f, pan: -0.4f);
                    w.Tick(beat + 0.75f, 0.14f, pan: 0.4f);
                    w.Note(beat, 0.22f, chord[b % 3] + 12, Voice.Pluck, 0.07f, pan: -0.35f);
                    w.Note(beat + 0.5f, 0.22f, chord[(b + 1) % 3] + 12, Voice.Pluck, 0.05f, pan: 0.35f);
                }
                w.Note(beat, 0.45f, root - 12, Voice.Bass, 0.15f);
                w.Note(beat + 0.5f, 0.4f, root, Voice.Bass, 0.09f);
            }
        }
        foreach ((float beat, float beats, int note) in RunLead)
        {
            w.Note(beat, beats * 0.9f, note, Voice.Lead, 0.16f, pan: 0.1f);
            if (high)
            {
                w.Note(beat, beats * 0.9f, note + 12, Voice.Lead, 0.05f, pan: -0.3f);
            }
        }
        return w.Finish(name);
    }
}
