namespace Khiaban.Engine.UI;

/// <summary>A widget that does something when clicked; a non-interactable button does nothing.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField]
    private GameEvent _onClick = new();

    public GameEvent onClick => _onClick;

    /// <summary>Every click a button acts on, before its own listeners run (a listener may load another scene): the interface's click sound listens here.</summary>
    public static event Action<Button>? anyClicked;

    internal static void ResetHooks() => anyClicked = null;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        try
        {
            anyClicked?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        _onClick.Invoke();
    }
}
