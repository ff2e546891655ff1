using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.content;

/// <summary>
/// How a car's class drives, set on the vehicle package when its template is built: drive layout,
/// brakes, tyres, drag, steering, anti-roll bars, the rev limit, springs and where its weight sits.
/// Each row of <see cref="CarDefinitions"/> has its own; the README's handling section gives the
/// real-car figures they were tuned against.
/// </summary>
public sealed record CarHandling
{
    public DriveAxle Drive { get; init; } = DriveAxle.Front;

    /// <summary>How far ahead of the body's middle the centre of mass sits, metres (an engine in front pulls it forward).</summary>
    public float CentreOfMassForward { get; init; }

    /// <summary>Brake torque per front wheel at full pedal, N m.</summary>
    public float BrakeTorque { get; init; } = 2200f;

    /// <summary>Each rear wheel's brake torque as a share of a front one's.</summary>
    public float RearBrakeShare { get; init; } = 0.45f;

    /// <summary>The tyres' peak grip braking and driving, multiples of the load.</summary>
    public float TyreGrip { get; init; } = 1.05f;

    /// <summary>The tyres' peak grip sideways, multiples of the load.</summary>
    public float CorneringGrip { get; init; } = 0.92f;

    /// <summary>What a sliding tyre keeps of its peak grip.</summary>
    public float SlidingShare { get; init; } = 0.8f;

    /// <summary>Slip angle of peak sideways grip, degrees: small for a stiff sports tyre, large for a tall off-road one.</summary>
    public float PeakSlipAngle { get; init; } = 7f;

    /// <summary>Half the air density times drag coefficient times frontal area, kg/m.</summary>
    public float Drag { get; init; } = 0.4f;

    /// <summary>Full steering lock at a crawl, degrees.</summary>
    public float SteerLock { get; init; } = 34f;

    /// <summary>Anti-roll bar stiffness per axle, newtons per metre of difference between the two sides.</summary>
    public float FrontAntiRoll { get; init; } = 8000f;

    public float RearAntiRoll { get; init; } = 4000f;

    /// <summary>The rev limiter, turns per minute.</summary>
    public float MaxEngineRpm { get; init; } = 6500f;

    /// <summary>How much of its travel a spring gives under the car's weight (0 to 1).</summary>
    public float SettledSag { get; init; } = 0.45f;

    /// <summary>Each damper as a multiple of √(spring rate × the mass on that corner).</summary>
    public float DamperScale { get; init; } = 1.1f;

    public float AngularDrag { get; init; } = 0.5f;

    /// <summary>The tyre's grip against slip ratio along its rolling direction.</summary>
    public WheelFrictionCurve ForwardFriction => WheelFrictionCurve.Forward with
    {
        extremumValue = TyreGrip,
        asymptoteValue = TyreGrip * SlidingShare,
    };

    /// <summary>The tyre's grip against slip angle across it.</summary>
    public WheelFrictionCurve SidewaysFriction => WheelFrictionCurve.Sideways with
    {
        extremumSlip = PeakSlipAngle,
        extremumValue = CorneringGrip,
        asymptoteSlip = PeakSlipAngle * 3f,
        asymptoteValue = CorneringGrip * SlidingShare,
    };
}
