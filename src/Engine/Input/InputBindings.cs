namespace Khiaban.Engine;

/// <summary>
/// The game's controls: which keys and gamepad buttons make each named button, and the "Vertical",
/// "Horizontal" and look axes from the keys and sticks. Keyboard axes ramp towards their target
/// instead of jumping, as a stick would move. One instance per host, since the ramps keep state.
/// </summary>
public sealed class InputBindings
{
    private const float Sensitivity = 3f;
    private const float Gravity = 3f;
    private const float StickDeadZone = 0.15f;

    private static readonly (string Button, KeyCode[] Keys, PadButton[] Pad)[] Buttons =
    [
        ("Handbrake", [KeyCode.Space], [PadButton.A]),
        ("Nitro", [KeyCode.LeftShift, KeyCode.RightShift], [PadButton.X, PadButton.RB]),
        ("Camera", [KeyCode.C], [PadButton.Y]),
        ("Lights", [KeyCode.L], [PadButton.LB]),
        ("Pause", [KeyCode.Escape, KeyCode.P], [PadButton.Start]),
        ("Submit", [KeyCode.Return], [PadButton.A]),
        ("Cancel", [KeyCode.Escape, KeyCode.Backspace], [PadButton.B]),
        ("Respawn", [KeyCode.R], [PadButton.Back]),
    ];

    private float _vertical;
    private float _horizontal;

    /// <summary>Writes the devices' state as the input of the next frame, <paramref name="dt"/> seconds on.</summary>
    public void Apply(DeviceState devices, float dt)
    {
        for (var k = 0; k < devices.keys.Length; k++)
        {
            Input.SetKey((KeyCode)k, devices.keys[k]);
        }
        var pad = devices.padConnected;
        var padUsed = false;
        foreach (var (button, keys, padButtons) in Buttons)
        {
            var padDown = pad && padButtons.Any(b => devices[b]);
            padUsed |= padDown;
            Input.SetButton(button, padDown || keys.Any(k => devices[k]));
        }

        var keyVertical = (devices[KeyCode.W] || devices[KeyCode.UpArrow] ? 1f : 0f) - (devices[KeyCode.S] || devices[KeyCode.DownArrow] ? 1f : 0f);
        var keyHorizontal = (devices[KeyCode.D] || devices[KeyCode.RightArrow] ? 1f : 0f) - (devices[KeyCode.A] || devices[KeyCode.LeftArrow] ? 1f : 0f);
        _vertical = Ramp(_vertical, keyVertical, dt);
        _horizontal = Ramp(_horizontal, keyHorizontal, dt);
        var vertical = _vertical;
        var horizontal = _horizontal;
        var lookX = 0f;
        var lookY = 0f;
        if (pad)
        {
            var stickX = DeadZone(devices[PadAxis.LeftX]);
            var padVertical = Math.Clamp(DeadZone(devices[PadAxis.LeftY]) + DeadZone(devices[PadAxis.RightTrigger]) - DeadZone(devices[PadAxis.LeftTrigger]), -1f, 1f);
            padUsed |= padVertical != 0f || stickX != 0f;
            if (MathF.Abs(padVertical) > MathF.Abs(vertical))
            {
                vertical = padVertical;
            }
            if (MathF.Abs(stickX) > MathF.Abs(horizontal))
            {
                horizontal = stickX;
            }
            // A drag on the 3D view reaches "Mouse X"/"Mouse Y" through the UI's pointer pass (Input adds
            // it); the devices' part of those axes is the right stick.
            lookX = DeadZone(devices[PadAxis.RightX]) * dt * 60f / 4f;
            lookY = DeadZone(devices[PadAxis.RightY]) * dt * 60f / 4f;
        }
        if (padUsed)
        {
            // The touch pad makes way for a gamepad as it does for a key.
            Input.NoteGamepad();
        }
        Input.SetAxis("Vertical", vertical);
        Input.SetAxis("Horizontal", horizontal);
        Input.SetAxis("Mouse X", lookX);
        Input.SetAxis("Mouse Y", lookY);

        Input.SetMousePosition(devices.pointer);
        if (devices.scroll != System.Numerics.Vector2.Zero)
        {
            Input.AddScroll(devices.scroll);
        }
        if (devices.typedText.Length > 0)
        {
            Input.AddTypedText(devices.typedText);
        }
    }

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

    private static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : (v - MathF.Sign(v) * StickDeadZone) / (1f - StickDeadZone);
}
