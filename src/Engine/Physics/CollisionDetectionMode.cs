namespace Khiaban.Engine;

/// <summary>How a <see cref="Rigidbody"/> looks for collisions between steps.</summary>
public enum CollisionDetectionMode
{
    /// <summary>At each step only: cheap, but a fast body can pass through a thin wall.</summary>
    Discrete,

    /// <summary>Also along the way between steps, for fast bodies such as cars; costs more.</summary>
    Continuous,
}
