namespace Khiaban.Engine.UI;

/// <summary>The button was released after a drag that started on this object.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
