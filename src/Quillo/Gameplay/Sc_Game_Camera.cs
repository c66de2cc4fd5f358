using Quillo.Engine;

namespace Quillo.Gameplay;

// Stand-in until the camera controller lands: only what the death line calls.
public sealed class Sc_Game_Camera : Component
{
    public static Sc_Game_Camera? instance;

    public bool FollowTarkoOnGameOver;

    public bool IsGameOver;

    public void FollowTarko()
    {
        IsGameOver = true;
        FollowTarkoOnGameOver = true;
    }

    public void FollowTarkoAndOpenChatr()
    {
        FollowTarkoOnGameOver = true;
    }

    protected override void Start()
    {
        if (instance == null || !instance.Exists)
        {
            instance = this;
        }
    }
}
