namespace Khiaban.Engine.UI;

/// <summary>Cuts away what its children draw outside its rectangle, and the pointer cannot hit them there.</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform rectTransform => UIUtility.EnsureRectTransform(gameObject);

    /// <summary>The clip rectangle in screen pixels from the top-left.</summary>
    public Rect clipRect => rectTransform.GetScreenRect();
}
