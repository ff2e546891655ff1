using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// The frame's input: named virtual axes ("Vertical", "Horizontal", "Mouse X", "Mouse Y"),
/// named buttons, keys and the mouse. The host (window or headless) writes the state between
/// frames; game code reads it. On-screen controls add to the axes with <see cref="SetVirtualAxis"/>.
/// Screen positions are in pixels from the top-left corner.
/// </summary>
public static class Input
{
    private static readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> VirtualAxes = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ButtonsNext = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Buttons = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ButtonsBefore = new(StringComparer.Ordinal);
    private static readonly HashSet<string> VirtualButtons = new(StringComparer.Ordinal);
    private static readonly bool[] KeysNext = new bool[Enum.GetValues<KeyCode>().Length];
    private static readonly bool[] Keys = new bool[KeysNext.Length];
    private static readonly bool[] KeysBefore = new bool[KeysNext.Length];
    private static string _typedNext = "";
    private static Vector2 _scrollNext;
    private static Vector2 _lastMousePosition;
    private static Vector2 _viewDrag;
    private static bool _gamepadNext;

    /// <summary>Pixels of mouse drag on the 3D view per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    internal const float ViewDragPixelsPerUnit = 10f;

    public static float GetAxis(string axisName)
    {
        Axes.TryGetValue(axisName, out var value);
        if (VirtualAxes.TryGetValue(axisName, out var extra))
        {
            value += extra;
        }
        if (axisName == "Mouse X")
        {
            value += _viewDrag.X / ViewDragPixelsPerUnit;
        }
        else if (axisName == "Mouse Y")
        {
            value -= _viewDrag.Y / ViewDragPixelsPerUnit; // screen y grows downwards, looking up is positive
        }
        return axisName.StartsWith("Mouse", StringComparison.Ordinal) ? value : Math.Clamp(value, -1f, 1f);
    }

    public static float GetAxisRaw(string axisName)
    {
        var value = GetAxis(axisName);
        return axisName.StartsWith("Mouse", StringComparison.Ordinal) ? value : MathF.Sign(value);
    }

    public static bool GetButton(string buttonName) => Buttons.Contains(buttonName);

    public static bool GetButtonDown(string buttonName) => Buttons.Contains(buttonName) && !ButtonsBefore.Contains(buttonName);

    public static bool GetButtonUp(string buttonName) => !Buttons.Contains(buttonName) && ButtonsBefore.Contains(buttonName);

    public static bool GetKey(KeyCode key) => Keys[(int)key];

    public static bool GetKeyDown(KeyCode key) => Keys[(int)key] && !KeysBefore[(int)key];

    public static bool GetKeyUp(KeyCode key) => !Keys[(int)key] && KeysBefore[(int)key];

    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    public static bool anyKey => Array.IndexOf(Keys, true) >= 0 || Buttons.Count > 0;

    public static Vector2 mousePosition { get; private set; }

    /// <summary>
    /// What the player last drove with: a key press makes it the keyboard, a gamepad's button or
    /// stick the gamepad, a press of the pointer (touch or mouse) on the 3D view or on an on-screen
    /// control the pointer. On-screen driving controls show themselves only for the pointer.
    /// </summary>
    public static InputDevice lastDevice { get; set; } = InputDevice.Pointer;

    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Text typed during the last frame (any script, Persian included).</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>An on-screen control's contribution to an axis; it stays until set again.</summary>
    public static void SetVirtualAxis(string axisName, float value)
    {
        if (value == 0f)
        {
            VirtualAxes.Remove(axisName);
        }
        else
        {
            VirtualAxes[axisName] = value;
        }
    }

    /// <summary>An on-screen button held down or released; read with GetButton like any other.</summary>
    public static void SetVirtualButton(string buttonName, bool pressed)
    {
        if (pressed)
        {
            VirtualButtons.Add(buttonName);
        }
        else
        {
            VirtualButtons.Remove(buttonName);
        }
    }

    // ----- written by the host -----

    internal static void SetAxis(string axisName, float value) => Axes[axisName] = value;

    internal static void SetButton(string buttonName, bool pressed)
    {
        if (pressed)
        {
            ButtonsNext.Add(buttonName);
        }
        else
        {
            ButtonsNext.Remove(buttonName);
        }
    }

    internal static void SetKey(KeyCode key, bool pressed) => KeysNext[(int)key] = pressed;

    /// <summary>The host saw a gamepad button held or a stick moved this frame.</summary>
    internal static void NoteGamepad() => _gamepadNext = true;

    internal static void SetMousePosition(Vector2 position) => mousePosition = position;

    internal static void AddScroll(Vector2 delta) => _scrollNext += delta;

    internal static void AddTypedText(string text) => _typedNext += text;

    /// <summary>
    /// The UI's pointer pass says how far a drag that began on the 3D view moved this frame; drags
    /// that began on a widget (a slider) give nothing, so they do not turn the camera.
    /// </summary>
    internal static void SetViewDrag(Vector2 pixels) => _viewDrag = pixels;

    /// <summary>Makes what the host wrote the state of the new frame.</summary>
    internal static void BeginFrame()
    {
        Array.Copy(Keys, KeysBefore, Keys.Length);
        Array.Copy(KeysNext, Keys, Keys.Length);
        NoteDevice();
        ButtonsBefore.Clear();
        ButtonsBefore.UnionWith(Buttons);
        Buttons.Clear();
        Buttons.UnionWith(ButtonsNext);
        Buttons.UnionWith(VirtualButtons);
        inputString = _typedNext;
        _typedNext = "";
        mouseScrollDelta = _scrollNext;
        _scrollNext = Vector2.Zero;
        // Without any UI there is no pointer pass to ask: every held drag then turns the view.
        var held = Keys[(int)KeyCode.Mouse0] && KeysBefore[(int)KeyCode.Mouse0];
        _viewDrag = held ? mousePosition - _lastMousePosition : Vector2.Zero;
        _lastMousePosition = mousePosition;
    }

    internal static void Reset()
    {
        Axes.Clear();
        VirtualAxes.Clear();
        ButtonsNext.Clear();
        Buttons.Clear();
        ButtonsBefore.Clear();
        VirtualButtons.Clear();
        Array.Clear(KeysNext);
        Array.Clear(Keys);
        Array.Clear(KeysBefore);
        _typedNext = "";
        _scrollNext = Vector2.Zero;
        inputString = "";
        mousePosition = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
        _lastMousePosition = Vector2.Zero;
        _viewDrag = Vector2.Zero;
        _gamepadNext = false;
        lastDevice = InputDevice.Pointer;
    }

    private static void NoteDevice()
    {
        if (_gamepadNext)
        {
            lastDevice = InputDevice.Gamepad;
            _gamepadNext = false;
        }
        for (var i = 0; i < Keys.Length; i++)
        {
            // The pointer counts where a press lands on the view (the event system sees that), not on a menu.
            if (Keys[i] && !KeysBefore[i] && (KeyCode)i is not (KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2))
            {
                lastDevice = InputDevice.Keyboard;
            }
        }
    }
}
