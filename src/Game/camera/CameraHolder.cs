using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.camera;

/// <summary>An orbit pivot: stands above its target and turns with the drag; the angles are not limited.</summary>
public class CameraHolder : Behaviour
{
    public Transform? Target;
    public float RotationSpeed = 60f;
    public float Height = 1f;
    public float MouseX;
    public float MouseY;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        MouseX += Input.GetAxis("Mouse X") * dt * RotationSpeed;
        MouseY += Input.GetAxis("Mouse Y") * dt * RotationSpeed;
        if (Target is null || !Target)
        {
            return;
        }
        transform.position = Target.position + Vector3.UnitY * Height;
        transform.rotation = Euler.ToQuaternion(MouseY, MouseX, 0f);
    }
}
