using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content.city;

/// <summary>Flat pieces with world-scaled texture coordinates, which the primitive shapes do not give.</summary>
internal static class CityMesh
{
    /// <summary>A quad from four corners in order around it, facing <paramref name="normal"/>.</summary>
    public static void Quad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color)
    {
        var ia = mb.AddVertex(a, normal, ua, color);
        var ib = mb.AddVertex(b, normal, ub, color);
        var ic = mb.AddVertex(c, normal, uc, color);
        var id = mb.AddVertex(d, normal, ud, color);
        // Our front faces wind one way: flip the order when the corners were given the other way round.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f)
        {
            mb.AddTriangle(ia, ib, ic);
            mb.AddTriangle(ia, ic, id);
        }
        else
        {
            mb.AddTriangle(ia, ic, ib);
            mb.AddTriangle(ia, id, ic);
        }
    }

    /// <summary>A level rectangle at height <paramref name="y"/>, textured by world position (one pass per <paramref name="repeat"/> metres).</summary>
    public static void Ground(MeshBuilder mb, Rect r, float y, float repeat, Color color)
    {
        Quad(mb, new Vector3(r.xMin, y, r.yMin), new Vector3(r.xMin, y, r.yMax), new Vector3(r.xMax, y, r.yMax), new Vector3(r.xMax, y, r.yMin), Vector3.UnitY,
            new Vector2(r.xMin, r.yMin) / repeat, new Vector2(r.xMin, r.yMax) / repeat, new Vector2(r.xMax, r.yMax) / repeat, new Vector2(r.xMax, r.yMin) / repeat, color);
    }

    /// <summary>
    /// The four walls of a box on a footprint from <paramref name="y0"/> to <paramref name="y1"/>;
    /// u runs along each wall and v up it, in texture passes of the given sizes.
    /// </summary>
    public static void Walls(MeshBuilder mb, Rect r, float y0, float y1, Vector2 repeat, float uOffset, Color color)
    {
        var corners = new[]
        {
            new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(r.xMin, r.yMax),
        };
        var v0 = y0 / repeat.Y;
        var v1 = y1 / repeat.Y;
        for (var i = 0; i < 4; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % 4];
            var edge = q - p;
            var normal = Vector3.Normalize(new Vector3(edge.Y, 0f, -edge.X));
            var u1 = uOffset + edge.Length() / repeat.X;
            Quad(mb, new Vector3(p.X, y0, p.Y), new Vector3(p.X, y1, p.Y), new Vector3(q.X, y1, q.Y), new Vector3(q.X, y0, q.Y), normal,
                new Vector2(uOffset, v0), new Vector2(uOffset, v1), new Vector2(u1, v1), new Vector2(u1, v0), color);
        }
    }

    /// <summary>A road piece from <paramref name="from"/> to <paramref name="to"/> on the centre line, <paramref name="width"/> wide, using one column of the road atlas.</summary>
    public static void Road(MeshBuilder mb, Vector3 from, Vector3 to, float width, int column, float vStart, float vEnd, float y)
    {
        var d = Vector3.Normalize(to - from);
        var right = new Vector3(d.Z, 0f, -d.X) * (width / 2f);
        var (u0, u1) = CityTextures.Column(column);
        var lift = new Vector3(0f, y, 0f);
        Quad(mb, from - right + lift, to - right + lift, to + right + lift, from + right + lift, Vector3.UnitY,
            new Vector2(u0, vStart), new Vector2(u0, vEnd), new Vector2(u1, vEnd), new Vector2(u1, vStart), Color.white);
    }
}
