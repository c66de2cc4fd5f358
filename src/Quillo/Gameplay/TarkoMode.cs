namespace Quillo.Gameplay;

/// <summary>What the Tarko is doing; decides which items it takes and what a fall out of view means.</summary>
public enum TarkoMode
{
    Normal = 0,
    WithChatr = 1,
    OpenChatr = 2,
    WithRocket = 3,
    WithCopterHeat = 4,
    OnJumerJump = 5,
}
