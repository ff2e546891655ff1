using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.Minimap;

/// <summary>
/// A round minimap for a HUD corner: the streets around the followed target, an arrow for the target
/// and the marked points. North-up moves only the part of the map texture that is shown (a stack of
/// strips cut to the circle, so nothing is redrawn per frame); heading-up turns the map with the
/// target by redrawing a small texture every few frames, with the arrow always pointing up.
/// Build it with <see cref="Create"/>; the map itself is the scene's <see cref="MinimapMap"/>.
/// </summary>
public sealed class Minimap : Behaviour
{
    public const int StripCount = 40;

    // Where a marker's name lies from its dot, about; how far from the arrow in the middle a name must
    // lie to stay clear of it; and how far inside the rim a name must be to be read whole.
    private static readonly Vector2 LabelCentre = new(0f, -20f);
    private static readonly Vector2 ArrowClearance = new(52f, 35f);
    private const float RimMargin = 30f;

    [SerializeField]
    private bool _headingUp;

    [SerializeField]
    private float _range = 120f;

    [SerializeField]
    private int _viewTextureSize = 128;

    /// <summary>The map shown; when none is set, the first one in the loaded scenes is used.</summary>
    public MinimapMap? map;

    /// <summary>Frames between redraws of the turned map in heading-up mode.</summary>
    public int headingUpRefreshFrames = 3;

    public RectTransform? mapArea;
    public RawImage[] strips = [];
    public RawImage? turnedView;
    public RectTransform? markerArea;
    public Image? arrow;
    public Text? northLabel;

    /// <summary>The dark disc behind the north letter, so it reads over roads and blocks alike; it moves with the letter.</summary>
    public Image? northMark;

    private readonly List<(MinimapMarker Marker, Image Image)> _markerImages = [];
    private Transform? _target;
    private Sprite[]? _arrows;
    private int _markersVersion = -1;
    private MinimapMap? _markersOf;
    private Texture2D? _view;
    private int _framesToRedraw;
    private int _lookupCooldown;
    private Vector3? _lastCentre;

    /// <summary>What the minimap is centred on and follows, or null.</summary>
    public Transform? target => _target ? _target : null;

    /// <summary>Turns the map so the target's heading points up (instead of north).</summary>
    public bool headingUp
    {
        get => _headingUp;
        set
        {
            _headingUp = value;
            _framesToRedraw = 0;
        }
    }

