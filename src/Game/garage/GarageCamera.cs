/*
 * Turns mouse movement into orbit angles on a helper pivot, then eases the real camera towards
 * either that pivot or a stored viewpoint. SetSpecialView and SetNormalView only switch the
 * target; Update does the moving.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>
/// The showroom camera: drags orbit it about the car within a pitch range, and a close-up mode
/// glides it to a fixed viewpoint and back.
/// </summary>
public sealed class GarageCamera : Behaviour
{
    public Transform? CamOrigin;
    public Transform? camera;
    public float Distance;
    public Vector2 Clamp;
    public float Smoothness;
    public float Speed;
    public bool SpecialView;
    public float Move_X;
    public float Move_Y;
    public Quaternion Targetrotation = Quaternion.Identity;
    public Vector3 TargetPosition;
    public GameObject? t;

    protected override void Start() => t = new GameObject("Garage Camera Pivot");

    protected override void Update()
    {
        if (!t || !CamOrigin || !camera)
        {
            return;
        }
        var dt = Time.deltaTime;
        Move_X -= Input.GetAxis("Mouse Y") * dt;
        // Clamp limits the final pitch, Speed * Move_X, so the bounds are divided by Speed. With
        // Clamp (-10, 40) and Speed 5, Move_X stays within -2 to 8. Speed 0 skips this to avoid
        // dividing by zero.
        if (Speed != 0f)
        {
            var low = Clamp.X / Speed;
            var high = Clamp.Y / Speed;
            if (Move_X < low)
            {
                Move_X = low;
            }
            else if (Move_X > high)
            {
                Move_X = high;
            }
        }
        Move_Y += Input.GetAxis("Mouse X") * dt;

        var pivot = t!.transform;
        pivot.position = CamOrigin!.position - pivot.forward * Distance;
        pivot.rotation = Euler.ToQuaternion(Speed * Move_X, Speed * Move_Y, 0f);

        // Smoothness 5 at a 0.02 s frame gives k = 0.1, a tenth of the remaining way. The cap at 1
        // stops a long frame from overshooting.
        var k = Math.Clamp(Smoothness * dt, 0f, 1f);
        var (position, rotation) = SpecialView ? (TargetPosition, Targetrotation) : (pivot.position, pivot.rotation);
        camera!.position += (position - camera.position) * k;
        camera.rotation = Quaternion.Lerp(camera.rotation, rotation, k);
    }

    public void SetSpecialView(Transform viewpoint)
    {
        if (!viewpoint)
        {
            Debug.LogError($"{name}: the close-up viewpoint is missing.");
            return;
        }
        // The pose is copied here, so later movement of the viewpoint is not followed.
        SpecialView = true;
        Targetrotation = viewpoint.rotation;
        TargetPosition = viewpoint.position;
    }

    public void SetNormalView() => SpecialView = false;
}
