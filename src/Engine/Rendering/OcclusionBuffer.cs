using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// A small depth picture of the solid boxes nearest the eye (buildings), drawn on the CPU, against
/// which boxes are tested before their triangles go to the GPU: in a street between tall blocks most
/// of the city in the view's cone lies behind their walls. Occluders are drawn at pixel centres and
/// the picture is then eroded by a pixel (each pixel keeps the farthest of its neighbours), so a box
/// is refused only where walls cover whole pixels in front of it; a gap narrower than about a pixel
/// of this picture (a few pixels of the screen) between two occluders counts as closed.
/// Depth is GL's: clip z over w, -1 at the near plane.
/// </summary>
public sealed class OcclusionBuffer
{
    private const int TileSize = 8;

    // Boxes that reach this close to the eye's plane are kept: they surround the camera.
    private const float NearW = 1e-3f;

    private readonly int _width;
    private float[] _depth = [];
    private float[] _eroded = [];
    private float[] _tileFarthest = [];
    private int _height;
    private int _tilesX;
    private int _tilesY;
    private Matrix4x4 _viewProjection;
    private Vector3 _eye;
    private readonly Vector4[] _clip = new Vector4[8];
    private readonly Vector4[] _polygon = new Vector4[8];
    private readonly Vector3[] _screen = new Vector3[8];

    /// <param name="width">Pixels across; the height follows the view's aspect.</param>
    public OcclusionBuffer(int width = 160)
    {
        _width = Math.Max(TileSize, width);
    }

    /// <summary>Occluders drawn since <see cref="Begin"/>; with none, nothing is ever refused.</summary>
    public int occluders { get; private set; }

    /// <summary>Whether the picture was finished with at least one occluder in it.</summary>
    public bool active { get; private set; }

    /// <summary>Starts an empty picture of the view seen from <paramref name="eye"/> through <paramref name="viewProjection"/> (row vectors, GL depth).</summary>
    public void Begin(in Matrix4x4 viewProjection, Vector3 eye, float aspect)
    {
        _viewProjection = viewProjection;
        _eye = eye;
        var h = Math.Clamp((int)MathF.Round(_width / MathF.Max(aspect, 0.1f)), TileSize, _width * 4);
        if (h != _height || _depth.Length != _width * h)
        {
            _height = h;
            _depth = new float[_width * h];
            _eroded = new float[_width * h];
            _tilesX = (_width + TileSize - 1) / TileSize;
            _tilesY = (h + TileSize - 1) / TileSize;
            _tileFarthest = new float[_tilesX * _tilesY];
        }
        Array.Fill(_depth, float.PositiveInfinity);
        occluders = 0;
        active = false;
    }

