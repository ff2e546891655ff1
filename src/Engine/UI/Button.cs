namespace Khiaban.Engine.UI;

/// <summary>A widget that does something when clicked; a non-interactable button does nothing.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField]
    private GameEvent _onClick = new();

    public GameEvent onClick => _onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        _onClick.Invoke();
    }
}
