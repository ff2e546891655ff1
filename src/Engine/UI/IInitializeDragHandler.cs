namespace Khiaban.Engine.UI;

/// <summary>A press landed on an object that may be dragged; it can turn the drag threshold off here.</summary>
public interface IInitializeDragHandler : IEventSystemHandler
{
    void OnInitializeDrag(PointerEventData eventData);
}
