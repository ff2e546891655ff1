using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Where a caster's shadow can fall: its box swept away from the sun down to a little under the
/// city's ground, as a box in the world, widened by the shadow filter's reach. A surface outside it
/// is in no shadow of that caster, however the sun's map sees the two.
/// </summary>
internal readonly record struct ShadowRoom(Vector3 Min, Vector3 Max)
{
    /// <summary>Shadows are followed down to this height, under the ground.</summary>
    public const float LowestReceiver = -1f;

    /// <summary>Metres past the swept box that still count: the filter and the offset along normals.</summary>
    public const float Margin = 0.3f;

    /// <param name="sunDirection">The way the sunlight travels (downward: its y below zero).</param>
    public static ShadowRoom Of(Bounds caster, Vector3 sunDirection)
    {
        var sweep = sunDirection * ((caster.max.Y - LowestReceiver) / MathF.Max(-sunDirection.Y, 0.05f));
        var margin = new Vector3(Margin);
        return new ShadowRoom(Vector3.Min(caster.min, caster.min + sweep) - margin, Vector3.Max(caster.max, caster.max + sweep) + margin);
    }

    public bool Meets(Vector3 min, Vector3 max) =>
        min.X <= Max.X && max.X >= Min.X && min.Y <= Max.Y && max.Y >= Min.Y && min.Z <= Max.Z && max.Z >= Min.Z;
}
