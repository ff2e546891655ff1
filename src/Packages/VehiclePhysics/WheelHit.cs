using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>Where a wheel touches the ground this step and what the tyre is doing there.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;

    /// <summary>Direction the tyre rolls in, steering included, along the ground.</summary>
    public Vector3 forwardDir;

    public Vector3 sidewaysDir;

    /// <summary>The suspension's push on the car, in newtons: the wheel's load.</summary>
    public float force;

    /// <summary>Tread speed over ground speed, as a ratio: positive when spinning, negative when locking.</summary>
    public float forwardSlip;

    /// <summary>Angle between where the tyre points and where it goes, in degrees.</summary>
    public float sidewaysSlip;

    /// <summary>The tyre's push along <see cref="forwardDir"/> and <see cref="sidewaysDir"/>, newtons.</summary>
    public float forwardForce;

    public float sidewaysForce;

    public Collider? collider;
}
