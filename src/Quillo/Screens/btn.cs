using Quillo.Engine;
using Quillo.Engine.Audio;

namespace Quillo.Screens;

// The click-sound component keeps the game's own all-lowercase name.
#pragma warning disable CS8981

/// <summary>The click sound of a button: plays the sound source on the button's own object.</summary>
public sealed class btn : Component
{
    public void btn_Click() => Owner.GetComponent<SoundSource>()?.Play();
}
#pragma warning restore CS8981
