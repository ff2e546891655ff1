using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Triangle geometry with per-vertex normals, texture coordinates and optional colours, split into
/// sub-meshes that each take one material of the renderer.
/// <para>
/// Front faces wind clockwise as seen from outside, in our left-handed space (+X right, +Y up,
/// +Z forward): for a triangle (a, b, c) the outward normal is <c>Vector3.Cross(b - a, c - a)</c>.
/// A renderer with a right-handed, counter-clockwise convention flips Z when it uploads, and that
/// mirror turns our clockwise faces into its counter-clockwise ones with no index shuffling.
/// </para>
/// Every change makes <see cref="version"/> grow, so renderers know when to upload again. Arrays
/// given to and read from the properties are copies.
/// </summary>
public sealed class Mesh : EngineObject
{
    private const int MaxUInt16Vertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [[]];
    private Bounds _bounds;
    private IndexFormat _indexFormat = IndexFormat.UInt16;

    public Mesh()
    {
    }

    public Mesh(string name)
    {
        this.name = name;
    }

    /// <summary>The filter that made this mesh as its own copy; such a copy is not shared.</summary>
    internal Component? instanceOwner { get; set; }

    private MeshChunk[] _chunks = [];
    private int _chunksVersion = -1;

    /// <summary>
    /// The runs of the first sub-mesh that lie together in space (see <see cref="MeshChunk"/>), in
    /// index order; empty when the mesh has none or has changed since they were given.
    /// </summary>
    public ReadOnlySpan<MeshChunk> chunks => _chunksVersion == version ? _chunks : [];

    /// <summary>
    /// Marks runs of the first sub-mesh as drawable on their own. They must lie inside its indices,
    /// each a whole number of triangles, in order and without overlap; otherwise they are refused.
    /// </summary>
    public bool SetChunks(ReadOnlySpan<MeshChunk> runs)
    {
        var indices = GetIndexCount(0);
        var end = 0;
        foreach (var run in runs)
        {
            if (run.indexStart < end || run.indexCount <= 0 || run.indexStart % 3 != 0 || run.indexCount % 3 != 0 || run.indexStart + run.indexCount > indices || !(run.reach > 0f))
            {
                Debug.LogError($"Mesh {name}: the run at {run.indexStart} of {run.indexCount} indices does not fit its {indices} indices in order; the runs were refused.");
                return false;
            }
            end = run.indexStart + run.indexCount;
        }
        _chunks = runs.ToArray();
        _chunksVersion = version;
        return true;
    }

    /// <summary>A simpler mesh with the same sub-meshes, drawn instead of this one while a renderer covers less than <see cref="lodScreenHeight"/> of the view.</summary>
    public Mesh? lod { get; private set; }

    /// <summary>The share of the view's height (0..1) below which <see cref="lod"/> is drawn.</summary>
    public float lodScreenHeight { get; private set; }

    /// <summary>
    /// Gives the mesh a simpler stand-in for when it is small on screen; the stand-in may have one of its
    /// own. Null clears it. A stand-in must have as many sub-meshes (the renderer's materials stay), and
    /// must not lead back to this mesh.
    /// </summary>
    public void SetLod(Mesh? simpler, float screenHeight)
    {
        if (simpler is null)
        {
            lod = null;
            lodScreenHeight = 0f;
            return;
        }
        for (var m = simpler; m is not null; m = m.lod)
        {
            if (ReferenceEquals(m, this))
            {
                Debug.LogError($"Mesh {name}: a stand-in that leads back to the mesh itself is refused.");
                return;
            }
        }
        if (simpler.subMeshCount != subMeshCount)
        {
            Debug.LogError($"Mesh {name}: the stand-in {simpler.name} has {simpler.subMeshCount} sub-meshes, the mesh {subMeshCount}; refused.");
            return;
        }
        lod = simpler;
        lodScreenHeight = Math.Clamp(screenHeight, 0f, 1f);
    }

    /// <summary>The mesh to draw for a renderer covering <paramref name="screenHeight"/> of the view's height.</summary>
    public Mesh ForScreenHeight(float screenHeight)
    {
        var mesh = this;
        while (mesh.lod is { } simpler && simpler && screenHeight < mesh.lodScreenHeight)
        {
            mesh = simpler;
        }
        return mesh;
    }

    /// <summary>Grows on every change of the geometry or its attributes.</summary>
    public int version { get; private set; }

    /// <summary>False once the mesh was frozen with <see cref="UploadMeshData"/>; further changes are refused.</summary>
    public bool isReadable { get; private set; } = true;

    public int vertexCount => _vertices.Length;

