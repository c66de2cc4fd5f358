using Quillo.Engine;
using Quillo.Engine.Audio;

namespace Quillo.Screens;

/// <summary>The click sound of a button: plays the sound source on the button's own object.</summary>
public sealed class btn : Component
{
    public void btn_Click() => Owner.GetComponent<SoundSource>()?.Play();
}
