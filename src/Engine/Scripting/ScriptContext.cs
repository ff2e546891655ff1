using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// What a running play script holds down and where it points, and the clock it runs on. Steps change
/// it; the host adds it to the devices' state every frame (<see cref="Overlay"/>).
/// </summary>
public sealed class ScriptContext
{
    private readonly HashSet<KeyCode> _keys = [];
    private readonly HashSet<PadButton> _padButtons = [];
    private readonly Dictionary<PadAxis, float> _padAxes = [];
    private Vector2? _pointer;
    private bool _pointerDown;
    private string _typed = "";

    internal ScriptContext(ScriptLanguage language) => this.language = language;

    public ScriptLanguage language { get; }

    /// <summary>The frame being prepared, counted from 1.</summary>
    public int frame { get; internal set; }

    /// <summary>Seconds of frame time since the script started.</summary>
    public float time { get; internal set; }

    internal string? screenshotRequest { get; set; }

    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    public void SetPadButton(PadButton button, bool down)
    {
        if (down)
        {
            _padButtons.Add(button);
        }
        else
        {
            _padButtons.Remove(button);
        }
    }

    public void SetPadAxis(PadAxis axis, float value) => _padAxes[axis] = value;

    /// <summary>Takes the pointer over from the mouse, from now on; <paramref name="down"/> null keeps the left button as it is.</summary>
    public void SetPointer(Vector2 position, bool? down = null)
    {
        _pointer = position;
        _pointerDown = down ?? _pointerDown;
    }

    public Vector2? pointer => _pointer;

    public void Type(string text) => _typed += text;

    /// <summary>Asks the host for a picture of the frame about to be drawn.</summary>
    public void RequestScreenshot(string path) => screenshotRequest = path;

    /// <summary>Ends the script with this message.</summary>
    public static ScriptFailedException Fail(string message) => new(message);

    internal void Overlay(DeviceState devices)
    {
        foreach (var key in _keys)
        {
            devices[key] = true;
        }
        if (_padButtons.Count > 0 || _padAxes.Count > 0)
        {
            devices.padConnected = true;
        }
        foreach (var button in _padButtons)
        {
            devices[button] = true;
        }
        foreach (var (axis, value) in _padAxes)
        {
            devices[axis] = value;
        }
        if (_pointer is { } at)
        {
            devices.pointer = at;
            devices[KeyCode.Mouse0] = _pointerDown;
        }
        if (_typed.Length > 0)
        {
            devices.typedText += _typed;
            _typed = "";
        }
    }

    /// <summary>Lets go of everything, so that a script that ends or fails leaves no key held.</summary>
    internal void ReleaseAll()
    {
        _keys.Clear();
        _padButtons.Clear();
        _padAxes.Clear();
        _pointerDown = false;
    }
}
