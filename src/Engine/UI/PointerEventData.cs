using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>The pointer's state as handlers see it. Positions are screen pixels from the top-left of the window.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels (y grows downwards).</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>Mouse button: 0 left (the only one the UI reacts to).</summary>
    public int button { get; internal set; }

    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The object under the pointer that caught it (the graphic hit), if any.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (its down handler, or its click handler when there is no down handler).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that takes a drag from the current press, if one does.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The deepest object the pointer is over.</summary>
    public GameObject? pointerEnter { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }

    /// <summary>Clicks in a row on the same object, each within <see cref="EventSystem.multiClickTime"/> of the last.</summary>
    public int clickCount { get; internal set; }

    public float clickTime { get; internal set; }

    /// <summary>A down handler may clear this so that its drag begins with the first movement (sliders do).</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
