using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Physics;

namespace Quillo.Gameplay;

/// <summary>
/// The propeller hat, as an item on a platform and as the hat the player wears. While its engine
/// runs the two rotor frames swap on every physics tick.
/// </summary>
public sealed partial class CopterHeat : Component
{
    public SceneObject? obj_StopBal;
    public SceneObject? obj_RightBal;
    public SceneObject? obj_LeftBal;
    private bool isSatrt;
    private bool Flash;
    private Body? rigidbody;

    public bool IsRunning => isSatrt;

    protected override void Start() => rigidbody = Owner.GetComponent<Body>();

    protected override void PhysicsTick()
    {
        if (!isSatrt)
        {
            return;
        }
        Flash = !Flash;
        obj_RightBal?.SetActive(Flash);
        obj_LeftBal?.SetActive(!Flash);
    }

    public void StartEngin()
    {
        obj_StopBal?.SetActive(false);
        BigMoments.PlayOverTheMusic(Engine, Owner.GetComponent<SoundSource>(), PlayerSounds.Propeller);
        isSatrt = true;
    }

    public void StopEngin()
    {
        obj_StopBal?.SetActive(true);
        obj_RightBal?.SetActive(false);
        obj_LeftBal?.SetActive(false);
        isSatrt = false;
        // The hat leaves the player's hierarchy so that it falls on its own body.
        Owner.SetParent(null);
        Body? body = rigidbody ?? Owner.GetComponent<Body>();
        if (body != null)
        {
            body.Type = BodyType.Dynamic;
            body.AngularVelocity = 100f;
            body.GravityScale = 1f;
            body.FreezeRotation = false;
        }
    }
}
