using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

// The end of the city as a driver sees it: a clipped hedge where the border stops the car, a belt
// of trees behind it and hills beyond, rising higher to the north. Everything past the hedge is out
// of reach, so it has no colliders; none of it throws shadows.
public static partial class CityBuilder
{
    public const float HedgeHeight = 1.8f;
    public const float HedgeDepth = 1.4f;

    /// <summary>How far past the border the hills reach: farther out the fog has hidden them from anywhere a car can be.</summary>
    public const float HillsReach = 300f;

    private const float HillStep = 33f;
    private const int HillChunkCells = 30;
    private const float EdgeCellSize = 350f;

    /// <summary>The hills' feet stay under the ground this close to the border, so the tree belt stands on the flat.</summary>
    private const float HillFoot = 18f;

    private static readonly Color Hedge = new(0.17f, 0.33f, 0.14f);
    private static readonly Color HillGrass = new(0.3f, 0.45f, 0.2f);
    private static readonly Color HillDry = new(0.54f, 0.52f, 0.34f);
    private static readonly Color HillRock = new(0.56f, 0.53f, 0.48f);

    /// <summary>Rows of the tree belt: distance past the border, spacing along it, tree heights.</summary>
    private static readonly (float Out, float Spacing, float MinHeight, float MaxHeight)[] BeltRows =
    [
        (3.5f, 7f, 8f, 13f),
        (11f, 8f, 11f, 19f),
    ];

    /// <summary>The sides of the border: where each starts, the way it runs, its length and the way out of the city.</summary>
    internal static (Vector3 Start, Vector3 Along, float Length, Vector3 Out)[] BorderSides(Rect b) =>
    [
        (new Vector3(b.xMin, 0f, b.yMin), Vector3.UnitX, b.width, -Vector3.UnitZ),
        (new Vector3(b.xMin, 0f, b.yMax), Vector3.UnitX, b.width, Vector3.UnitZ),
        (new Vector3(b.xMin, 0f, b.yMin), Vector3.UnitZ, b.height, -Vector3.UnitX),
        (new Vector3(b.xMax, 0f, b.yMin), Vector3.UnitZ, b.height, Vector3.UnitX),
    ];

    private static void BuildEdge(CityLayout layout, PieceSink sink)
    {
        var rng = new CityRandom(layout.seed ^ 0x0ED6E);
        const float piece = EdgeCellSize;
        var side = 0;
        foreach (var (start, along, length, outward) in BorderSides(layout.bounds))
        {
            // The long sides' hedges run on over the corners, closing them.
            var overhang = side < 2 ? HedgeDepth : 0f;
            for (var from = -overhang; from < length + overhang; from += piece)
            {
                var to = MathF.Min(from + piece, length + overhang);
                Hedges(sink, rng, start, along, outward, from, to);
                foreach (var (rowOut, spacing, minHeight, maxHeight) in BeltRows)
                {
                    // Each row reaches past the ends by its own distance out, so the corners are wooded too.
                    var first = from <= 0f ? -rowOut : from;
                    var last = to >= length ? length + rowOut : to;
                    for (var t = first + rng.Range(0f, spacing * 0.5f); t < last; t += spacing * rng.Range(0.8f, 1.2f))
                    {
                        var foot = start + along * t + outward * (rowOut + rng.Range(-1.2f, 1.2f)) + new Vector3(0f, -0.06f, 0f);
                        var kind = rowOut < 5f ? (rng.Chance(0.6f) ? CityTreeKind.Round : CityTreeKind.Poplar) : rng.Chance(0.55f) ? CityTreeKind.Conifer : CityTreeKind.Poplar;
                        var height = rng.Range(minHeight, maxHeight);
                        var crown = kind == CityTreeKind.Poplar ? rng.Range(1.8f, 2.6f) : rng.Range(2.6f, 3.8f);
                        var leaf = Color.Lerp(new Color(0.16f, 0.33f, 0.13f), new Color(0.38f, 0.54f, 0.2f), rng.Value());
                        var mb = sink.Get(sink.materials.plain);
                        if (rowOut < 5f)
                        {
                            mb.AddCylinder(0.2f, height * 0.4f, 4, false, placement: MeshBuilder.Translate(foot + new Vector3(0f, height * 0.2f, 0f)), color: Bark);
                        }
                        BeltCrown(mb, kind, foot, height, crown, leaf);
                    }
                }
                sink.Flush($"City Edge {side}.{(int)(from / piece)}", CityView.EdgeDrawDistance / CityView.FarClip);
            }
            side++;
        }
    }

