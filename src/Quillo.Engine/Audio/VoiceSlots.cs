namespace Quillo.Engine.Audio;

/// <summary>
/// Picks which of a clip's few playback copies a play uses: one-shots take turns, so up to
/// <c>slotsPerClip</c> of them overlap; a source's own sound keeps its copy, so playing it again
/// starts it over instead of stacking.
/// </summary>
internal sealed class VoiceSlots(int slotsPerClip, int maxTrackedVoices)
{
    private readonly Dictionary<AudioClip, int> _next = [];
    private readonly Dictionary<object, (AudioClip Clip, int Slot)> _voices = new(ReferenceEqualityComparer.Instance);

    public int TrackedVoices => _voices.Count;

    /// <param name="isPlaying">Whether a clip's copy is still sounding (voices that went quiet are forgotten when the table is full).</param>
    public int Choose(AudioClip clip, object? voice, Func<AudioClip, int, bool> isPlaying)
    {
        int slot;
        if (voice != null && _voices.TryGetValue(voice, out (AudioClip Clip, int Slot) last) && last.Clip == clip)
        {
            slot = last.Slot;
        }
        else
        {
            slot = _next.GetValueOrDefault(clip);
            _next[clip] = (slot + 1) % slotsPerClip;
        }
        if (voice != null)
        {
            if (_voices.Count >= maxTrackedVoices)
            {
                Prune(isPlaying);
            }
            _voices[voice] = (clip, slot);
        }
        return slot;
    }

    private void Prune(Func<AudioClip, int, bool> isPlaying)
    {
        var idle = new List<object>();
        foreach ((object voice, (AudioClip clip, int slot)) in _voices)
        {
            if (!isPlaying(clip, slot))
            {
                idle.Add(voice);
            }
        }
        foreach (object voice in idle)
        {
            _voices.Remove(voice);
        }
    }
}
