namespace Khiaban.Engine.UI;

/// <summary>A texture shown as it is (camera views, minimaps, generated pictures), with the part of it to show.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField]
    private Texture2D? _texture;
    [SerializeField]
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetDirty();
            }
        }
    }

    /// <summary>The part of the texture drawn, 0..1 from the top-left; larger than 1 repeats it when the texture wraps.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetDirty();
            }
        }
    }
}
