using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.content;

/// <summary>
/// Wheel models: a tyre and a rim of one of six designs, built facing +X (a right-side wheel) at a
/// nominal size that <see cref="CarPartFit"/> scales to the car. Sub-mesh 0 is rubber, 1 the rim paint.
/// </summary>
public static class WheelFactory
{
    public const float NominalRadius = 0.33f;
    public const float NominalWidth = 0.22f;

    private const float RimRadius = NominalRadius * 0.66f;
    private const float HalfWidth = NominalWidth * 0.5f;
    private const int Segments = 24;

    private static readonly Color Brake = new(0.22f, 0.22f, 0.23f);
    private static Material? _rubber;


    /// <summary>Shared by every tyre.</summary>
    internal static Material rubber => _rubber ??= CarMaterials.Rubber();

    /// <summary>Forgets the shared tyre material; the meshes stay, they are the same for every host.</summary>
    internal static void ResetForHost() => _rubber = null;

    /// <summary>A wheel template with its own rim material held by its <see cref="MaterialHolder"/>.</summary>
    public static GameObject Build(WheelStyle style, Color rimColor, string? name = null)
    {
        var rim = CarMaterials.RimPaint(rimColor, $"Rim {style}");
        var go = GameObject.CreateTemplate(name ?? $"Wheel {style}");
        go.AddComponent<MeshFilter>().sharedMesh = BuildMesh(style);
        go.AddComponent<MeshRenderer>().sharedMaterials = [rubber, rim];
        go.AddComponent<MaterialHolder>().material = rim;
        go.AddComponent<CarPartFit>().nominalSize = new Vector3(NominalWidth, NominalRadius * 2f, NominalRadius * 2f);
        return go;
    }

    // Each design's mesh is the same every time; one is shared by every wheel of that design.
    private static readonly StyleCache<WheelStyle, Mesh> Meshes = new(MakeMesh);

    internal static void PrepareMeshes() => Meshes.PrepareAll();

    internal static Mesh BuildMesh(WheelStyle style) => Meshes[style];

    private static Mesh MakeMesh(WheelStyle style)
    {
        var b = new MeshBuilder();
        AddTyre(b, Segments);
        // The dark backplate and brake disc fill the gaps between spokes.
        Disc(b, -HalfWidth * 0.4f, RimRadius - 0.004f, 16, 0, Brake);
        // The barrel's inside, seen between the spokes.
        CarMeshTools.Lathe(b, [new(HalfWidth - 0.012f, RimRadius - 0.004f), new(-HalfWidth + 0.02f, RimRadius - 0.004f)], Segments, Matrix4x4.Identity, 1);
        var face = HalfWidth - 0.02f;
        switch (style)
        {
            case WheelStyle.FiveSpoke:
                Lip(b, 0.028f);
                Spokes(b, 5, face, 0.05f, 0.03f, 0f, 0f);
                Hub(b, face + 0.006f, 0.055f);
                break;
            case WheelStyle.Mesh:
                Lip(b, 0.02f);
                Spokes(b, 10, face, 0.014f, 0.018f, 20f, 0f);
                Spokes(b, 10, face - 0.004f, 0.014f, 0.018f, -20f, 0f);
                Hub(b, face + 0.004f, 0.06f);
                break;
            case WheelStyle.DeepDish:
                // A wide flat lip, then a stepped-in face: the dish.
                CarMeshTools.Lathe(b, [new(HalfWidth - 0.004f, RimRadius + 0.012f), new(HalfWidth, RimRadius - 0.01f), new(HalfWidth, RimRadius * 0.74f), new(HalfWidth - 0.07f, RimRadius * 0.72f)], Segments, Matrix4x4.Identity, 1);
                Spokes(b, 6, HalfWidth - 0.07f, 0.045f, 0.025f, 0f, RimRadius * 0.72f);
                Hub(b, HalfWidth - 0.06f, 0.06f);
                break;
            case WheelStyle.Turbine:
                Lip(b, 0.022f);
                Spokes(b, 14, face - 0.012f, 0.045f, 0.008f, 0f, 0f, twist: 40f);
                Hub(b, face - 0.004f, 0.07f);
                break;
            case WheelStyle.SplitSpoke:
                Lip(b, 0.026f);
                Spokes(b, 5, face, 0.026f, 0.026f, 9f, 0f);
                Spokes(b, 5, face, 0.026f, 0.026f, -9f, 0f);
                Hub(b, face + 0.006f, 0.05f);
                break;
            default:
                // A pressed steel disc with a ring of holes and a small cap.
                CarMeshTools.Lathe(b,
                [
                    new(HalfWidth - 0.004f, RimRadius + 0.01f), new(HalfWidth - 0.02f, RimRadius - 0.01f), new(HalfWidth - 0.035f, RimRadius * 0.8f),
                    new(HalfWidth - 0.03f, RimRadius * 0.5f), new(HalfWidth - 0.012f, 0.085f), new(HalfWidth - 0.004f, 0.06f), new(HalfWidth - 0.002f, 0.001f),
                ], 20, Matrix4x4.Identity, 1);
                for (var i = 0; i < 8; i++)
                {
                    var a = MathF.Tau * i / 8f;
                    var r = RimRadius * 0.65f;
                    var depth = HalfWidth - 0.031f;
                    Disc(b, 0f, 0.017f, 6, 0, CarMaterials.DarkPlastic, new Vector3(depth + 0.003f, r * MathF.Cos(a), r * MathF.Sin(a)));
                }
                break;
        }
        var mesh = b.ToMesh("Wheel " + style);
        MeshSimplifier.AddLods(mesh, 0.15f, 0.25f);
        var simplest = mesh;
        while (simplest.lod is { } simpler)
        {
            simplest = simpler;
        }
        simplest.SetLod(Distant(mesh.name), DistantScreenHeight);
        mesh.UploadMeshData(false);
        return mesh;
    }

