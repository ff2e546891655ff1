namespace Khiaban.Engine.UI;

/// <summary>A press on this object moved further than the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