    /// <summary>A belt tree's crown, in few faces; only the front row shows trunks, the back rows stand behind them.</summary>
    private static void BeltCrown(MeshBuilder mb, CityTreeKind kind, Vector3 foot, float height, float crown, Color leaf)
    {
        if (kind == CityTreeKind.Conifer)
        {
            mb.AddCone(crown, height * 0.85f, 5, false, placement: MeshBuilder.Translate(foot + new Vector3(0f, height * 0.575f, 0f)), color: leaf * 0.8f);
        }
        else
        {
            mb.AddSphere(1f, 5, 3, MeshBuilder.TRS(foot + new Vector3(0f, height * 0.55f, 0f), Quaternion.Identity, new Vector3(crown, height * 0.47f, crown)), leaf);
        }
    }

    /// <summary>The hedge along one stretch of a side, in clipped lengths of slightly differing height; its inner face is the border.</summary>
    private static void Hedges(PieceSink sink, CityRandom rng, Vector3 start, Vector3 along, Vector3 outward, float from, float to)
    {
        var mb = sink.Get(sink.materials.plain);
        var rotation = Euler.LookRotation(along, Vector3.UnitY);
        for (var t = from; t < to;)
        {
            var length = MathF.Min(rng.Range(10f, 16f), to - t);
            var height = HedgeHeight + rng.Range(-0.15f, 0.25f);
            var centre = start + along * (t + length / 2f) + outward * (HedgeDepth / 2f) + new Vector3(0f, height / 2f - 0.06f, 0f);
            var shade = rng.Range(0.85f, 1.15f);
            var colour = new Color(Hedge.r * shade, Hedge.g * shade, Hedge.b * shade);
            // A little longer than the stretch, so neighbours overlap instead of leaving slits.
            mb.AddBox(new Vector3(HedgeDepth, height, length + 0.1f), MeshBuilder.TRS(centre, rotation), colour);
            t += length;
        }
    }

    /// <summary>The hills around the city as one height field, cut into chunks the renderer can leave out when they are behind the camera.</summary>
    private static void BuildHills(CityLayout layout, CityMaterials materials, Transform root)
    {
        var holder = new GameObject("Hills", root);
        var b = layout.bounds;
        var x0 = b.xMin - HillsReach;
        var z0 = b.yMin - HillsReach;
        var cellsX = (int)MathF.Ceiling((b.width + 2f * HillsReach) / HillStep);
        var cellsZ = (int)MathF.Ceiling((b.height + 2f * HillsReach) / HillStep);
        float Height(float x, float z) => HillHeight(b, layout.seed, x, z);
        for (var cj = 0; cj < cellsZ; cj += HillChunkCells)
        {
            for (var ci = 0; ci < cellsX; ci += HillChunkCells)
            {
                var mb = new MeshBuilder();
                var index = new Dictionary<(int, int), int>();
                int Vertex(int i, int j)
                {
                    if (index.TryGetValue((i, j), out var found))
                    {
                        return found;
                    }
                    var (x, z) = (x0 + i * HillStep, z0 + j * HillStep);
                    var y = Height(x, z);
                    var normal = Vector3.Normalize(new Vector3(Height(x - 1f, z) - Height(x + 1f, z), 2f, Height(x, z - 1f) - Height(x, z + 1f)));
                    return index[(i, j)] = mb.AddVertex(new Vector3(x, y, z), normal, Vector2.Zero, HillColour(layout.seed, x, z, y, normal.Y));
                }
                for (var j = cj; j < Math.Min(cj + HillChunkCells, cellsZ); j++)
                {
                    for (var i = ci; i < Math.Min(ci + HillChunkCells, cellsX); i++)
                    {
                        var (xa, za) = (x0 + i * HillStep, z0 + j * HillStep);
                        // A cell whose far corner is still by the border lies wholly under the ground.
                        if (MathF.Max(DistanceOutside(b, xa, za), MathF.Max(DistanceOutside(b, xa + HillStep, za + HillStep),
                            MathF.Max(DistanceOutside(b, xa + HillStep, za), DistanceOutside(b, xa, za + HillStep)))) <= HillFoot)
                        {
                            continue;
                        }
                        int a = Vertex(i, j), bb = Vertex(i, j + 1), c = Vertex(i + 1, j + 1), d = Vertex(i + 1, j);
                        mb.AddTriangle(a, bb, c);
                        mb.AddTriangle(a, c, d);
                    }
                }
                if (mb.vertexCount == 0)
                {
                    continue;
                }
                var go = new GameObject($"Hills {ci / HillChunkCells},{cj / HillChunkCells}", holder.transform);
                go.AddComponent<MeshFilter>().sharedMesh = mb.ToMesh(go.name);
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.sharedMaterial = materials.plain;
                renderer.isStatic = true;
                renderer.shadowCastingMode = ShadowCastingMode.Off;
            }
        }
    }