    /// <summary>Draws the faces of a solid axis-aligned box that face the eye (none when the eye is inside it).</summary>
    public void AddBox(Bounds box)
    {
        var min = box.min;
        var max = box.max;
        var drawn = false;
        // Each face: the axis it faces along, its side, and its corners in order around it.
        if (_eye.X < min.X)
        {
            drawn |= Face(new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z));
        }
        else if (_eye.X > max.X)
        {
            drawn |= Face(new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z));
        }
        if (_eye.Y < min.Y)
        {
            drawn |= Face(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z));
        }
        else if (_eye.Y > max.Y)
        {
            drawn |= Face(new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
        }
        if (_eye.Z < min.Z)
        {
            drawn |= Face(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z));
        }
        else if (_eye.Z > max.Z)
        {
            drawn |= Face(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
        }
        if (drawn)
        {
            occluders++;
        }
    }

    /// <summary>Finishes the picture: erodes it and notes each tile's farthest depth for quick tests.</summary>
    public void End()
    {
        active = occluders > 0;
        if (!active)
        {
            return;
        }
        // Farthest of the three across, then of the three down: a pixel stays covered only if all its neighbours are.
        var w = _width;
        var h = _height;
        var lanes = Vector<float>.Count;
        for (var y = 0; y < h; y++)
        {
            var source = _depth.AsSpan(y * w, w);
            var target = _eroded.AsSpan(y * w, w);
            target[0] = Farther(source[0], source[1]);
            target[w - 1] = Farther(source[w - 2], source[w - 1]);
            var x = 1;
            for (; x + lanes < w; x += lanes)
            {
                Vector.Max(Vector.Max(new Vector<float>(source[(x - 1)..]), new Vector<float>(source[x..])), new Vector<float>(source[(x + 1)..])).CopyTo(target[x..]);
            }
            for (; x < w - 1; x++)
            {
                target[x] = Farther(Farther(source[x - 1], source[x]), source[x + 1]);
            }
        }
        for (var y = 0; y < h; y++)
        {
            var above = _eroded.AsSpan(Math.Max(0, y - 1) * w, w);
            var here = _eroded.AsSpan(y * w, w);
            var below = _eroded.AsSpan(Math.Min(h - 1, y + 1) * w, w);
            var target = _depth.AsSpan(y * w, w);
            var x = 0;
            for (; x + lanes <= w; x += lanes)
            {
                Vector.Max(Vector.Max(new Vector<float>(above[x..]), new Vector<float>(here[x..])), new Vector<float>(below[x..])).CopyTo(target[x..]);
            }
            for (; x < w; x++)
            {
                target[x] = Farther(Farther(above[x], here[x]), below[x]);
            }
        }
        (_depth, _eroded) = (_eroded, _depth);
        for (var ty = 0; ty < _tilesY; ty++)
        {
            for (var tx = 0; tx < _tilesX; tx++)
            {
                var farthest = float.NegativeInfinity;
                var x1 = Math.Min(w, tx * TileSize + TileSize);
                for (var y = ty * TileSize; y < Math.Min(h, ty * TileSize + TileSize); y++)
                {
                    var row = y * w;
                    for (var x = tx * TileSize; x < x1; x++)
                    {
                        farthest = Farther(farthest, _eroded[row + x]);
                    }
                }
                _tileFarthest[ty * _tilesX + tx] = farthest;
            }
        }
    }

    private static float Farther(float a, float b) => a > b ? a : b;

    /// <summary>
    /// True when every pixel the box covers in the view is covered by occluders nearer than all of the
    /// box. A box reaching behind the eye's plane, or off the picture, is never refused here.
    /// </summary>
    public bool IsOccluded(Bounds box)
    {
        if (!active)
        {
            return false;
        }
        var min = box.min;
        var max = box.max;
        var nearest = float.PositiveInfinity;
        float left = float.PositiveInfinity, right = float.NegativeInfinity, top = float.PositiveInfinity, bottom = float.NegativeInfinity;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), _viewProjection);
            if (c.W <= NearW || c.Z < -c.W)
            {
                return false;
            }
            var inv = 1f / c.W;
            var (px, py) = ToPixels(c.X * inv, c.Y * inv);
            left = MathF.Min(left, px);
            right = MathF.Max(right, px);
            top = MathF.Min(top, py);
            bottom = MathF.Max(bottom, py);
            nearest = MathF.Min(nearest, c.Z * inv);
        }
        var x0 = (int)MathF.Floor(MathF.Max(left, 0f));
        var x1 = (int)MathF.Floor(MathF.Min(right, _width - 1));
        var y0 = (int)MathF.Floor(MathF.Max(top, 0f));
        var y1 = (int)MathF.Floor(MathF.Min(bottom, _height - 1));
        if (x0 > x1 || y0 > y1)
        {
            return false;
        }
        // A little nearer than its nearest corner, so a box lying on a wall's face is not lost to rounding.
        var depth = nearest - 1e-5f;
        for (var ty = y0 / TileSize; ty <= y1 / TileSize; ty++)
        {
            for (var tx = x0 / TileSize; tx <= x1 / TileSize; tx++)
            {
                if (_tileFarthest[ty * _tilesX + tx] < depth)
                {
                    continue;
                }
                var ya = Math.Max(y0, ty * TileSize);
                var yb = Math.Min(y1, ty * TileSize + TileSize - 1);
                var xa = Math.Max(x0, tx * TileSize);
                var xb = Math.Min(x1, tx * TileSize + TileSize - 1);
                for (var y = ya; y <= yb; y++)
                {
                    var row = y * _width;
                    for (var x = xa; x <= xb; x++)
                    {
                        if (_eroded[row + x] >= depth)
                        {
                            return false;
                        }
                    }
                }
            }
        }
        return true;
    }

    private (float X, float Y) ToPixels(float ndcX, float ndcY) => ((ndcX + 1f) * 0.5f * _width, (1f - ndcY) * 0.5f * _height);

    /// <summary>Draws one face: clipped to the near plane, then its pixel centres inside it take its depth where nearer.</summary>
    private bool Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        _clip[0] = Vector4.Transform(new Vector4(a, 1f), _viewProjection);
        _clip[1] = Vector4.Transform(new Vector4(b, 1f), _viewProjection);
        _clip[2] = Vector4.Transform(new Vector4(c, 1f), _viewProjection);
        _clip[3] = Vector4.Transform(new Vector4(d, 1f), _viewProjection);
        var count = ClipToNear(4);
        if (count < 3)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            var v = _polygon[i];
            var inv = 1f / v.W;
            var (px, py) = ToPixels(v.X * inv, v.Y * inv);
            _screen[i] = new Vector3(px, py, v.Z * inv);
        }
        return Rasterise(count);
    }

    /// <summary>Sutherland–Hodgman against GL's near plane (z ≥ -w): the face's corners in <see cref="_clip"/>, the result in <see cref="_polygon"/>.</summary>
    private int ClipToNear(int count)
    {
        var output = 0;
        for (var i = 0; i < count; i++)
        {
            var p = _clip[i];
            var q = _clip[(i + 1) % count];
            var dp = p.Z + p.W;
            var dq = q.Z + q.W;
            if (dp >= 0f)
            {
                _polygon[output++] = p;
            }
            if ((dp >= 0f) != (dq >= 0f))
            {
                _polygon[output++] = Vector4.Lerp(p, q, dp / (dp - dq));
            }
        }
        return output;
    }

    private bool Rasterise(int count)
    {
        // Depth is affine over the screen on a flat face: z = ax + by + c through three of its corners.
        var p0 = _screen[0];
        var area = 0f;
        for (var i = 1; i + 1 < count; i++)
        {
            var e1 = _screen[i] - p0;
            var e2 = _screen[i + 1] - p0;
            area += e1.X * e2.Y - e1.Y * e2.X;
        }
        if (MathF.Abs(area) < 1e-4f)
        {
            return false;
        }
        var sign = area > 0f ? 1f : -1f;
        var (a, b, c) = DepthPlane(count);
        float left = float.PositiveInfinity, right = float.NegativeInfinity, top = float.PositiveInfinity, bottom = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            left = MathF.Min(left, _screen[i].X);
            right = MathF.Max(right, _screen[i].X);
            top = MathF.Min(top, _screen[i].Y);
            bottom = MathF.Max(bottom, _screen[i].Y);
        }
        var x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f));
        var x1 = Math.Min(_width - 1, (int)MathF.Floor(right - 0.5f));
        var y0 = Math.Max(0, (int)MathF.Ceiling(top - 0.5f));
        var y1 = Math.Min(_height - 1, (int)MathF.Floor(bottom - 0.5f));
        if (x0 > x1 || y0 > y1)
        {
            return false;
        }
        Span<Vector3> edges = stackalloc Vector3[8];
        for (var i = 0; i < count; i++)
        {
            // Inside where ex·x + ey·y + e0 ≥ 0 for every edge, whichever way the corners wind.
            var p = _screen[i];
            var q = _screen[(i + 1) % count];
            var ex = -(q.Y - p.Y) * sign;
            var ey = (q.X - p.X) * sign;
            edges[i] = new Vector3(ex, ey, -(ex * p.X + ey * p.Y));
        }
        var drawn = false;
        for (var y = y0; y <= y1; y++)
        {
            // The face is convex: on each row its inside is one span, bounded by the edges that face left and right.
            var cy = y + 0.5f;
            var lo = left;
            var hi = right;
            for (var i = 0; i < count; i++)
            {
                var e = edges[i];
                var rest = e.Y * cy + e.Z;
                if (e.X > 0f)
                {
                    lo = MathF.Max(lo, -rest / e.X);
                }
                else if (e.X < 0f)
                {
                    hi = MathF.Min(hi, -rest / e.X);
                }
                else if (rest < 0f)
                {
                    hi = float.NegativeInfinity;
                }
            }
            var xa = Math.Max(x0, (int)MathF.Ceiling(lo - 0.5f));
            var xb = Math.Min(x1, (int)MathF.Floor(hi - 0.5f));
            if (xa > xb)
            {
                continue;
            }
            drawn = true;
            var row = _depth.AsSpan(y * _width + xa, xb - xa + 1);
            var z = a * (xa + 0.5f) + b * cy + c;
            for (var x = 0; x < row.Length; x++, z += a)
            {
                if (z < row[x])
                {
                    row[x] = z;
                }
            }
        }
        return drawn;
    }

    /// <summary>The face's depth plane through the three corners that span the most area.</summary>
    private (float A, float B, float C) DepthPlane(int count)
    {
        var best = 0f;
        (Vector3 P, Vector3 Q, Vector3 R) pick = (_screen[0], _screen[1], _screen[2]);
        for (var i = 1; i + 1 < count; i++)
        {
            var e1 = _screen[i] - _screen[0];
            var e2 = _screen[i + 1] - _screen[0];
            var cross = MathF.Abs(e1.X * e2.Y - e1.Y * e2.X);
            if (cross > best)
            {
                best = cross;
                pick = (_screen[0], _screen[i], _screen[i + 1]);
            }
        }
        var (p, q, r) = pick;
        var u = q - p;
        var v = r - p;
        var det = u.X * v.Y - u.Y * v.X;
        var a = (u.Z * v.Y - v.Z * u.Y) / det;
        var b = (v.Z * u.X - u.Z * v.X) / det;
        return (a, b, p.Z - a * p.X - b * p.Y);
    }
}
