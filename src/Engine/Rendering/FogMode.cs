namespace Khiaban.Engine;

/// <summary>Linear fog uses the start and end distances; the exponential kinds use the density.</summary>
public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}
