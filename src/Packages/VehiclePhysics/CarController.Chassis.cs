using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

// What the body does between the wheels: the stability aid, the anti-roll bars, and righting a car left on its side.
public sealed partial class CarController
{
    private WheelCollider? Corner(List<WheelCollider> axle, bool left)
    {
        WheelCollider? best = null;
        var bestX = 0f;
        foreach (var wheel in axle)
        {
            if (!wheel)
            {
                continue;
            }
            var x = transform.InverseTransformPoint(wheel.transform.position).X;
            if (best is null || (left ? x < bestX : x > bestX))
            {
                best = wheel;
                bestX = x;
            }
        }
        return best;
    }

    private static void Gather(List<WheelCollider> wheels, ref float rpm, ref int count, ref float slip)
    {
        foreach (var wheel in wheels)
        {
            if (!wheel)
            {
                continue;
            }
            rpm += wheel.rpm;
            count++;
            if (wheel.GetGroundHit(out var hit))
            {
                slip += hit.forwardSlip;
            }
        }
    }

    /// <summary>
    /// Yaw control: when the car turns faster than its steering and speed ask, or its tail slides
    /// out, brake the front wheel on the outside of the turn and ease the engine.
    /// </summary>
    private (WheelCollider? Wheel, float Brake, float Cut, float Torque) StabilityAid(Vector3 velocity, Vector3 forward, bool grounded)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        var speed = flat.Length();
        var heading = new Vector3(forward.X, 0f, forward.Z);
        sideslip = speed > 1f && heading.LengthSquared() > 1e-4f
            ? MathF.Atan2(Vector3.Dot(flat, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading))), Vector3.Dot(flat, Vector3.Normalize(heading))) * Mathf.Rad2Deg
            : 0f;
        stabilityActive = false;
        if (!stabilityControl || !grounded || speed < AidMinSpeed || _model.currentGear < DrivetrainModel.FirstGear || _body is null || _model.handbrake > 0.1f)
        {
            return (null, 0f, 0f, 0f);
        }
        var yaw = Vector3.Dot(_body.angularVelocity, transform.up);
        var wheelbase = MathF.Max(_model.wheelbase, 1f);
        var asked = speed * MathF.Tan(_model.steerOutput * Mathf.Deg2Rad) / wheelbase;
        var most = _model.steerGrip * 9.81f / speed;
        asked = Math.Clamp(asked, -most, most);
        // Turning the way it is steered but more, or against the steering, both count as too much.
        var excess = MathF.Abs(yaw) - (MathF.Sign(yaw) == MathF.Sign(asked) ? MathF.Abs(asked) * AidYawMargin : 0f);
        var slide = MathF.Abs(sideslip) - AidSlip;
        if (excess <= 0.05f && slide <= 0f)
        {
            return (null, 0f, 0f, 0f);
        }
        stabilityActive = true;
        var brake = _brakeTorque * (AidYawBrake * MathF.Max(0f, excess) + AidSlipBrake * MathF.Max(0f, slide));
        // Turning right (positive yaw), the outer wheels are on the left.
        var outer = yaw > 0f ? frontLeftWheel : frontRightWheel;
        // Against the excess yaw, and nose towards where the car is going.
        var torque = _body.mass * (-MathF.Sign(yaw) * AidYawTorque * MathF.Max(0f, excess) + MathF.Sign(sideslip) * AidSlipTorque * MathF.Max(0f, slide));
        return (outer, MathF.Min(brake, _brakeTorque), Math.Clamp(AidThrottleCut * MathF.Max(0f, slide) + MathF.Max(0f, excess), 0f, 1f), torque);
    }

    private void AntiRoll(List<WheelCollider> axle, float stiffness)
    {
        var left = Corner(axle, left: true);
        var right = Corner(axle, left: false);
        if (left is null || right is null || left == right)
        {
            return;
        }
        var difference = Compression(left) - Compression(right);
        var force = float.IsFinite(stiffness) && stiffness > 0f ? stiffness * difference : 0f;
        left.extraLoad = force;
        right.extraLoad = -force;
    }

    private static float Compression(WheelCollider wheel) => wheel.isGrounded ? wheel.suspensionDistance - wheel.suspensionLength : 0f;

    /// <summary>Counts the time the car lies on its side or roof, and after a while puts it back on its wheels where it lies.</summary>
    private bool Overturned(float dt)
    {
        var body = _body!;
        if (body.isKinematic || transform.up.Y > OverturnedUp || body.velocity.Length() > OverturnedSpeed)
        {
            _overturnedTime = 0f;
            return false;
        }
        _overturnedTime += dt;
        if (_overturnedTime < OverturnedResetTime)
        {
            return false;
        }
        _overturnedTime = 0f;
        var f = transform.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-4f)
        {
            flat = Vector3.Cross(transform.right, Vector3.UnitY);
        }
        var heading = MathF.Atan2(flat.X, flat.Z);
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        body.position += new Vector3(0f, ResetLift, 0f);
        body.rotation = upright;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        return true;
    }
}
