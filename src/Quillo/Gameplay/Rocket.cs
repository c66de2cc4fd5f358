using System.Numerics;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Physics;

namespace Quillo.Gameplay;

/// <summary>
/// The rocket, as an item and as the rocket the player rides. While it runs the two flame frames
/// swap on every physics tick; when spent it flies off up and to the right.
/// </summary>
public sealed partial class Rocket : Component
{
    public SceneObject? Fier1;
    public SceneObject? Fier2;
    private bool isSatrt;
    private bool Flash;
    public Body? rigidbody;

    public bool IsRunning => isSatrt;

    protected override void PhysicsTick()
    {
        if (!isSatrt)
        {
            return;
        }
        DebugLog.Write(Flash ? "Run Flash True" : "Run Flash False");
        Flash = !Flash;
        Fier1?.SetActive(Flash);
        Fier2?.SetActive(!Flash);
    }

    public void StartEngin()
    {
        isSatrt = true;
        BigMoments.PlayOverTheMusic(Engine, Owner.GetComponent<SoundSource>(), PlayerSounds.RocketEngine);
    }

    public void StopEngin()
    {
        isSatrt = false;
        Fier1?.SetActive(false);
        Fier2?.SetActive(false);
        Box? box = Owner.GetComponent<Box>();
        if (box != null)
        {
            box.IsTrigger = true;
        }
        // The rocket leaves the player's hierarchy so that it flies on its own body.
        Owner.SetParent(null);
        if (rigidbody != null)
        {
            rigidbody.Velocity = new Vector2(2f, 17f);
            rigidbody.Type = BodyType.Dynamic;
            rigidbody.AngularVelocity = -50f;
            rigidbody.GravityScale = 3f;
            rigidbody.FreezeRotation = false;
        }
    }
}
