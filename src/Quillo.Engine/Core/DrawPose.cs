using System.Numerics;
using Quillo.Engine.Physics;

namespace Quillo.Engine;

/// <summary>
/// Where an object is drawn this frame: a body's object between its last two physics poses, anything
/// riding on a body (its children) shifted with it, anything riding on a camera shifted with its drawn
/// view (so it keeps its place on screen), everything else where it stands.
/// </summary>
public static class DrawPose
{
    public static Vector2 Of(SceneObject obj, float stepFraction, out float rotation)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            // A body its parent carried (worn gear) did not move by its own step: what carries it decides.
            if (o.GetComponent<Body>() is Body body && body.TryDrawPosition(stepFraction, out Vector2 drawn, out float drawnRotation))
            {
                rotation = obj.Rotation + (drawnRotation - o.Rotation);
                return obj.Position + (drawn - o.Position);
            }
            if (o.GetComponent<Camera>() is Camera camera)
            {
                rotation = obj.Rotation;
                return obj.Position + camera.DrawOffset;
            }
        }
        rotation = obj.Rotation;
        return obj.Position;
    }

    public static Vector2 Of(SceneObject obj, float stepFraction) => Of(obj, stepFraction, out _);
}
