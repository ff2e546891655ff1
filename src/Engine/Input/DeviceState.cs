using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// What the player's devices say in one frame, before it means anything to the game: keys (the mouse
/// buttons among them), the pointer, the wheel, typed text and the first gamepad. The window fills it
/// from the hardware, a play script adds to it, and <see cref="InputBindings"/> turns it into
/// <see cref="Input"/>'s axes and buttons.
/// </summary>
public sealed class DeviceState
{
    public bool[] keys { get; } = new bool[Enum.GetValues<KeyCode>().Length];

    public bool padConnected { get; set; }

    public bool[] padButtons { get; } = new bool[Enum.GetValues<PadButton>().Length];

    public float[] padAxes { get; } = new float[Enum.GetValues<PadAxis>().Length];

    public Vector2 pointer { get; set; }

    public Vector2 scroll { get; set; }

    public string typedText { get; set; } = "";

    public bool this[KeyCode key]
    {
        get => keys[(int)key];
        set => keys[(int)key] = value;
    }

    public bool this[PadButton button]
    {
        get => padButtons[(int)button];
        set => padButtons[(int)button] = value;
    }

    public float this[PadAxis axis]
    {
        get => padAxes[(int)axis];
        set => padAxes[(int)axis] = value;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        padConnected = false;
        pointer = Vector2.Zero;
        scroll = Vector2.Zero;
        typedText = "";
    }
}
