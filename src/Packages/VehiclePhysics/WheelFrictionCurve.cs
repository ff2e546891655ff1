namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// A tyre's grip against its slip: rises to <see cref="extremumValue"/> at <see cref="extremumSlip"/>,
/// then falls to <see cref="asymptoteValue"/> at <see cref="asymptoteSlip"/> and stays there (a
/// sliding tyre grips less than one at the edge of sliding). Values are multiples of the wheel's load.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;

    /// <summary>Scales the whole curve: 1 is a road tyre on dry tarmac.</summary>
    public float stiffness;

    /// <summary>Longitudinal slip as a ratio of the ground speed.</summary>
    public static WheelFrictionCurve Forward => new() { extremumSlip = 0.1f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.75f, stiffness = 1f };

    /// <summary>Sideways slip as an angle in degrees.</summary>
    public static WheelFrictionCurve Sideways => new() { extremumSlip = 8f, extremumValue = 1f, asymptoteSlip = 25f, asymptoteValue = 0.75f, stiffness = 1f };

    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (!float.IsFinite(slip))
        {
            return asymptoteValue * stiffness;
        }
        float value;
        if (slip <= extremumSlip)
        {
            value = extremumSlip > 0f ? extremumValue * Smooth(slip / extremumSlip) : extremumValue;
        }
        else if (slip < asymptoteSlip)
        {
            var t = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
            value = extremumValue + (asymptoteValue - extremumValue) * Smooth(t);
        }
        else
        {
            value = asymptoteValue;
        }
        return value * stiffness;
    }

    /// <summary>Grip of a tyre that is already sliding: never more than the peak, never rising again below it.</summary>
    internal readonly float Sliding(float slip) => MathF.Abs(slip) <= extremumSlip ? extremumValue * stiffness : Evaluate(slip);

    // Rises steeply from zero and flattens at the peak, like a tyre's linear region bending over.
    private static float Smooth(float t) => t * (2f - t);
}
