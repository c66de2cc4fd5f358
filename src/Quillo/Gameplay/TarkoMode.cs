namespace Quillo.Gameplay;

public enum TarkoMode
{
    Normal = 0,
    WithChatr = 1,
    OpenChatr = 2,
    WithRocket = 3,
    WithCopterHeat = 4,
    OnJumerJump = 5,
}
