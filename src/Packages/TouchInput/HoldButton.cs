/*
 * Pointer events and disabling all pass through one setter, which on a change of state updates the
 * engine's virtual button and the graphic's colour.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.TouchInput;

/// <summary>An on-screen button that holds a named input button ("Nitro", "Handbrake") down while it is pressed.</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>
    /// Change it only while released, since the release goes to whatever name is here then.
    /// </summary>
    public string button = "Nitro";
    public Image? graphic;
    public Color normalColor = new(1f, 1f, 1f, 0.35f);
    public Color pressedColor = new(1f, 1f, 1f, 0.7f);

    public bool isPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => SetPressed(true);

    public void OnPointerUp(PointerEventData eventData) => SetPressed(false);

    public void OnPointerExit(PointerEventData eventData) => SetPressed(false);

    /// <summary>
    /// Hiding the controls mid-press could otherwise leave the input button held.
    /// </summary>
    protected override void OnDisable() => SetPressed(false);

    private void SetPressed(bool pressed)
    {
        // Sliding off and then lifting can release twice; the second stops here.
        if (isPressed == pressed)
        {
            return;
        }
        isPressed = pressed;
        if (!string.IsNullOrEmpty(button))
        {
            Input.SetVirtualButton(button, pressed);
        }
        if (graphic)
        {
            graphic!.color = pressed ? pressedColor : normalColor;
        }
    }
}
