using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// The root of a UI: it covers the window and scales the reference resolution (1920×1080 by default)
/// to it. Several canvases stack by <see cref="sortingOrder"/> (higher on top; equal orders in the
/// order they were enabled). A canvas under another canvas is just a part of its parent's UI.
/// Scenes tag a canvas' object "Canvas" (<see cref="UIBuilder.CreateCanvas"/> does).
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Enabled = [];
    private static int _enableCounter;

    [SerializeField]
    private Vector2 _referenceResolution = new(1920f, 1080f);
    [SerializeField]
    private float _matchWidthOrHeight = 0.5f;
    [SerializeField]
    private int _sortingOrder;

    private int _enableOrder;

    /// <summary>Changes with any setting that moves the canvas' rectangles.</summary>
    internal int settingsVersion { get; private set; }

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0 || value.Y <= 0 || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Debug.LogError($"Canvas {name}: a reference resolution needs two positive sides, not {value}.");
                return;
            }
            _referenceResolution = value;
            settingsVersion++;
            RectTransform.MarkAllChanged();
        }
    }

    /// <summary>0 scales by width, 1 by height, in between a blend of the two (in log space).</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
            settingsVersion++;
            RectTransform.MarkAllChanged();
        }
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float scaleFactor => ScaleFor(this);

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(gameObject);

    /// <summary>True when no canvas is above this one in the hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The enabled root canvases from the bottom of the stack to the top.</summary>
    public static IReadOnlyList<Canvas> GetRootCanvases()
    {
        var roots = new List<Canvas>(Enabled.Count);
        CollectRoots(roots);
        return roots;
    }

    /// <summary>
    /// What to draw this frame, back to front: every visible graphic of every root canvas with its
    /// screen rectangle, clip and faded colour. Layout groups are brought up to date first.
    /// </summary>
    public static IReadOnlyList<UIDrawItem> BuildDrawList()
    {
        var list = new List<UIDrawItem>();
        UIDrawList.Build(list);
        return list;
    }

    /// <summary>The same into a list the caller keeps from frame to frame (it is cleared first), so drawing allocates nothing.</summary>
    public static void BuildDrawList(List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        UIDrawList.Build(into);
    }

    /// <summary>Runs the layout groups and size fitters now (the engine does it before input and before drawing).</summary>
    public static void ForceUpdateCanvases() => LayoutRebuilder.RebuildAll();

    internal static void CollectRoots(List<Canvas> into)
    {
        foreach (var c in Enabled)
        {
            if (c && c.isActiveAndEnabled && c.isRootCanvas)
            {
                into.Add(c);
            }
        }
        into.Sort(static (a, b) => a._sortingOrder != b._sortingOrder ? a._sortingOrder.CompareTo(b._sortingOrder) : a._enableOrder.CompareTo(b._enableOrder));
    }

    internal static float ScaleFor(Canvas? canvas)
    {
        if (canvas is null)
        {
            return 1f;
        }
        var reference = canvas._referenceResolution;
        var logWidth = MathF.Log2(Math.Max(1, Screen.width) / reference.X);
        var logHeight = MathF.Log2(Math.Max(1, Screen.height) / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * canvas._matchWidthOrHeight);
    }

    internal static void ResetAll()
    {
        Enabled.Clear();
        _enableCounter = 0;
    }

    internal override void EngineAwake()
    {
        UIUtility.EnsureRectTransform(gameObject);
        base.EngineAwake();
    }

    internal override void EngineEnable()
    {
        _enableOrder = ++_enableCounter;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
        RectTransform.MarkAllChanged();
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        Enabled.Remove(this);
        RectTransform.MarkAllChanged();
        base.EngineDisable();
    }
}