    /// <summary>Metres of world from the centre of the minimap to its rim.</summary>
    public float range
    {
        get => _range;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Debug.LogError($"Minimap: range {value} refused; it must be more than zero metres.");
                return;
            }
            _range = value;
        }
    }

    /// <summary>The radius of the widget in reference pixels.</summary>
    public float radius => mapArea ? mapArea!.rect.width / 2f : 0f;

    /// <summary>Follow this target from now on (null: stand still where the last one was).</summary>
    public void SetTarget(Transform? followed) => _target = followed;

    /// <summary>Marks a point on the shown map (a race start, the fuel station).</summary>
    public MinimapMarker? AddMarker(Vector3 position, MinimapMarkerKind kind = MinimapMarkerKind.Point, string? label = null, Color? color = null)
    {
        var m = FindMap();
        if (m is null)
        {
            Debug.LogError("Minimap: there is no map in the scene to mark a point on.");
            return null;
        }
        return m.AddMarker(position, kind, label, color);
    }

    /// <summary>
    /// Where a world position appears on the widget, in reference pixels from its centre (y up), as of
    /// the target's current pose; beyond <see cref="radius"/> it is off the map.
    /// </summary>
    public Vector2 WorldToWidget(Vector3 world)
    {
        var centre = CentreWorld();
        var offset = new Vector2(world.X - centre.X, world.Z - centre.Z) * (radius / _range);
        return _headingUp ? Turn(offset, Heading()) : offset;
    }

    /// <summary>
    /// Builds the widget under a HUD canvas: <paramref name="position"/> is its top-left corner's
    /// offset from the anchor; the default sits in the top-left corner.
    /// </summary>
    public static Minimap Create(Component parent, string name = "Minimap", UIAnchor? anchor = null, float diameter = 240f,
        Vector2? position = null, bool headingUp = false, MinimapMap? map = null)
    {
        var a = anchor ?? UIAnchor.TopLeft;
        var root = parent.AddRect(name, a, new Vector2(diameter, diameter), position ?? new Vector2(24f, -24f));
        root.pivot = a.pivot;
        var minimap = root.gameObject.AddComponent<Minimap>();
        minimap.map = map;
        minimap._headingUp = headingUp;

        var background = root.AddPanel("Background", UIAnchor.Stretch, Vector2.Zero, color: new Color(0.16f, 0.18f, 0.2f, 0.9f), cornerRadius: diameter / 2f);
        background.raycastTarget = false;
        var area = root.AddRect("Map", UIAnchor.Stretch);
        minimap.mapArea = area;
        minimap.strips = new RawImage[StripCount];
        for (var i = 0; i < StripCount; i++)
        {
            var strip = area.AddRawImage("Strip " + i, UIAnchor.Center, Vector2.Zero);
            strip.raycastTarget = false;
            minimap.strips[i] = strip;
        }
        minimap.turnedView = area.AddRawImage("Turned Map", UIAnchor.Stretch, Vector2.Zero);
        minimap.turnedView.raycastTarget = false;
        minimap.turnedView.gameObject.SetActive(false);
        minimap.markerArea = root.AddRect("Markers", UIAnchor.Stretch);
        minimap.arrow = root.AddImage("Arrow", UIAnchor.Center, new Vector2(ArrowAtlas.Cell, ArrowAtlas.Cell) * 1.4f);
        minimap.arrow.raycastTarget = false;
        var rim = root.AddPanel("Rim", UIAnchor.Stretch, Vector2.Zero, color: Color.clear, cornerRadius: diameter / 2f);
        rim.outlineColor = new Color(0.92f, 0.94f, 0.97f, 0.95f);
        rim.outlineWidth = Math.Max(3f, diameter / 40f);
        rim.raycastTarget = false;
        var mark = root.AddPanel("North", UIAnchor.Center, new Vector2(38f, 38f), color: new Color(0.05f, 0.06f, 0.09f, 0.92f), cornerRadius: 19f);
        mark.outlineColor = new Color(0.95f, 0.3f, 0.25f, 1f);
        mark.outlineWidth = 3f;
        mark.raycastTarget = false;
        minimap.northMark = mark;
        minimap.northLabel = mark.AddText("Label", "ش", UIAnchor.Stretch, Vector2.Zero, fontSize: 24f, color: Color.white);
        return minimap;
    }

    protected override void Awake() => _arrows = ArrowAtlas.Build(new Color(0.15f, 0.7f, 1f), new Color(0.04f, 0.08f, 0.16f));

    protected override void LateUpdate()
    {
        var m = FindMap();
        if (m is null || m.texture is null || !mapArea)
        {
            return;
        }
        var r = radius;
        if (r <= 0f)
        {
            return;
        }
        var centre = m.WorldToMap(CentreWorld());
        var heading = Heading();
        if (_headingUp)
        {
            ShowTurned(m, centre, heading);
        }
        else
        {
            ShowStrips(m, centre, r);
        }
        SyncMarkers(m);
        PlaceMarkers(r);
        if (arrow && _arrows is not null)
        {
            arrow!.sprite = _arrows[_headingUp ? 0 : ArrowAtlas.IndexOf(heading)];
            arrow.enabled = target is not null;
        }
        var northRect = northMark ? northMark!.rectTransform : northLabel ? northLabel!.rectTransform : null;
        if (northRect is not null)
        {
            var north = _headingUp ? Turn(Vector2.UnitY, heading) : Vector2.UnitY;
            northRect.anchoredPosition = north * (r - 20f);
        }
    }

    protected override void OnDestroy()
    {
        if (_view is not null)
        {
            Destroy(_view);
        }
    }

    private MinimapMap? FindMap()
    {
        if (map)
        {
            return map;
        }
        if (_lookupCooldown-- <= 0)
        {
            _lookupCooldown = 30;
            map = FindObjectOfType<MinimapMap>();
        }
        return map ? map : null;
    }

    private Vector3 CentreWorld()
    {
        if (target is { } t)
        {
            _lastCentre = t.position;
            return _lastCentre.Value;
        }
        // A car that is gone (replaced, respawning) leaves the map where it was until the next one is set.
        if (_lastCentre is { } last)
        {
            return last;
        }
        var m = map ? map : null;
        return m is null ? Vector3.Zero : new Vector3((m.worldMin.X + m.worldMax.X) / 2f, 0f, (m.worldMin.Y + m.worldMax.Y) / 2f);
    }

    private float Heading() => target is { } t ? t.eulerAngles.Y : 0f;

    /// <summary>Turns a north-up offset so that a heading of <paramref name="degrees"/> points up.</summary>
    private static Vector2 Turn(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private void ShowStrips(MinimapMap m, Vector2 centre, float r)
    {
        if (turnedView && turnedView!.gameObject.activeSelf)
        {
            turnedView.gameObject.SetActive(false);
        }
        var texture = m.texture!;
        var scale = _range * m.pixelsPerMetre / r;
        var h = 2f * r / StripCount;
        for (var i = 0; i < strips.Length; i++)
        {
            var strip = strips[i];
            if (!strip)
            {
                continue;
            }
            if (!strip.gameObject.activeSelf)
            {
                strip.gameObject.SetActive(true);
            }
            strip.texture = texture;
            var top = r - i * h;
            var bottom = top - h;
            var far = MathF.Max(MathF.Abs(top), MathF.Abs(bottom));
            var half = MathF.Sqrt(MathF.Max(0f, r * r - far * far));
            // Widget box of the strip, then cut to what the texture covers.
            var left = -half;
            var right = half;
            var u0 = centre.X + left * scale;
            var u1 = centre.X + right * scale;
            var v0 = centre.Y - top * scale;
            var v1 = centre.Y - bottom * scale;
            if (u0 < 0f)
            {
                left += -u0 / scale;
                u0 = 0f;
            }
            if (u1 > texture.width)
            {
                right -= (u1 - texture.width) / scale;
                u1 = texture.width;
            }
            if (v0 < 0f)
            {
                top -= -v0 / scale;
                v0 = 0f;
            }
            if (v1 > texture.height)
            {
                bottom += (v1 - texture.height) / scale;
                v1 = texture.height;
            }
            var rt = strip.rectTransform;
            if (right <= left || top <= bottom)
            {
                rt.sizeDelta = Vector2.Zero;
                continue;
            }
            rt.anchoredPosition = new Vector2((left + right) / 2f, (top + bottom) / 2f);
            rt.sizeDelta = new Vector2(right - left, top - bottom);
            strip.uvRect = new Rect(u0 / texture.width, v0 / texture.height, (u1 - u0) / texture.width, (v1 - v0) / texture.height);
        }
    }

    private void ShowTurned(MinimapMap m, Vector2 centre, float heading)
    {
        foreach (var strip in strips)
        {
            if (strip && strip.gameObject.activeSelf)
            {
                strip.gameObject.SetActive(false);
            }
        }
        if (!turnedView)
        {
            return;
        }
        if (!turnedView!.gameObject.activeSelf)
        {
            turnedView.gameObject.SetActive(true);
            _framesToRedraw = 0;
        }
        if (_framesToRedraw-- > 0)
        {
            return;
        }
        _framesToRedraw = Math.Max(0, headingUpRefreshFrames - 1);
        var size = Math.Clamp(_viewTextureSize, 16, 512);
        if (_view is null || _view.width != size)
        {
            _view = new Texture2D(size, size) { name = "Minimap View", wrapMode = TextureWrapMode.Clamp };
        }
        RenderTurned(m, centre, heading, _view);
        turnedView.texture = _view;
    }

    /// <summary>Samples the map round the centre, turned by the heading, into a round picture.</summary>
    private void RenderTurned(MinimapMap m, Vector2 centre, float heading, Texture2D view)
    {
        var source = m.texture!;
        var src = source.GetRawPixels();
        var dst = view.GetRawPixels();
        var n = view.width;
        var (sin, cos) = MathF.SinCos(heading * Mathf.Deg2Rad);
        var metresPerUnit = _range;
        var ppm = m.pixelsPerMetre;
        var ground = m.groundColor;
        for (var py = 0; py < n; py++)
        {
            var y = 1f - (py + 0.5f) / n * 2f;
            for (var px = 0; px < n; px++)
            {
                var x = (px + 0.5f) / n * 2f - 1f;
                var i = (py * n + px) * 4;
                var d = MathF.Sqrt(x * x + y * y);
                var edge = Math.Clamp((1f - d) * n / 2f, 0f, 1f);
                if (edge <= 0f)
                {
                    dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0;
                    continue;
                }
                var dx = (x * cos + y * sin) * metresPerUnit;
                var dz = (-x * sin + y * cos) * metresPerUnit;
                var u = centre.X + dx * ppm - 0.5f;
                var v = centre.Y - dz * ppm - 0.5f;
                Sample(src, source.width, source.height, u, v, ground, dst.Slice(i, 4));
                dst[i + 3] = (byte)(dst[i + 3] * edge);
            }
        }
        view.Apply();
    }

    private static void Sample(ReadOnlySpan<byte> src, int w, int h, float u, float v, Color outside, Span<byte> into)
    {
        var x0 = (int)MathF.Floor(u);
        var y0 = (int)MathF.Floor(v);
        if (x0 < 0 || y0 < 0 || x0 + 1 >= w || y0 + 1 >= h)
        {
            into[0] = (byte)(outside.r * 255f);
            into[1] = (byte)(outside.g * 255f);
            into[2] = (byte)(outside.b * 255f);
            into[3] = 255;
            return;
        }
        var fx = u - x0;
        var fy = v - y0;
        var a = (y0 * w + x0) * 4;
        var b = a + 4;
        var c = a + w * 4;
        var d = c + 4;
        for (var k = 0; k < 4; k++)
        {
            var top = src[a + k] + (src[b + k] - src[a + k]) * fx;
            var bottom = src[c + k] + (src[d + k] - src[c + k]) * fx;
            into[k] = (byte)(top + (bottom - top) * fy + 0.5f);
        }
    }

    private void SyncMarkers(MinimapMap m)
    {
        if (m == _markersOf && m.markersVersion == _markersVersion)
        {
            return;
        }
        _markersOf = m;
        _markersVersion = m.markersVersion;
        foreach (var (_, image) in _markerImages)
        {
            if (image)
            {
                Destroy(image.gameObject);
            }
        }
        _markerImages.Clear();
        if (!markerArea)
        {
            return;
        }
        foreach (var marker in m.markers)
        {
            var dot = markerArea!.AddPanel("Marker " + marker.kind, UIAnchor.Center, new Vector2(18f, 18f), color: marker.color, cornerRadius: 9f);
            dot.outlineColor = new Color(0f, 0f, 0f, 0.7f);
            dot.outlineWidth = 2f;
            dot.raycastTarget = false;
            if (!string.IsNullOrEmpty(marker.label))
            {
                dot.AddText("Label", marker.label!, UIAnchor.Bottom, new Vector2(140f, 26f), new Vector2(0f, -24f), fontSize: 18f);
            }
            _markerImages.Add((marker, dot));
        }
    }

    private void PlaceMarkers(float r)
    {
        var inner = r - 10f;
        foreach (var (marker, image) in _markerImages)
        {
            if (!image)
            {
                continue;
            }
            var p = WorldToWidget(marker.position);
            var length = p.Length();
            var shown = length <= inner || marker.keepOnRim;
            if (length > inner && marker.keepOnRim)
            {
                p *= inner / length;
            }
            if (image.enabled != shown)
            {
                image.enabled = shown;
            }
            // A point held on the rim is only a direction: its name would sit over the map. Near the rim the
            // round edge would cut the name, and beside the car it would lie over the arrow.
            var labelAt = p + LabelCentre;
            var named = shown && length <= inner - RimMargin && !(MathF.Abs(labelAt.X) < ArrowClearance.X && MathF.Abs(labelAt.Y) < ArrowClearance.Y);
            if (image.transform.childCount > 0 && image.transform.GetChild(0).GetComponent<Text>() is { } label && label.enabled != named)
            {
                label.enabled = named;
            }
            image.rectTransform.anchoredPosition = p;
        }
    }
}
