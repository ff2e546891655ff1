using Khiaban.Engine;
using Khiaban.Packages.CameraRig;

namespace Khiaban.Game.camera;

/// <summary>The camera button: shows or hides the extra (first-person) view by its priority.</summary>
public class CameraChanger : Behaviour
{
    public const int ShownPriority = 15;
    public const int HiddenPriority = 0;

    public VirtualCamera? VirtualCamera;
    public bool FirstPerson = true;

    /// <summary>HUD pieces the dashboard shows from the driver's seat (the speedometer): hidden while the view is inside.</summary>
    public List<GameObject> HiddenInside = [];

    public void ChangeCamera()
    {
        var was = FirstPerson;
        FirstPerson = !FirstPerson;
        if (!VirtualCamera)
        {
            Debug.LogError("CameraChanger: no virtual camera to switch.");
            return;
        }
        VirtualCamera!.Priority = was ? HiddenPriority : ShownPriority;
        foreach (var piece in HiddenInside)
        {
            if (piece)
            {
                piece.SetActive(!FirstPerson);
            }
        }
    }
}
