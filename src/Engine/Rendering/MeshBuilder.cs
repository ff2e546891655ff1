using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Appends shapes and meshes, each placed by a matrix (see <c>TRS</c>) with its own vertex
/// colour and sub-mesh, into one mesh: a whole car body or a city block becomes one draw per material.
/// Shapes are centred on their origin; placement moves them. Mirrored placements (a negative scale)
/// keep faces outward by flipping their winding.
/// </summary>
public sealed partial class MeshBuilder
{
    public const int MaxVerticesPerDraw = 65535;

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<List<int>> _subMeshes = [[]];
    private bool _hasColors;

    // The piece being written: its placement, colour and sub-mesh.
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;
    private Color _color = Color.white;
    private List<int> _target = null!;

    public int vertexCount => _positions.Count;

    public int subMeshCount => _subMeshes.Count;

    public int triangleCount => _subMeshes.Sum(static s => s.Count) / 3;

    /// <summary>Indices over all sub-meshes so far.</summary>
    public int indexCount => _subMeshes.Sum(static s => s.Count);

    /// <summary>A placement matrix from position, rotation and scale (scale first, then rotation, then position).</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation) => TRS(position, rotation, Vector3.One);

    public static Matrix4x4 Translate(Vector3 position) => Matrix4x4.CreateTranslation(position);

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _hasColors = false;
    }

    // ----- raw geometry -----

    /// <summary>Adds a vertex as given (no placement); returns its index for <see cref="AddTriangle"/>.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color ?? Color.white);
        _hasColors |= color.HasValue;
        return _positions.Count - 1;
    }

    /// <summary>A triangle of vertex indices, clockwise as seen from its front.</summary>
    public void AddTriangle(int a, int b, int c, int submesh = 0)
    {
        var count = _positions.Count;
        if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
        {
            Debug.LogError($"MeshBuilder: triangle ({a}, {b}, {c}) uses a vertex that was not added (there are {count}).");
            return;
        }
        var s = SubMesh(submesh);
        if (s is not null)
        {
            s.Add(a);
            s.Add(b);
            s.Add(c);
        }
    }

    /// <summary>
    /// Appends a mesh's geometry. A colour tints its vertex colours; a sub-mesh puts all of it in that
    /// slot, otherwise its sub-mesh i goes to slot i.
    /// </summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? placement = null, Color? color = null, int? submesh = null)
    {
        if (mesh is null || !mesh)
        {
            Debug.LogError("MeshBuilder.AddMesh: the mesh is missing or destroyed.");
            return this;
        }
        if (!Begin(placement, color, submesh ?? 0))
        {
            return this;
        }
        var verts = mesh.vertexData;
        var norms = mesh.normalData;
        var uvs = mesh.uvData;
        var cols = mesh.colorData;
        _hasColors |= cols.Length > 0;
        var start = _positions.Count;
        for (var i = 0; i < verts.Length; i++)
        {
            var c = cols.Length > 0 ? cols[i] * _color : _color;
            _positions.Add(Vector3.Transform(verts[i], _matrix));
            _normals.Add(norms.Length > 0 ? TransformNormal(norms[i]) : Vector3.UnitY);
            _uvs.Add(uvs.Length > 0 ? uvs[i] : Vector2.Zero);
            _colors.Add(c);
        }
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var target = submesh.HasValue ? _target : SubMesh(s);
            if (target is null)
            {
                continue;
            }
            var indices = mesh.IndicesOf(s);
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                target.Add(start + indices[t]);
                target.Add(start + indices[_mirrored ? t + 2 : t + 1]);
                target.Add(start + indices[_mirrored ? t + 1 : t + 2]);
            }
        }
        return this;
    }

    /// <summary>Makes room for what is about to be added, so that a large merge does not grow its lists step by step.</summary>
    internal void Reserve(int vertices, int indices, int submesh)
    {
        _positions.EnsureCapacity(_positions.Count + vertices);
        _normals.EnsureCapacity(_normals.Count + vertices);
        _uvs.EnsureCapacity(_uvs.Count + vertices);
        _colors.EnsureCapacity(_colors.Count + vertices);
        SubMesh(submesh)?.EnsureCapacity(indices);
    }

    /// <summary>Appends one sub-mesh of a mesh into one slot, with only the vertices that sub-mesh uses.</summary>
    internal void AppendSubMesh(Mesh mesh, int sourceSubmesh, Matrix4x4 placement, int submesh, int[] remap)
    {
        if (!Begin(placement, null, submesh))
        {
            return;
        }
        var verts = mesh.vertexData;
        var norms = mesh.normalData;
        var uvs = mesh.uvData;
        var cols = mesh.colorData;
        _hasColors |= cols.Length > 0;
        var indices = mesh.IndicesOf(sourceSubmesh);
        Array.Fill(remap, -1, 0, verts.Length);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var source = indices[t + (_mirrored && k > 0 ? 3 - k : k)];
                var index = remap[source];
                if (index < 0)
                {
                    index = _positions.Count;
                    remap[source] = index;
                    _positions.Add(Vector3.Transform(verts[source], _matrix));
                    _normals.Add(norms.Length > 0 ? TransformNormal(norms[source]) : Vector3.UnitY);
                    _uvs.Add(uvs.Length > 0 ? uvs[source] : Vector2.Zero);
                    _colors.Add(cols.Length > 0 ? cols[source] : Color.white);
                }
                _target.Add(index);
            }
        }
    }

    // ----- piece plumbing -----

    private bool Begin(Matrix4x4? placement, Color? color, int submesh)
    {
        var m = placement ?? Matrix4x4.Identity;
        var det = m.GetDeterminant();
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-20f)
        {
            Debug.LogError("MeshBuilder: the placement squashes the piece flat (zero scale) or is not a number; the piece was skipped.");
            return false;
        }
        var target = SubMesh(submesh);
        if (target is null)
        {
            return false;
        }
        _target = target;
        _matrix = m;
        Matrix4x4.Invert(m, out var inverse);
        _normalMatrix = Matrix4x4.Transpose(inverse);
        _mirrored = det < 0f;
        _color = color ?? Color.white;
        _hasColors |= color.HasValue;
        return true;
    }

    private List<int>? SubMesh(int submesh)
    {
        if (submesh is < 0 or > 255)
        {
            Debug.LogError($"MeshBuilder: sub-mesh {submesh} is out of range (0..255).");
            return null;
        }
        while (_subMeshes.Count <= submesh)
        {
            _subMeshes.Add([]);
        }
        return _subMeshes[submesh];
    }

    private static Matrix4x4? AxisPlacement(MeshAxis axis, Matrix4x4? placement)
    {
        // Round shapes are made on Y; a cyclic swap of axes turns them onto X or Z without mirroring.
        Matrix4x4 swap;
        switch (axis)
        {
            case MeshAxis.X:
                swap = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
                break;
            case MeshAxis.Z:
                swap = new Matrix4x4(0, 1, 0, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0, 1);
                break;
            default:
                return placement;
        }
        return placement.HasValue ? swap * placement.Value : swap;
    }

    private int Emit(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(position, _matrix));
        _normals.Add(TransformNormal(normal));
        _uvs.Add(uv);
        _colors.Add(_color);
        return _positions.Count - 1;
    }

    private Vector3 TransformNormal(Vector3 normal)
    {
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        var length = n.Length();
        return length > 1e-20f ? n / length : normal;
    }

    private void Tri(int a, int b, int c)
    {
        _target.Add(a);
        _target.Add(_mirrored ? c : b);
        _target.Add(_mirrored ? b : c);
    }

    /// <summary>Corners clockwise from the front: bottom-left, top-left, top-right, bottom-right.</summary>
    private void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>Quads over a grid of vertices laid row by row, with rows going "up" the face.</summary>
    private void Grid(int start, int columns, int rows)
    {
        for (var j = 0; j + 1 < rows; j++)
        {
            for (var i = 0; i + 1 < columns; i++)
            {
                var a = start + j * columns + i;
                Quad(a, a + columns, a + columns + 1, a + 1);
            }
        }
    }

    private static Vector3 Around(int i, int segments)
    {
        var phi = 2f * MathF.PI * (i % segments) / segments;
        return new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
    }

    private static bool CheckCount(int value, int least, string method, string what)
    {
        if (value >= least)
        {
            return true;
        }
        Debug.LogError($"MeshBuilder.{method}: {value} {what} is too few (at least {least}); the piece was skipped.");
        return false;
    }
}
