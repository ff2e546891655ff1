namespace Khiaban.Game.content;

/// <summary>
/// How a car's body and springs are set on the vehicle package. Every car shares these values for
/// now; what is not here the package's defaults decide.
/// </summary>
public sealed record CarHandling
{
    public static readonly CarHandling Shared = new();

    /// <summary>How much of its travel a spring gives under the car's weight (0 to 1).</summary>
    public float SettledSag { get; init; } = 0.4f;

    /// <summary>Each damper as a multiple of √(spring rate × the mass on that corner).</summary>
    public float DamperScale { get; init; } = 0.9f;

    public float AngularDrag { get; init; } = 0.5f;
}
