using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// Beside a <see cref="WheelCollider"/>: the wheel as drawn and its camber. Each frame
/// <see cref="visualWheel"/> is placed at the wheel's centre, steered, spun and tilted by
/// <see cref="camber"/>. Point it at the wheel slot's parent and the wheel model under it can be
/// swapped at any time; the new model simply rides along.
/// </summary>
public sealed class CarWheel : Behaviour
{
    [SerializeField]
    private float _camber;

    public Transform? visualWheel;

    private WheelCollider? _collider;

    /// <summary>Degrees; negative tilts the wheel's top in towards the car. A little camber grips a little better in turns.</summary>
    public float camber
    {
        get => _camber;
        set
        {
            if (!float.IsFinite(value))
            {
                Debug.LogError($"CarWheel on {name}: camber {value} is not a number; kept {_camber}.");
                return;
            }
            _camber = Math.Clamp(value, -30f, 30f);
            ApplyGrip();
        }
    }

    public WheelCollider? wheelCollider => _collider ? _collider : _collider = GetComponent<WheelCollider>();

    protected override void Awake()
    {
        if (wheelCollider is null)
        {
            Debug.LogError($"CarWheel on {name} needs a WheelCollider on the same object.");
        }
        ApplyGrip();
    }

    protected override void LateUpdate() => Place();

    /// <summary>Moves the visual wheel to the collider's pose now.</summary>
    public void Place()
    {
        if (wheelCollider is not { } wheel || visualWheel is null || !visualWheel)
        {
            return;
        }
        wheel.GetWorldPose(out var position, out var rotation);
        var car = wheel.attachedRigidbody is { } rb ? rb.transform : transform;
        var side = car.InverseTransformPoint(transform.position).X >= 0f ? 1f : -1f;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.steerAngle * Mathf.Deg2Rad);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_camber * side * Mathf.Deg2Rad);
        var spin = Quaternion.Inverse(transform.rotation * steer) * rotation;
        visualWheel.position = position;
        visualWheel.rotation = transform.rotation * steer * tilt * spin;
    }

    private void ApplyGrip()
    {
        if (wheelCollider is { } wheel)
        {
            // A few degrees of negative camber keep the tread flat in a turn; much more stands the tyre on its edge.
            var a = MathF.Abs(_camber);
            wheel.gripFactor = a <= 4f ? 1f + 0.01f * a : MathF.Max(0.7f, 1.04f - 0.015f * (a - 4f));
        }
    }
}
