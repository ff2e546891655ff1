using Khiaban.Engine;
using Khiaban.Packages.CameraRig;

namespace Khiaban.Game.camera;

/// <summary>Keeps the first-person camera in whichever car the chase camera follows, so a respawned car takes it along.</summary>
public class InteriorCameraMount : Behaviour
{
    public CameraCarFollow? Chase;
    public VirtualCamera? Camera;

    private Transform? _mounted;

    protected override void Update()
    {
        if (!Chase || !Camera)
        {
            return;
        }
        var car = Chase!.Target;
        if (car != _mounted)
        {
            _mounted = car;
            FirstPersonCamera.Mount(Camera!, car);
        }
    }
}
