/*
 * Checks which copy of a clip VoiceSlots picks for each play, without any sound device. Choose
 * takes the clip, an optional owner and a callback that says whether a slot is still sounding, so
 * each test scripts that answer itself. Plays without an owner rotate through the copies, while an
 * owner keeps the copy it was given.
 */
using Quillo.Engine.Audio;

namespace Quillo.Engine.Tests.Audio;

public sealed class VoiceSlotsTests
{
    private static readonly AudioClip Bounce = Synth.Tone("bounce", 600, 0.05f);
    private static readonly AudioClip Drop = Synth.Tone("drop", 300, 0.05f);

    [Fact]
    public void One_shots_take_turns_so_a_few_overlap()
    {
        var slots = new VoiceSlots(4, 16);

        int[] used = [.. Enumerable.Range(0, 6).Select(_ => slots.Choose(Bounce, null, (_, _) => true))];

        Assert.Equal([0, 1, 2, 3, 0, 1], used);
        Assert.Equal(0, slots.Choose(Drop, null, (_, _) => true)); // each clip has its own copies
    }

    [Fact]
    public void A_sources_own_sound_keeps_its_copy_so_playing_again_starts_it_over()
    {
        var slots = new VoiceSlots(4, 16);
        object player = new(), platform = new();

        int first = slots.Choose(Bounce, player, (_, _) => true);
        int other = slots.Choose(Bounce, platform, (_, _) => true);
        int again = slots.Choose(Bounce, player, (_, _) => true);
        int switched = slots.Choose(Drop, player, (_, _) => true);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(0, switched); // a new clip on the same source starts on that clip's next copy
    }

    [Fact]
    public void Quiet_voices_are_forgotten_when_the_table_fills_but_sounding_ones_are_kept()
    {
        // The second argument limits the table of owners, so a, b and c fill it.
        var slots = new VoiceSlots(4, 3);
        object a = new(), b = new(), c = new();
        slots.Choose(Bounce, a, (_, _) => true);
        int bSlot = slots.Choose(Bounce, b, (_, _) => true);
        slots.Choose(Bounce, c, (_, _) => true);

        // A fourth owner meets the full table, and the callback reports just b's slot as sounding,
        // so a and c are dropped.
        slots.Choose(Drop, new object(), (_, slot) => slot == bSlot);

        Assert.Equal(2, slots.TrackedVoices); // b, still sounding, and the new one
        Assert.Equal(bSlot, slots.Choose(Bounce, b, (_, _) => true));
    }
}
