namespace Khiaban.Engine;

/// <summary>Where new particles start and which way they fly: a cone along forward (exhaust), a box (rain over an area), a sphere (sparks).</summary>
public enum ParticleShape
{
    Cone,
    Box,
    Sphere,
}
