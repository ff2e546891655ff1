namespace Khiaban.Engine;

/// <summary>The kinds of input a player drives with.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
}
