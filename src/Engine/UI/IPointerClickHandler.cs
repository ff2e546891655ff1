namespace Khiaban.Engine.UI;

/// <summary>Down and up on this same handler, without a drag taking the press away.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
