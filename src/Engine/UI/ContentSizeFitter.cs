namespace Khiaban.Engine.UI;

/// <summary>Sizes its element to what the content wants: a scroll list's content grows with its items, a label with its text.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    [SerializeField]
    private FitMode _horizontalFit;
    [SerializeField]
    private FitMode _verticalFit;

    public FitMode horizontalFit
    {
        get => _horizontalFit;
        set => _horizontalFit = value;
    }

    public FitMode verticalFit
    {
        get => _verticalFit;
        set => _verticalFit = value;
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    internal void Fit()
    {
        var rt = UIUtility.EnsureRectTransform(gameObject);
        if (_horizontalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(0, LayoutRebuilder.GetPreferredSize(rt, ownOnly: true).X);
        }
        if (_verticalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(1, LayoutRebuilder.GetPreferredSize(rt, ownOnly: true).Y);
        }
    }
}
