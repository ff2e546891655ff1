namespace Khiaban.Engine;

/// <summary>How a force given to a <see cref="Rigidbody"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the physics step and scaled by the mass.</summary>
    Force,

    /// <summary>A continuous acceleration, applied over the physics step regardless of the mass.</summary>
    Acceleration,

    /// <summary>An instant kick in newton-seconds, scaled by the mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity regardless of the mass.</summary>
    VelocityChange,
}
