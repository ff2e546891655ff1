using Khiaban.Engine;
using Raylib_cs;

namespace Khiaban.Desktop;

/// <summary>
/// Reads the keyboard, mouse and first gamepad into the engine's <see cref="DeviceState"/>; a play
/// script adds its keys, buttons, axes and pointer on top, and <see cref="InputBindings"/> makes the
/// game's axes and buttons from the sum.
/// </summary>
internal sealed class InputMapper
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeyTable();

    private static readonly (GamepadButton Raylib, PadButton Pad)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LB), (GamepadButton.RightTrigger1, PadButton.RB),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    ];

    private readonly DeviceState _devices = new();
    private readonly InputBindings _bindings = new();

    /// <summary>Writes this frame's input; a <paramref name="script"/> adds to what the devices say.</summary>
    public void Update(float dt, PlayScriptRunner? script = null)
    {
        var d = _devices;
        d.Clear();
        foreach (var (key, code) in Keys)
        {
            d[code] |= Raylib.IsKeyDown(key);
        }
        d[KeyCode.Mouse0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        d[KeyCode.Mouse1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        d[KeyCode.Mouse2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        d.pointer = Raylib.GetMousePosition();
        d.scroll = Raylib.GetMouseWheelMoveV();

        if (Raylib.IsGamepadAvailable(0))
        {
            d.padConnected = true;
            foreach (var (button, pad) in PadButtons)
            {
                d[pad] = Raylib.IsGamepadButtonDown(0, button);
            }
            d[PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            d[PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            d[PadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            d[PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            // Triggers rest at -1 and reach 1 when fully pulled.
            d[PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
            d[PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
        }

        var typed = "";
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed += char.ConvertFromUtf32(c);
        }
        d.typedText = typed;

        script?.Overlay(d);
        _bindings.Apply(d, dt);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, KeyCode)>();
        for (var i = 0; i < 26; i++)
        {
            table.Add((KeyboardKey.A + i, KeyCode.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            table.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            table.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }
        table.AddRange(
        [
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
        ]);
        return [.. table];
    }
}
