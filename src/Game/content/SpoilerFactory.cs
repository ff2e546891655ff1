using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.content;

/// <summary>
/// Spoiler models built on their mount: y = 0 on the boot lid or roof edge, reaching back along -Z,
/// <see cref="NominalWidth"/> wide before <see cref="CarPartFit"/> fits them to the car. Painted ones
/// draw their blade with a material held by a <see cref="MaterialHolder"/>; stands are trim.
/// </summary>
public static class SpoilerFactory
{
    public const float NominalWidth = 1.4f;

    private static Material? _trim;

    // Each design's mesh is the same every time; one is shared by every spoiler of that design.
    private static readonly StyleCache<SpoilerStyle, Mesh> Meshes = new(MakeMesh);


    private static Material trim => _trim ??= CarMaterials.Trim();

    /// <summary>Forgets the shared stand material; the meshes stay, they are the same for every host.</summary>
    internal static void ResetForHost() => _trim = null;

    /// <summary>A spoiler template; <paramref name="carbon"/> (or null paint) gives an unpainted carbon part without a holder.</summary>
    public static GameObject Build(SpoilerStyle style, Color? paint, Texture2D? carbon = null, string? name = null)
    {
        var go = GameObject.CreateTemplate(name ?? $"Spoiler {style}");
        var mesh = Meshes[style];
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        if (paint is { } p)
        {
            var material = CarMaterials.Paint(p, 0.7f, $"Spoiler {style} Paint");
            renderer.sharedMaterials = [material, trim];
            go.AddComponent<MaterialHolder>().material = material;
        }
        else
        {
            var material = CarMaterials.Paint(new Color(0.55f, 0.55f, 0.58f), 0.8f, $"Spoiler {style} Carbon");
            material.mainTexture = carbon;
            material.mainTextureScale = new Vector2(4f, 1f);
            renderer.sharedMaterials = [material, trim];
        }
        go.AddComponent<CarPartFit>().nominalSize = new Vector3(NominalWidth, 1f, 1f);
        return go;
    }

    internal static void PrepareMeshes() => Meshes.PrepareAll();

    private static Mesh MakeMesh(SpoilerStyle style)
    {
        var b = new MeshBuilder();
        var w = NominalWidth;
        switch (style)
        {
            case SpoilerStyle.Lip:
                b.AddExtrusion([new(0.06f, 0f), new(-0.09f, 0f), new(-0.12f, 0.045f), new(-0.02f, 0.03f)], w, MeshAxis.X, 0f, true, null, null, 0);
                break;
            case SpoilerStyle.Ducktail:
                b.AddExtrusion([new(0.22f, 0f), new(-0.1f, 0f), new(-0.16f, 0.11f), new(-0.1f, 0.1f), new(0.1f, 0.03f)], w, MeshAxis.X, 20f, true, null, null, 0);
                break;
            case SpoilerStyle.LowWing:
                Blade(b, w, 0.14f, -0.12f, 0.26f, 0.035f, 4f);
                Stands(b, 0.5f, 0.14f, -0.08f, -0.1f);
                break;
            case SpoilerStyle.HighWing:
                Blade(b, w, 0.36f, -0.18f, 0.3f, 0.04f, 8f);
                Endplates(b, w, 0.36f, -0.18f, 0.32f, 0.1f, 0);
                SwanNecks(b, 0.45f, 0.36f, -0.02f, -0.16f);
                break;
            default:
                Blade(b, w * 1.02f, 0.3f, -0.2f, 0.34f, 0.045f, 6f);
                Blade(b, w * 1.02f, 0.38f, -0.36f, 0.16f, 0.025f, 22f);
                Endplates(b, w * 1.02f, 0.33f, -0.26f, 0.5f, 0.2f, 0);
                Stands(b, 0.4f, 0.3f, -0.04f, -0.2f);
                break;
        }
        var mesh = b.ToMesh($"Spoiler {style}");
        MeshSimplifier.AddLods(mesh, CarGeometry.LodCells);
        return mesh;
    }

    /// <summary>An airfoil across the car: leading edge at <paramref name="front"/>, <paramref name="chord"/> long, nose tipped down by <paramref name="angle"/> degrees of attack.</summary>
    private static void Blade(MeshBuilder b, float width, float y, float front, float chord, float thickness, float angle)
    {
        Vector2[] foil =
        [
            new(0f, 0f), new(-0.1f, 0.45f), new(-0.3f, 0.7f), new(-0.6f, 0.55f), new(-1f, 0.05f),
            new(-1f, -0.05f), new(-0.6f, -0.2f), new(-0.3f, -0.3f), new(-0.08f, -0.3f),
        ];
        var cos = MathF.Cos(angle * Mathf.Deg2Rad);
        var sin = MathF.Sin(angle * Mathf.Deg2Rad);
        var outline = foil.Select(p =>
        {
            var q = new Vector2(p.X * chord, p.Y * thickness);
            // Tilt the trailing edge up: a wing pushes down.
            return new Vector2(front + q.X * cos + q.Y * sin, y - q.X * sin + q.Y * cos);
        }).ToArray();
        b.AddExtrusion(outline, width, MeshAxis.X, 40f, true, null, null, 0);
    }

    private static void Endplates(MeshBuilder b, float width, float y, float z, float length, float height, int submesh)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(0.012f, height, length), CarMeshTools.At(side * (width * 0.5f + 0.006f), y, z - length * 0.3f), null, submesh);
        }
    }

    private static void Stands(MeshBuilder b, float x, float top, float zBottom, float zTop)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            CarMeshTools.Strut(b, new Vector3(side * x, 0f, zBottom), new Vector3(side * x, top, zTop), new Vector2(0.018f, 0.07f), Vector3.UnitZ, 1, CarMaterials.Plastic);
        }
    }

    private static void SwanNecks(MeshBuilder b, float x, float top, float zBottom, float zTop)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var bend = new Vector3(side * x, top * 0.55f, zBottom - 0.1f);
            CarMeshTools.Strut(b, new Vector3(side * x, 0f, zBottom), bend, new Vector2(0.02f, 0.08f), Vector3.UnitZ, 1, CarMaterials.Plastic);
            CarMeshTools.Strut(b, bend, new Vector3(side * x, top + 0.02f, zTop), new Vector2(0.02f, 0.06f), Vector3.UnitZ, 1, CarMaterials.Plastic);
        }
    }
}
