using Quillo.Assets.Sounds;
using Quillo.Engine.Audio;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>The menus' one click sound, made once; buttons that carry a <see cref="btn"/> play it.</summary>
internal static class ClickSound
{
    // A soft wooden "tock" rather than a beep: a short sine with a breath of darkened noise.
    private static readonly AudioClip Clip = Synth.LowPass("click", Synth.Mix(
        "tock",
        Synth.Sweep("t1", 720f, 520f, 0.05f, Waveform.Sine, new Envelope(0.002f, 10f, 0f, 0.01f), 0.4f),
        Synth.Noise("t2", 0.015f, new Envelope(0.001f, 10f, 0f, 0.005f), 0.15f, 0.5f, 0x7C7)), 3000f);

    /// <summary>Gives a button its sound source and a <see cref="btn"/> bound next to its own operation.</summary>
    public static Button WithClick(this Button button)
    {
        button.Owner.AddComponent(new SoundSource { Clip = Clip, Volume = SoundLevels.Click, PitchVariation = 0.03f });
        btn sound = button.Owner.AddComponent<btn>();
        button.ClickSound = sound.btn_Click;
        return button;
    }
}
