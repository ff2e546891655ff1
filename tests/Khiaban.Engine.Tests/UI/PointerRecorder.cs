using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// <summary>Writes down the pointer events it receives, in order.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> events { get; } = [];

    public PointerEventData? lastData { get; private set; }

    /// <summary>The object the pointer hit at each event (the handler may sit on one of its parents).</summary>
    public List<string?> hits { get; } = [];

    public void OnPointerDown(PointerEventData eventData) => Record("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Record("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Record("click", eventData);

    public void OnPointerEnter(PointerEventData eventData) => Record("enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Record("exit", eventData);

    private void Record(string name, PointerEventData data)
    {
        events.Add(name);
        hits.Add(data.pointerCurrentRaycast?.name);
        lastData = data;
    }
}
