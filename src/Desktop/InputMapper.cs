/*
 * Polls raylib once per engine frame and pushes the result into the engine's static Input, which
 * the game reads by name. Update handles keys, then buttons, driving axes, pointer, look axes and
 * typed text. Keyboard driving values are carried between calls so that they can ramp, while
 * gamepad values are read afresh and compete with them by magnitude. It has to run before the
 * engine's frame, with the seconds since the last step as dt.
 */
using Khiaban.Engine;
using Raylib_cs;

namespace Khiaban.Desktop;

/// <summary>
/// Turns the keyboard, mouse and first gamepad into the engine's named axes, buttons and keys.
/// Keyboard axes ramp towards their target instead of jumping, as a stick would move.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>
    /// Axis units per second: at 3, a held key takes a third of a second from 0 to 1, or 0.05 per
    /// frame at 60 fps.
    /// </summary>
    private const float Sensitivity = 3f;
    private const float Gravity = 3f;
    private const float StickDeadZone = 0.15f;

    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeyTable();

    /// <summary>
    /// One physical input may drive several names: Escape sets both Pause and Cancel, and the pad's
    /// lower face button both Handbrake and Submit, so the game decides which one counts at the
    /// moment.
    /// </summary>
    private static readonly (string Button, KeyboardKey[] Keys, GamepadButton[] Pad)[] Buttons =
    [
        ("Handbrake", [KeyboardKey.Space], [GamepadButton.RightFaceDown]),
        ("Nitro", [KeyboardKey.LeftShift, KeyboardKey.RightShift], [GamepadButton.RightFaceLeft, GamepadButton.RightTrigger1]),
        ("Camera", [KeyboardKey.C], [GamepadButton.RightFaceUp]),
        ("Lights", [KeyboardKey.L], [GamepadButton.LeftTrigger1]),
        ("Pause", [KeyboardKey.Escape, KeyboardKey.P], [GamepadButton.MiddleRight]),
        ("Submit", [KeyboardKey.Enter, KeyboardKey.KpEnter], [GamepadButton.RightFaceDown]),
        ("Cancel", [KeyboardKey.Escape, KeyboardKey.Backspace], [GamepadButton.RightFaceRight]),
        ("Respawn", [KeyboardKey.R], [GamepadButton.MiddleLeft]),
    ];

    /// <summary>
    /// The ramped keyboard axes only; a stick's value is never stored here, so letting go of the
    /// stick falls back to what the keys say.
    /// </summary>
    private float _vertical;
    private float _horizontal;

    /// <summary>Writes this frame's input; a <paramref name="script"/> (window tests) stands in for the mouse.</summary>
    public void Update(float dt, InputScript? script = null, int frame = 0)
    {
        foreach (var (key, code) in Keys)
        {
            Input.SetKey(code, Raylib.IsKeyDown(key));
        }
        Input.SetKey(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetKey(KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var pad = Raylib.IsGamepadAvailable(0);
        var padUsed = false;
        foreach (var (button, keys, padButtons) in Buttons)
        {
            var padDown = pad && padButtons.Any(b => Raylib.IsGamepadButtonDown(0, b));
            // Collects whether the pad did anything this frame, so that one merely plugged in is
            // not reported as the device in use.
            padUsed |= padDown;
            Input.SetButton(button, padDown || keys.Any(k => Raylib.IsKeyDown(k)));
        }

        // Opposite keys held together cancel to 0, and the axis then eases back to the centre.
        var keyVertical = (Down(KeyboardKey.W, KeyboardKey.Up) ? 1f : 0f) - (Down(KeyboardKey.S, KeyboardKey.Down) ? 1f : 0f);
        var keyHorizontal = (Down(KeyboardKey.D, KeyboardKey.Right) ? 1f : 0f) - (Down(KeyboardKey.A, KeyboardKey.Left) ? 1f : 0f);
        _vertical = Ramp(_vertical, keyVertical, dt);
        _horizontal = Ramp(_horizontal, keyHorizontal, dt);
        var vertical = _vertical;
        var horizontal = _horizontal;
        if (pad)
        {
            var stickX = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // Raylib reports a stick pushed up as negative, so the sign is flipped to make up
            // positive, like the W key.
            var stickY = DeadZone(-Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // Triggers rest at -1 and reach 1 when fully pulled.
            var throttle = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
            var brake = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
            // Stick and triggers add up, so a full stick with a full throttle would give 2 without
            // the clamp; throttle and brake pulled equally cancel out.
            var padVertical = Math.Clamp(stickY + DeadZone(throttle) - DeadZone(brake), -1f, 1f);
            padUsed |= padVertical != 0f || stickX != 0f;
            // The stronger device wins and a tie keeps the keyboard's value; adding the two
            // instead could leave the -1 to 1 range.
            if (MathF.Abs(padVertical) > MathF.Abs(vertical))
            {
                vertical = padVertical;
            }
            if (MathF.Abs(stickX) > MathF.Abs(horizontal))
            {
                horizontal = stickX;
            }
        }
        Input.SetAxis("Vertical", vertical);
        Input.SetAxis("Horizontal", horizontal);
        if (padUsed)
        {
            Input.NoteGamepad();
        }

        var mouse = Raylib.GetMousePosition();
        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The script may overwrite both values, so it has to run before they are handed to Input.
        script?.Pointer(frame, ref mouse, ref leftDown);
        Input.SetKey(KeyCode.Mouse0, leftDown);
        Input.SetMousePosition(mouse);
        Input.AddScroll(Raylib.GetMouseWheelMoveV());
        // A drag on the 3D view reaches "Mouse X"/"Mouse Y" through the UI's pointer pass (Input adds
        // it); the host's part of those axes is the right stick.
        var lookX = 0f;
        var lookY = 0f;
        if (pad)
        {
            // Scaling by dt makes the turn independent of the frame rate: a full stick gives 0.25
            // per frame at 60 fps and 0.5 at 30 fps, 15 per second either way.
            lookX += DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)) * dt * 60f / 4f;
            lookY -= DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)) * dt * 60f / 4f;
        }
        Input.SetAxis("Mouse X", lookX);
        Input.SetAxis("Mouse Y", lookY);

        // Raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // within one frame all arrive, in order. Each is a code point, which may become two chars.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            Input.AddTypedText(char.ConvertFromUtf32(c));
        }
    }

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);

    /// <summary>
    /// Moves an axis towards its target by at most rate times dt, without overshooting. On a
    /// reversal it restarts from 0: from 0.8 with target -1 at 60 fps the result is -0.05, not
    /// 0.75.
    /// </summary>
    private static float Ramp(float current, float target, float dt)
    {
        if (target == 0f)
        {
            return Mathf.MoveTowards(current, 0f, Gravity * dt);
        }
        if (MathF.Sign(target) != MathF.Sign(current) && current != 0f)
        {
            current = 0f; // reversing snaps through the middle
        }
        return Mathf.MoveTowards(current, target, Sensitivity * dt);
    }

    /// <summary>
    /// Rescales what lies beyond the dead zone so that output starts at 0 instead of jumping to
    /// 0.15, and still reaches 1: 0.1 gives 0, 0.575 gives 0.5 and 1 gives 1.
    /// </summary>
    private static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : (v - MathF.Sign(v) * StickDeadZone) / (1f - StickDeadZone);

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, KeyCode)>();
        for (var i = 0; i < 26; i++)
        {
            // Adding an offset relies on both enums numbering the letters consecutively; the digit
            // and function key loops rely on the same.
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
