using Quillo.Engine.Audio;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>The menus' one click sound, made once; buttons that carry a <see cref="btn"/> play it.</summary>
internal static class ClickSound
{
    private static readonly AudioClip Clip = Synth.Tone("click", 880f, 0.05f, Waveform.Square, Envelope.Pluck, volume: 0.25f);

    /// <summary>Gives a button its sound source and a <see cref="btn"/> bound next to its own operation.</summary>
    public static Button WithClick(this Button button)
    {
        button.Owner.AddComponent(new SoundSource { Clip = Clip, Volume = 0.6f });
        btn sound = button.Owner.AddComponent<btn>();
        button.ClickSound = sound.btn_Click;
        return button;
    }
}
