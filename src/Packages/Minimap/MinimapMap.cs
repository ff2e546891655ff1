using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.Minimap;

/// <summary>
/// The picture of the city for the minimap: streets (segments in world XZ with a width in metres)
/// and areas drawn once into a texture, north (+Z) up and east (+X) to the right, and the marked
/// points. The city puts one in its scene; the minimap widget finds it.
/// </summary>
public sealed class MinimapMap : Behaviour
{
    /// <summary>The largest side of the map texture; a bigger city is drawn with fewer pixels per metre.</summary>
    public const int MaxTextureSize = 2048;

    private readonly List<(Vector2 A, Vector2 B, float Width)> _roads = [];
    private readonly List<(Vector2 Min, Vector2 Max, Color Color)> _areas = [];
    private readonly List<MinimapMarker> _markers = [];
    private Texture2D? _texture;
    private Vector2 _min;
    private Vector2 _max = new(1f, 1f);
    private bool _boundsSet;
    private float _pixelsPerMetre = 2f;
    private float _wantedPixelsPerMetre = 2f;

    public Color groundColor = new(0.16f, 0.18f, 0.2f);
    public Color roadColor = new(0.78f, 0.8f, 0.82f);
    public Color roadEdgeColor = new(0.42f, 0.45f, 0.5f);

    /// <summary>The drawn map, or null before anything was set.</summary>
    public Texture2D? texture => _texture;

    /// <summary>Texture pixels per metre of world (may be less than asked for a large city).</summary>
    public float pixelsPerMetre => _pixelsPerMetre;

    /// <summary>The south-west corner (world X, Z) of the drawn part.</summary>
    public Vector2 worldMin => _min;

    /// <summary>The north-east corner (world X, Z) of the drawn part.</summary>
    public Vector2 worldMax => _max;

    public IReadOnlyList<MinimapMarker> markers => _markers;

    /// <summary>Grows whenever a marker is added or removed.</summary>
    public int markersVersion { get; private set; }

    /// <summary>Fixes the drawn part of the world; without it, the roads' extent plus a margin is used.</summary>
    public void SetBounds(Vector2 min, Vector2 max, float pixelsPerMetre = 2f)
    {
        if (!(max.X > min.X && max.Y > min.Y) || !float.IsFinite(min.X + min.Y + max.X + max.Y))
        {
            Debug.LogError($"Minimap map: bounds {min}..{max} refused; the north-east corner must lie beyond the south-west one.");
            return;
        }
        if (!(pixelsPerMetre > 0f) || !float.IsFinite(pixelsPerMetre))
        {
            Debug.LogError($"Minimap map: {pixelsPerMetre} pixels per metre refused; 2 are used.");
            pixelsPerMetre = 2f;
        }
        _min = min;
        _max = max;
        _boundsSet = true;
        _wantedPixelsPerMetre = pixelsPerMetre;
        Redraw();
    }

    /// <summary>Replaces the streets: each a straight piece from a to b (world X, Z) this many metres wide.</summary>
    public void SetRoads(IEnumerable<(Vector2 a, Vector2 b, float width)> roads)
    {
        _roads.Clear();
        var refused = 0;
        foreach (var (a, b, width) in roads)
        {
            if (float.IsFinite(a.X + a.Y + b.X + b.Y) && width > 0f && float.IsFinite(width))
            {
                _roads.Add((a, b, width));
            }
            else
            {
                refused++;
            }
        }
        if (refused > 0)
        {
            Debug.LogError($"Minimap map: {refused} road piece(s) with a bad end or width were left out.");
        }
        Redraw();
    }

    /// <summary>Replaces the filled areas (blocks, parks, water) drawn under the streets.</summary>
    public void SetAreas(IEnumerable<(Vector2 min, Vector2 max, Color color)> areas)
    {
        _areas.Clear();
        foreach (var (min, max, color) in areas)
        {
            if (float.IsFinite(min.X + min.Y + max.X + max.Y))
            {
                _areas.Add((Vector2.Min(min, max), Vector2.Max(min, max), color));
            }
        }
        Redraw();
    }

    public MinimapMarker AddMarker(Vector3 position, MinimapMarkerKind kind = MinimapMarkerKind.Point, string? label = null, Color? color = null)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            Debug.LogError($"Minimap map: a marker at {position} was refused.");
            position = Vector3.Zero;
        }
        var marker = new MinimapMarker(position, kind, label, color ?? MinimapMarker.ColorOf(kind));
        _markers.Add(marker);
        markersVersion++;
        return marker;
    }

    public bool RemoveMarker(MinimapMarker marker)
    {
        var removed = _markers.Remove(marker);
        if (removed)
        {
            markersVersion++;
        }
        return removed;
    }

    public void ClearMarkers()
    {
        _markers.Clear();
        markersVersion++;
    }

    /// <summary>Where a world position lies on the texture, in pixels from its top-left corner.</summary>
    public Vector2 WorldToMap(Vector3 world) =>
        new((world.X - _min.X) * _pixelsPerMetre, (_max.Y - world.Z) * _pixelsPerMetre);

    /// <summary>The world position (at height 0) of a texture pixel position.</summary>
    public Vector3 MapToWorld(Vector2 pixel) =>
        new(_min.X + pixel.X / _pixelsPerMetre, 0f, _max.Y - pixel.Y / _pixelsPerMetre);

    private void Redraw()
    {
        if (!_boundsSet)
        {
            if (_roads.Count == 0 && _areas.Count == 0)
            {
                return;
            }
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var (a, b, w) in _roads)
            {
                lo = Vector2.Min(lo, Vector2.Min(a, b) - new Vector2(w));
                hi = Vector2.Max(hi, Vector2.Max(a, b) + new Vector2(w));
            }
            foreach (var (min, max, _) in _areas)
            {
                lo = Vector2.Min(lo, min);
                hi = Vector2.Max(hi, max);
            }
            _min = lo - new Vector2(20f);
            _max = hi + new Vector2(20f);
        }
        var size = _max - _min;
        var ppm = _wantedPixelsPerMetre;
        var longest = MathF.Max(size.X, size.Y) * ppm;
        if (longest > MaxTextureSize)
        {
            ppm = MaxTextureSize / MathF.Max(size.X, size.Y);
        }
        _pixelsPerMetre = ppm;
        var width = Math.Clamp((int)MathF.Ceiling(size.X * ppm), 1, MaxTextureSize);
        var height = Math.Clamp((int)MathF.Ceiling(size.Y * ppm), 1, MaxTextureSize);
        if (_texture is null || _texture.width != width || _texture.height != height)
        {
            _texture = new Texture2D(width, height) { name = "Minimap", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        }
        var canvas = new MapCanvas(_texture);
        canvas.Fill(groundColor);
        foreach (var (min, max, color) in _areas)
        {
            canvas.FillRect(WorldToMap(new Vector3(min.X, 0f, max.Y)), WorldToMap(new Vector3(max.X, 0f, min.Y)), color);
        }
        // Edges first, all of them, so that crossings join without a line across them.
        foreach (var (a, b, w) in _roads)
        {
            canvas.Segment(ToMap(a), ToMap(b), MathF.Max(w * ppm, 2f) / 2f + 1.2f, roadEdgeColor);
        }
        foreach (var (a, b, w) in _roads)
        {
            canvas.Segment(ToMap(a), ToMap(b), MathF.Max(w * ppm, 2f) / 2f, roadColor);
        }
        _texture.Apply();
    }

    private Vector2 ToMap(Vector2 xz) => WorldToMap(new Vector3(xz.X, 0f, xz.Y));
}
