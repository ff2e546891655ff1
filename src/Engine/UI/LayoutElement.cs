namespace Khiaban.Engine.UI;

/// <summary>Tells layout groups and size fitters the size an element wants, or to leave it out.</summary>
public sealed class LayoutElement : Behaviour
{
    [SerializeField]
    private bool _ignoreLayout;
    [SerializeField]
    private float _preferredWidth = -1f;
    [SerializeField]
    private float _preferredHeight = -1f;

    /// <summary>Groups skip this element and leave where it is to its own anchors.</summary>
    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set => _ignoreLayout = value;
    }

    /// <summary>The width wanted in reference pixels; negative for none (the element's own size counts then).</summary>
    public float preferredWidth
    {
        get => _preferredWidth;
        set => _preferredWidth = float.IsFinite(value) ? value : -1f;
    }

    public float preferredHeight
    {
        get => _preferredHeight;
        set => _preferredHeight = float.IsFinite(value) ? value : -1f;
    }
}
