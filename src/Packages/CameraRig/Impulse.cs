using System.Numerics;

namespace Khiaban.Packages.CameraRig;

/// <summary>One shake on its way: it starts at <see cref="startTime"/> (game time) and dies out over <see cref="duration"/>.</summary>
public readonly record struct Impulse(Vector3 velocity, float startTime, float duration, float frequency, float phase)
{
    /// <summary>How strong the shake is <paramref name="age"/> seconds in: a quick rise, then a smooth fall to zero.</summary>
    public float Envelope(float age)
    {
        if (age < 0f || age >= duration || duration <= 0f)
        {
            return 0f;
        }
        var attack = duration * 0.1f;
        if (age < attack)
        {
            return age / attack;
        }
        var u = 1f - (age - attack) / (duration - attack);
        return u * u;
    }

    /// <summary>The displacement the shake causes at <paramref name="age"/> seconds in.</summary>
    public Vector3 Displacement(float age) =>
        velocity * (Envelope(age) * MathF.Sin(phase + 2f * MathF.PI * frequency * age));
}
