namespace Khiaban.Engine.UI;

/// <summary>The wheel turned over this object; the amount is in PointerEventData.scrollDelta.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
