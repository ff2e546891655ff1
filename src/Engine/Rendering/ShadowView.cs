using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// The sun's view for a shadow map that covers the ground around a point of interest (the player,
/// ahead of the camera): an orthographic box along the sun's direction, a circle of
/// <see cref="radius"/> metres across, reaching far enough towards the sun to take in tall
/// buildings outside it. Its centre moves in whole texels of the map, so the edges of shadows do
/// not crawl as the camera moves.
/// </summary>
public sealed class ShadowView
{
    /// <summary>How far behind the area, towards the sun, casters are still taken in.</summary>
    public const float Reach = 120f;

    public Matrix4x4 view { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 viewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Clip space (-1..1) to the map's texture space (0..1) and depth (0..1), after <see cref="viewProjection"/>.</summary>
    public static readonly Matrix4x4 ClipToTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    public float radius { get; private set; }

    /// <summary>World metres of one texel of the map.</summary>
    public float texel { get; private set; }

    /// <summary>Fits the box around <paramref name="focus"/>; false (and nothing changed) for a direction without a length.</summary>
    public bool Fit(Vector3 focus, Vector3 sunDirection, float areaRadius, int resolution)
    {
        if (sunDirection.LengthSquared() < 1e-8f || areaRadius <= 0f || resolution < 1 || !float.IsFinite(focus.X + focus.Y + focus.Z))
        {
            return false;
        }
        var forward = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var look = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, forward, up);
        // Snap the centre, seen from the sun, to the texel grid.
        var texelSize = 2f * areaRadius / resolution;
        var centre = Vector3.Transform(focus, look);
        centre.X = MathF.Floor(centre.X / texelSize) * texelSize;
        centre.Y = MathF.Floor(centre.Y / texelSize) * texelSize;
        Matrix4x4.Invert(look, out var lookToWorld);
        var snapped = Vector3.Transform(centre, lookToWorld);
        var eye = snapped - forward * (areaRadius + Reach);
        view = Matrix4x4.CreateLookAtLeftHanded(eye, eye + forward, up);
        viewProjection = view * Projection.Orthographic(2f * areaRadius, 1f, 0f, 2f * areaRadius + Reach);
        radius = areaRadius;
        texel = texelSize;
        return true;
    }
}