    /// <summary>The share of the view's height below which a wheel is drawn as <see cref="Distant"/> (some 15 pixels at 720).</summary>
    internal const float DistantScreenHeight = 0.03f;

    /// <summary>
    /// A wheel seen small, far off or from the sun for its shadow, where every wheel counts: a
    /// eight-sided tyre, the rim a flat disc of its paint (shaded as the spokes and the dark between
    /// them average out) and the backplate.
    /// </summary>
    private static Mesh Distant(string name)
    {
        const int sides = 8;
        var b = new MeshBuilder();
        AddTyre(b, sides);
        Disc(b, HalfWidth - 0.02f, RimRadius, sides, 1, new Color(0.6f, 0.6f, 0.6f));
        Disc(b, -HalfWidth * 0.4f, RimRadius - 0.004f, sides, 0, Brake);
        var mesh = b.ToMesh(name + " far");
        mesh.UploadMeshData(false);
        return mesh;
    }

    /// <summary>The tyre alone, for a spare wheel on a car's back.</summary>
    internal static void AddTyre(MeshBuilder b, int segments, Matrix4x4? placement = null, int submesh = 0)
    {
        var r = NominalRadius;
        var w = HalfWidth;
        CarMeshTools.Lathe(b,
        [
            new(-w + 0.012f, RimRadius), new(-w, r - 0.045f), new(-w + 0.04f, r),
            new(w - 0.04f, r), new(w, r - 0.045f), new(w - 0.012f, RimRadius),
        ], segments, placement ?? Matrix4x4.Identity, submesh, CarMaterials.TyreBlack);
    }

    private static void Lip(MeshBuilder b, float depth) =>
        CarMeshTools.Lathe(b, [new(HalfWidth - 0.002f, RimRadius + 0.01f), new(HalfWidth - depth * 0.5f, RimRadius - depth)], Segments, Matrix4x4.Identity, 1);

    private static void Hub(MeshBuilder b, float x, float radius)
    {
        b.AddFrustum(radius, radius * 0.7f, 0.03f, 8, true, MeshAxis.X, CarMeshTools.At(x, 0f, 0f), null, 1);
    }

    /// <summary>Spokes from the hub to the rim; <paramref name="lean"/> turns each one around the wheel, <paramref name="twist"/> about its own length (turbine blades).</summary>
    private static void Spokes(MeshBuilder b, int count, float x, float width, float depth, float lean, float innerStart, float twist = 0f)
    {
        const float inner = 0.04f;
        for (var i = 0; i < count; i++)
        {
            var a = MathF.Tau * i / count;
            var a2 = a + lean * Mathf.Deg2Rad;
            var from = new Vector3(x + 0.008f, inner * MathF.Cos(a), inner * MathF.Sin(a));
            var reach = (innerStart > 0f ? innerStart : RimRadius) - 0.008f;
            var to = new Vector3(x - 0.006f, reach * MathF.Cos(a2), reach * MathF.Sin(a2));
            var up = Vector3.UnitX;
            if (twist != 0f)
            {
                var radial = Vector3.Normalize(to - from);
                up = Vector3.Transform(up, Quaternion.CreateFromAxisAngle(radial, twist * Mathf.Deg2Rad));
            }
            CarMeshTools.Strut(b, from, to, new Vector2(width, depth), up, 1);
        }
    }

    /// <summary>A flat disc facing +X.</summary>
    private static void Disc(MeshBuilder b, float x, float radius, int segments, int submesh, Color color, Vector3? centre = null)
    {
        var placement = MeshBuilder.Translate(centre ?? new Vector3(x, 0f, 0f));
        CarMeshTools.Lathe(b, [new(0f, radius), new(0f, 0.0005f)], segments, placement, submesh, color);
    }
}