    /// <summary>How far a point lies outside the rectangle (0 inside it).</summary>
    private static float DistanceOutside(Rect r, float x, float z)
    {
        var dx = MathF.Max(0f, MathF.Max(r.xMin - x, x - r.xMax));
        var dz = MathF.Max(0f, MathF.Max(r.yMin - z, z - r.yMax));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// The hills' surface: below the ground near the border, rising over the next 120 m to rolling
    /// tops, and to mountains on the north side.
    /// </summary>
    internal static float HillHeight(Rect bounds, int seed, float x, float z)
    {
        var d = DistanceOutside(bounds, x, z);
        var rise = Mathf.SmoothStep(0f, 1f, (d - HillFoot) / 120f);
        var n = 0.65f * ValueNoise(seed, x, z, 140f) + 0.35f * ValueNoise(seed + 1, x, z, 55f);
        var north = Math.Clamp((z - bounds.center.Y) / (bounds.height * 0.5f), 0f, 1f);
        // Low enough to fill little of the view: on a software renderer the hills cost by the pixel.
        var amplitude = 50f + 70f * north * north;
        return rise * (14f + amplitude * n * n) - 2f * (1f - rise);
    }

    private static Color HillColour(int seed, float x, float z, float y, float flatness)
    {
        var jitter = 0.9f + 0.2f * ValueNoise(seed + 2, x, z, 30f);
        var dry = Math.Clamp(y / 60f, 0f, 1f);
        var colour = Color.Lerp(HillGrass, HillDry, dry);
        // Steep, high faces show bare rock.
        colour = Color.Lerp(colour, HillRock, Math.Clamp((y - 45f) / 40f, 0f, 1f) * Math.Clamp((1f - flatness) * 3f, 0f, 1f));
        return new Color(colour.r * jitter, colour.g * jitter, colour.b * jitter);
    }

    /// <summary>Smooth noise in 0..1 from random values on a square lattice of the given spacing.</summary>
    private static float ValueNoise(int seed, float x, float z, float spacing)
    {
        var (gx, gz) = (x / spacing, z / spacing);
        var (ix, iz) = ((int)MathF.Floor(gx), (int)MathF.Floor(gz));
        var (fx, fz) = (gx - ix, gz - iz);
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        var top = Mathf.LerpUnclamped(Lattice(seed, ix, iz), Lattice(seed, ix + 1, iz), fx);
        var bottom = Mathf.LerpUnclamped(Lattice(seed, ix, iz + 1), Lattice(seed, ix + 1, iz + 1), fx);
        return Mathf.LerpUnclamped(top, bottom, fz);
    }

    private static float Lattice(int seed, int x, int z)
    {
        var h = unchecked((uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)z * 0xC2B2AE3Du);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
