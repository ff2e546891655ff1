/*
 * Places the camera rig around a car each frame in one of two ways. Update reads the input, eases
 * SmoothDegree toward the car's heading and then runs either AutomaticStep, which picks the side
 * behind or in front, or ManualStep, which adds the dragged yaw. GetTarget must have supplied a
 * car first; until then Update only gathers input. InteriorCameraMount watches Target, so a change
 * of car here also moves the first-person camera.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Packages.CameraRig;
using Khiaban.Packages.Minimap;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.camera;

/// <summary>
/// The chase camera rig: follows the car from behind, turning with it; jumps in front while the
/// player reverses; swings round the car with a drag and returns to following a while after the
/// last drag; shakes while the car drifts. Sits on the rig object, whose position it sets each frame;
/// the virtual camera on the rig keeps looking at the car.
/// </summary>
public class CameraCarFollow : Behaviour
{
    public Transform? Target;
    public float Distance;
    /// <summary>
    /// Added in world axes, not turned with the car. YawDirection is level, so the rig's height
    /// over the car comes from this Y alone.
    /// </summary>
    public Vector3 Offset;
    public float Rotationdamp;
    public float inputRotationSpeed;
    public float RotationModeTime;
    public VirtualCamera? camera;
    /// <summary>
    /// A blend weight, not a speed: 1 puts the rig at BackPos, 0 at FrontPos. AutomaticStep writes
    /// just those two values, so the change of side is a jump.
    /// </summary>
    public float ChangCameraSpeed = 1f;
    public Vector3 DirPos;
    public float SmoothDegree;
    public float DistanceAlpha;
    public Vector3 BackPos;
    public Vector3 FrontPos;
    public Vector3 lastPosition;
    public Vector3 lastDir;
    public Vector3 RotationInput;
    public Rigidbody? TargetRigid;
    /// <summary>
    /// Seconds of manual mode left: a drag sets it to RotationModeTime and ManualStep counts it
    /// down.
    /// </summary>
    public float ElapsedTime;
    public Vector3 WantedRotation;
    public bool BackOrFrontPos = true;

    private CarController? _controller;
    private IDriftSource? _drift;
    private ImpulseSource? _impulse;

    /// <summary>Makes <paramref name="target"/> the followed car; the camera swings from its old yaw to the new car's heading.</summary>
    public void GetTarget(Transform target)
    {
        if (target is null || !target)
        {
            Debug.LogError("CameraCarFollow.GetTarget: no target given; the camera keeps the one it had.");
            return;
        }
        Target = target;
        if (camera)
        {
            camera!.LookAt = target;
        }
        // Primed with the new car's pose, so the next AutomaticStep does not take the distance
        // between two cars for movement.
        lastPosition = target.position;
        lastDir = target.forward;
        TargetRigid = target.GetComponent<Rigidbody>();
        _controller = target.GetComponent<CarController>();
        _drift = target.GetComponent<IDriftSource>();
        if (TargetRigid is null)
        {
            Debug.LogError($"CameraCarFollow: {target.name} has no rigid body; it is followed as if it stood still.");
        }
        FindObjectOfType<Minimap>()?.SetTarget(target);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var vertical = Input.GetAxis("Vertical");
        if (vertical > 0f)
        {
            BackOrFrontPos = true;
        }
        else if (vertical < 0f)
        {
            BackOrFrontPos = false;
        }

        var mouseX = Input.GetAxis("Mouse X");
        RotationInput.X += mouseX * inputRotationSpeed * dt;
        RotationInput.Y += Input.GetAxis("Mouse Y") * inputRotationSpeed * dt;

        if (Target is null || !Target)
        {
            return;
        }

        var heading = Target.eulerAngles.Y;
        // Takes the shorter way round: from 350 to a heading of 10, Repeat(-340) gives 20, a turn
        // of +20; from 10 to 350 it gives 340, which becomes -20. The clamp below stops a long
        // frame from overshooting the heading.
        var d = Mathf.Repeat(heading - SmoothDegree, 360f);
        if (d > 180f)
        {
            d -= 360f;
        }
        SmoothDegree += d * Mathf.Clamp(Rotationdamp * dt, 0f, 1f);

        if (_controller is { isDrifting: true } || _drift is { isDrifting: true })
        {
            _impulse ??= GetComponent<ImpulseSource>();
            if (_impulse && Camera.main is { } view)
            {
                _impulse!.GenerateImpulse(view.transform.forward);
            }
        }

        if (mouseX == 0f && ElapsedTime <= 0f)
        {
            AutomaticStep(Target);
            return;
        }
        if (mouseX != 0f)
        {
            ElapsedTime = RotationModeTime;
        }
        ManualStep(Target, dt);
    }

    private void AutomaticStep(Transform target)
    {
        // Clears the accumulated drag, so the next one starts from directly behind the car.
        RotationInput = Vector3.Zero;
        var speed = TargetRigid ? TargetRigid!.velocity.Length() : 0f;
        if (speed > 0.1f)
        {
            // Negative when the car moved forward: from z = 0 to z = 1 while facing +z gives -1.
            // The front view needs both no forward movement and reverse as the last input, so a
            // car rolling backwards without it is still seen from behind. At 0.1 m/s or less the
            // last side is kept.
            var s = Vector3.Dot(lastDir, lastPosition - target.position);
            ChangCameraSpeed = s < 0f || BackOrFrontPos ? 1f : 0f;
        }
        lastPosition = target.position;
        lastDir = target.forward;
        DirPos = YawDirection(SmoothDegree);
        BackPos = target.position + Offset - DirPos * Distance;
        FrontPos = target.position + Offset + DirPos * Distance;
        transform.LookAt(target);
        transform.position = FrontPos + (BackPos - FrontPos) * Mathf.Clamp(ChangCameraSpeed, 0f, 1f);
    }

    private void ManualStep(Transform target, float dt)
    {
        ElapsedTime -= dt;
        DirPos = YawDirection(SmoothDegree + RotationInput.X);
        transform.position = target.position + Offset - DirPos * Distance;
    }

    private static Vector3 YawDirection(float degrees)
    {
        var radians = degrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians));
    }
}
