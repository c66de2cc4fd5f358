using Quillo.Engine;

namespace Quillo.Gameplay;

// Stand-in until the player character lands: only what the level code reads.
public sealed class Tarko : Component
{
    public static Tarko? instace;

    public TarkoMode tarkoMode;

    public void OnDrop()
    {
    }

    public void PlayFierPlatform()
    {
    }

    protected override void Start()
    {
        if (instace == null || !instace.Exists)
        {
            instace = this;
        }
    }
}
