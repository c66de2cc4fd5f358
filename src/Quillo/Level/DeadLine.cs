using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Physics;
using Quillo.Gameplay;

namespace Quillo.Level;

/// <summary>
/// The trigger zone under the view. Regular platforms go back to the generator, the player falling out
/// of view ends the run (or opens its parachute), and everything else left behind is removed.
/// </summary>
public sealed class DeadLine : Component
{
    protected override void OnTriggerEnter(Shape other)
    {
        // The line is two zones (the field's width and the wide band under it): something that meets
        // both at once is already on its way out after the first report.
        if (!other.Owner.IsRemovePending)
        {
            Enter(other.Owner);
        }
    }

    internal void Enter(SceneObject entering)
    {
        string name = entering.Name;
        DebugLog.Write(name);
        Tarko? tarko = entering.GetComponent<Tarko>();
        if (name.Contains(PlatformGenerate.ReqularPlatformName, StringComparison.Ordinal))
        {
            PlatformGenerate.instance!.DedPlatform(entering);
            return;
        }
        Sc_Game_Camera? camera = Sc_Game_Camera.instance;
        if (tarko != null && !camera!.IsGameOver && tarko.tarkoMode == TarkoMode.Normal)
        {
            tarko.OnDrop();
            camera.FollowTarko();
            return;
        }
        if (tarko != null && !camera!.IsGameOver && tarko.tarkoMode == TarkoMode.WithChatr)
        {
            camera.FollowTarkoAndOpenChatr();
            return;
        }
        if (tarko == null)
        {
            DebugLog.Write($"Ded : {name}");
            entering.Remove();
        }
    }
}
