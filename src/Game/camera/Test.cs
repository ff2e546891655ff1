/*
 * Sends one impulse from the object's ImpulseSource along the Camera transform's forward
 * direction, or logs an error and does nothing when either is missing.
 */
using Khiaban.Engine;
using Khiaban.Packages.CameraRig;

namespace Khiaban.Game.camera;

/// <summary>Shakes the camera once on demand, along the forward direction of <see cref="Camera"/>.</summary>
public class Test : Behaviour
{
    public Transform? Camera;

    public void Impulse()
    {
        // Looked up on each call, so a source added after the scene starts is found too.
        var source = GetComponent<ImpulseSource>();
        if (source is null)
        {
            Debug.LogError($"Test on {name}: there is no impulse source on the object to shake with.");
            return;
        }
        if (Camera is null || !Camera)
        {
            Debug.LogError($"Test on {name}: no camera transform gives the shake direction.");
            return;
        }
        source.GenerateImpulse(Camera.forward);
    }
}