    /// <summary>16-bit by default: the renderer's limit of 65,535 vertices holds unless a mesh asks for 32-bit indices.</summary>
    public IndexFormat indexFormat
    {
        get => _indexFormat;
        set
        {
            if (!CanWrite(nameof(indexFormat)))
            {
                return;
            }
            if (value == IndexFormat.UInt16 && _vertices.Length > MaxUInt16Vertices)
            {
                Debug.LogError($"Mesh {name} has {_vertices.Length} vertices; 16-bit indices reach only {MaxUInt16Vertices}.");
                return;
            }
            _indexFormat = value;
            version++;
        }
    }

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            if (!CanWrite(nameof(vertices)) || !CheckNotNull(value, nameof(vertices)))
            {
                return;
            }
            if (_indexFormat == IndexFormat.UInt16 && value.Length > MaxUInt16Vertices)
            {
                Debug.LogError($"Mesh {name}: {value.Length} vertices do not fit 16-bit indices (at most {MaxUInt16Vertices}); set indexFormat to UInt32 or split the mesh.");
                return;
            }
            var highest = HighestIndex();
            if (highest >= value.Length)
            {
                Debug.LogError($"Mesh {name}: {value.Length} vertices are too few for triangles that use vertex {highest}; clear the mesh or set the triangles first.");
                return;
            }
            _vertices = (Vector3[])value.Clone();
            // Attributes of another length no longer describe these vertices.
            if (_normals.Length != _vertices.Length)
            {
                _normals = [];
            }
            if (_uv.Length != _vertices.Length)
            {
                _uv = [];
            }
            if (_colors.Length != _vertices.Length)
            {
                _colors = [];
            }
            RecalculateBoundsCore();
            version++;
        }
    }

    /// <summary>One normal per vertex, or empty.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            if (SetAttribute(value, nameof(normals)))
            {
                _normals = (Vector3[])value.Clone();
                version++;
            }
        }
    }

    /// <summary>Texture coordinates, one per vertex, or empty. (0, 0) is the bottom-left of the texture.</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            if (SetAttribute(value, nameof(uv)))
            {
                _uv = (Vector2[])value.Clone();
                version++;
            }
        }
    }

    /// <summary>Vertex colours, one per vertex, or empty (the renderer then uses white).</summary>
    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            if (SetAttribute(value, nameof(colors)))
            {
                _colors = (Color[])value.Clone();
                version++;
            }
        }
    }

    /// <summary>The indices of every sub-mesh one after another; setting it makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Count == 1)
            {
                return (int[])_subMeshes[0].Clone();
            }
            var all = new int[_subMeshes.Sum(static s => s.Length)];
            var at = 0;
            foreach (var s in _subMeshes)
            {
                s.CopyTo(all, at);
                at += s.Length;
            }
            return all;
        }
        set
        {
            if (!CanWrite(nameof(triangles)) || !CheckNotNull(value, nameof(triangles)) || !CheckIndices(value))
            {
                return;
            }
            _subMeshes.Clear();
            _subMeshes.Add((int[])value.Clone());
            RecalculateBoundsCore();
            version++;
        }
    }

    /// <summary>How many sub-meshes (material slots) the mesh has; new ones start empty.</summary>
    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (!CanWrite(nameof(subMeshCount)))
            {
                return;
            }
            if (value < 1)
            {
                Debug.LogError($"Mesh {name}: a mesh has at least one sub-mesh, not {value}.");
                return;
            }
            while (_subMeshes.Count < value)
            {
                _subMeshes.Add([]);
            }
            if (_subMeshes.Count > value)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }
            version++;
        }
    }

    /// <summary>The box around the vertices in the mesh's own space; kept up to date when vertices or triangles change.</summary>
    public Bounds bounds
    {
        get => _bounds;
        set
        {
            if (CanWrite(nameof(bounds)))
            {
                _bounds = value;
                version++;
            }
        }
    }

    /// <summary>The triangles of one sub-mesh; the sub-mesh count grows to hold it.</summary>
    public void SetTriangles(int[] tris, int submesh, bool calculateBounds = true)
    {
        if (!CanWrite(nameof(SetTriangles)) || !CheckNotNull(tris, nameof(tris)) || !CheckIndices(tris))
        {
            return;
        }
        if (submesh is < 0 or > 255)
        {
            Debug.LogError($"Mesh {name}: sub-mesh {submesh} is out of range (0..255).");
            return;
        }
        while (_subMeshes.Count <= submesh)
        {
            _subMeshes.Add([]);
        }
        _subMeshes[submesh] = (int[])tris.Clone();
        if (calculateBounds)
        {
            RecalculateBoundsCore();
        }
        version++;
    }

    public int[] GetTriangles(int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Count)
        {
            Debug.LogError($"Mesh {name} has {_subMeshes.Count} sub-meshes; there is no sub-mesh {submesh}.");
            return [];
        }
        return (int[])_subMeshes[submesh].Clone();
    }

    public int GetIndexCount(int submesh) => submesh >= 0 && submesh < _subMeshes.Count ? _subMeshes[submesh].Length : 0;

    /// <summary>Triangles over all sub-meshes.</summary>
    public int triangleCount => _subMeshes.Sum(static s => s.Length) / 3;

    /// <summary>Empties the mesh (one empty sub-mesh); a frozen mesh stays as it is.</summary>
    public void Clear()
    {
        if (!CanWrite(nameof(Clear)))
        {
            return;
        }
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (CanWrite(nameof(RecalculateBounds)))
        {
            RecalculateBoundsCore();
            version++;
        }
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the area-weighted average of the faces that use
    /// it. Faces meet smoothly only where they share vertices; split vertices keep hard edges.
    /// </summary>
    public void RecalculateNormals()
    {
        if (!CanWrite(nameof(RecalculateNormals)))
        {
            return;
        }
        var sums = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = tris[i];
                var b = tris[i + 1];
                var c = tris[i + 2];
                // Not normalised: the length is twice the area, which weights the average.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                sums[a] += n;
                sums[b] += n;
                sums[c] += n;
            }
        }
        for (var i = 0; i < sums.Length; i++)
        {
            var length = sums[i].Length();
            sums[i] = length > 1e-20f ? sums[i] / length : Vector3.UnitY;
        }
        _normals = sums;
        version++;
    }

    /// <summary>
    /// Hands the mesh to the renderer for good. With <paramref name="markNoLongerReadable"/> the mesh is
    /// frozen: later writes are refused with a log line (reads still work, the batcher needs them).
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (markNoLongerReadable)
        {
            isReadable = false;
        }
    }

    internal Vector3[] vertexData => _vertices;

    internal Vector3[] normalData => _normals;

    internal Vector2[] uvData => _uv;

    internal Color[] colorData => _colors;

    internal int[] IndicesOf(int submesh) => _subMeshes[submesh];

    /// <summary>Fills the mesh in one go from arrays it may keep (no copies); used by the builders.</summary>
    internal bool Assign(Vector3[] newVertices, Vector3[] newNormals, Vector2[] newUv, Color[] newColors, List<int[]> subMeshes)
    {
        if (!CanWrite("geometry"))
        {
            return false;
        }
        _indexFormat = newVertices.Length > MaxUInt16Vertices ? IndexFormat.UInt32 : IndexFormat.UInt16;
        _vertices = newVertices;
        _normals = newNormals.Length == newVertices.Length ? newNormals : [];
        _uv = newUv.Length == newVertices.Length ? newUv : [];
        _colors = newColors.Length == newVertices.Length ? newColors : [];
        _subMeshes.Clear();
        _subMeshes.AddRange(subMeshes.Count == 0 ? [[]] : subMeshes);
        RecalculateBoundsCore();
        version++;
        return true;
    }

    internal override EngineObject CloneAsset()
    {
        var copy = new Mesh(name + "(Clone)")
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _bounds = _bounds,
            _indexFormat = _indexFormat,
        };
        copy._subMeshes.Clear();
        foreach (var s in _subMeshes)
        {
            copy._subMeshes.Add((int[])s.Clone());
        }
        return copy;
    }

    private void RecalculateBoundsCore()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        var b = default(Bounds);
        b.SetMinMax(lo, hi);
        _bounds = b;
    }

    private int HighestIndex()
    {
        var highest = -1;
        foreach (var s in _subMeshes)
        {
            foreach (var i in s)
            {
                highest = Math.Max(highest, i);
            }
        }
        return highest;
    }

    private bool CanWrite(string what)
    {
        if (isReadable)
        {
            return true;
        }
        Debug.LogError($"Mesh {name} is frozen (UploadMeshData); {what} was not changed. Copy it with Instantiate to edit it.");
        return false;
    }

    private bool CheckNotNull(object? value, string what)
    {
        if (value is not null)
        {
            return true;
        }
        Debug.LogError($"Mesh {name}: {what} cannot be null; pass an empty array instead.");
        return false;
    }

    private bool SetAttribute(Array? value, string what)
    {
        if (!CanWrite(what) || !CheckNotNull(value, what))
        {
            return false;
        }
        if (value!.Length != 0 && value.Length != _vertices.Length)
        {
            Debug.LogError($"Mesh {name}: {value.Length} {what} for {_vertices.Length} vertices; it needs one per vertex.");
            return false;
        }
        return true;
    }

    private bool CheckIndices(int[] tris)
    {
        if (tris.Length % 3 != 0)
        {
            Debug.LogError($"Mesh {name}: {tris.Length} indices is not a whole number of triangles.");
            return false;
        }
        foreach (var i in tris)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                Debug.LogError($"Mesh {name}: index {i} is out of range for {_vertices.Length} vertices; set the vertices first.");
                return false;
            }
        }
        return true;
    }
}
