namespace Khiaban.Engine;

/// <summary>A saved position of <see cref="Random"/>'s sequence; assigning it back to <see cref="Random.state"/> replays from there.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);
