using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.scenes;

/// <summary>A plain camera for the test drive: it trails the car at a fixed distance and height and looks just over its roof.</summary>
public class DriveCamera : Behaviour
{
    public Transform? target;
    public float distance = 6f;
    public float height = 1.9f;

    /// <summary>Degrees the camera stands off the car's centre line, so the wheels on one side show.</summary>
    public float sideAngle = 16f;

    /// <summary>How fast the camera catches up, per second; higher is stiffer.</summary>
    public float follow = 4f;

    private bool _placed;

    protected override void LateUpdate()
    {
        if (target is null || !target)
        {
            return;
        }
        // Follow the heading on the ground only, so a roll or a jump does not tip the view.
        var forward = target.forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var back = Vector3.Transform(-forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sideAngle * Mathf.Deg2Rad));
        var wanted = target.position + back * distance + Vector3.UnitY * height;
        var t = _placed ? 1f - MathF.Exp(-follow * Time.deltaTime) : 1f;
        transform.position = Vector3.Lerp(transform.position, wanted, t);
        transform.LookAt(target.position + Vector3.UnitY * 1.1f);
        _placed = true;
    }
}
