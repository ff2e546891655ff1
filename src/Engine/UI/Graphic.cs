namespace Khiaban.Engine.UI;

/// <summary>
/// Something the UI draws in its rectangle. The drawn colour is <see cref="color"/> times the tint a
/// selectable puts on it, faded by the canvas groups above. Only graphics with
/// <see cref="raycastTarget"/> catch the pointer, however transparent they are (a clear image makes an
/// invisible hit area); texts do not catch it unless asked to.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField]
    private Color _color = Color.white;
    [SerializeField]
    private bool _raycastTarget = true;

    private Color _tint = Color.white;

    /// <summary>Grows whenever anything the renderer draws changes.</summary>
    public int version { get; private set; }

    public Color color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetDirty();
            }
        }
    }

    /// <summary>Whether the pointer stops on this graphic (and its handlers, or its parents', receive the events).</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The colour state a button or toggle puts on its target graphic; white when none.</summary>
    public Color tintColor
    {
        get => _tint;
        internal set
        {
            if (_tint != value)
            {
                _tint = value;
                SetDirty();
            }
        }
    }

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(gameObject);

    protected void SetDirty() => version++;

    internal override void EngineAwake()
    {
        UIUtility.EnsureRectTransform(gameObject);
        base.EngineAwake();
    }
}
