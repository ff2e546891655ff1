using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine;

/// <summary>
/// Runs the engine without a window on a manual clock: each step advances exactly
/// <see cref="frameTime"/>. Tests drive scenes with it: set input, step, read state.
/// Only one host runs at a time; creating one starts the engine from nothing.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataPath;
    private readonly List<string> _errors = [];
    private readonly List<string> _links = [];
    private Action<string>? _opener;

    public HeadlessHost(string? dataPath = null, int seed = 1, float frameTime = 1f / 60f)
    {
        _ownsDataPath = dataPath is null;
        this.dataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "khiaban-test-" + Guid.NewGuid().ToString("N"));
        this.frameTime = frameTime;
        HostSession.Begin(this.dataPath, seed);
        Debug.MessageLogged += OnLog;
    }

    public string dataPath { get; }

    /// <summary>Seconds of real time each frame lasts.</summary>
    public float frameTime { get; set; }

    /// <summary>Errors and exceptions logged since the host started.</summary>
    public IReadOnlyList<string> errors => _errors;

    /// <summary>Plays sound into a software mixer that the test reads with <see cref="AudioMixer.Mix"/>: what a listener hears, without a device.</summary>
    public AudioMixer ListenThroughMixer(int sampleRate = 48000)
    {
        var mixer = new AudioMixer(sampleRate, 2);
        AudioWorld.backend = mixer;
        return mixer;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            HostSession.Frame(frameTime);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / frameTime - 1e-4f)));

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Plays a script to its end (or until the game quits, or <paramref name="maxFrames"/>): its keys,
    /// gamepad and pointer go through the game's <see cref="InputBindings"/> as a player's would.
    /// Returns why it failed, or null when every step was done. There is no picture to take here:
    /// a screenshot step is logged and passed over.
    /// </summary>
    public string? Play(PlayScript script, ScriptLanguage language, int maxFrames = int.MaxValue) =>
        Play(new PlayScriptRunner(script, language), maxFrames, stopAtEnd: true);

    /// <param name="stopAtEnd">False to go on stepping after the last step, up to <paramref name="maxFrames"/>.</param>
    public string? Play(PlayScriptRunner runner, int maxFrames, bool stopAtEnd)
    {
        var bindings = new InputBindings();
        var devices = new DeviceState();
        for (var frame = 0; frame < maxFrames && !Application.isQuitting && runner.failure is null; frame++)
        {
            runner.BeforeFrame(frameTime);
            if (runner.finished && (stopAtEnd || runner.failure is not null))
            {
                break;
            }
            devices.Clear();
            devices.pointer = Input.mousePosition;
            runner.Overlay(devices);
            bindings.Apply(devices, frameTime);
            Step();
            if (runner.TakeScreenshotRequest() is { } path)
            {
                Debug.Log($"No window to take {path} from; the screenshot is skipped.");
            }
        }
        // What the script held is let go once it is over.
        devices.Clear();
        devices.pointer = Input.mousePosition;
        runner.Overlay(devices);
        bindings.Apply(devices, frameTime);
        return runner.failure;
    }

    /// <summary>Loads a registered scene and steps the frame at whose end it is built.</summary>
    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Step();
    }

    public void SetAxis(string axisName, float value) => Input.SetAxis(axisName, value);

    public void SetButton(string buttonName, bool pressed) => Input.SetButton(buttonName, pressed);

    public void SetKey(KeyCode key, bool pressed) => Input.SetKey(key, pressed);

    public void SetMousePosition(Vector2 position) => Input.SetMousePosition(position);

    public void TypeText(string text) => Input.AddTypedText(text);

    public void SetScreenSize(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
    }

    /// <summary>
    /// Clicks the active UI object with this name through the real pointer path: the pointer moves to
    /// the centre of its screen rectangle, the left button goes down for one frame and up the next.
    /// Throws when there is no such object or something else would take the click.
    /// </summary>
    public void Click(string objectName) => Click(FindUIObject(objectName));

    /// <summary>Clicks this active UI object as <see cref="Click(string)"/> does, for objects whose name others share.</summary>
    public void Click(GameObject target)
    {
        if (target.transform is not RectTransform rect || !target.activeInHierarchy)
        {
            throw new InvalidOperationException($"\"{target.name}\" is not an active UI element.");
        }
        Canvas.ForceUpdateCanvases();
        var centre = rect.GetScreenRect().center;
        RequireReachable(target, centre);
        ClickAt(centre);
    }

    /// <summary>Presses and releases the left button at a screen point (pixels from the top-left), over two frames.</summary>
    public void ClickAt(Vector2 screenPosition)
    {
        Input.SetMousePosition(screenPosition);
        Input.SetKey(KeyCode.Mouse0, true);
        Step();
        Input.SetKey(KeyCode.Mouse0, false);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5)
    {
        frames = Math.Max(1, frames);
        Input.SetMousePosition(from);
        Input.SetKey(KeyCode.Mouse0, true);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Input.SetKey(KeyCode.Mouse0, false);
        Step();
    }

    /// <summary>Drags the named slider's handle to a fraction 0..1 of its track (start to end in its direction).</summary>
    public void DragSlider(string objectName, float fraction, int frames = 5)
    {
        var target = FindUIObject(objectName);
        var slider = target.GetComponent<Slider>()
            ?? throw new InvalidOperationException($"\"{objectName}\" has no Slider to drag.");
        var handle = slider.handleRect;
        var from = handle is not null && handle && handle.gameObject.activeInHierarchy
            ? handle.GetScreenRect().center
            : slider.GetTrackPoint(slider.normalizedValue);
        RequireReachable(target, from);
        Drag(from, slider.GetTrackPoint(Math.Clamp(fraction, 0f, 1f)), frames);
    }

    /// <summary>Types text into the focused text field and steps the frame that takes it.</summary>
    public void Type(string text)
    {
        var selected = EventSystem.currentSelectedGameObject;
        if (selected?.GetComponent<InputField>() is not { isFocused: true })
        {
            throw new InvalidOperationException($"No text field is focused to type \"{text}\" into (click one first).");
        }
        Input.AddTypedText(text);
        Step();
    }

    /// <summary>Holds a key down for one frame and releases it the next.</summary>
    public void PressKey(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Turns the mouse wheel at a screen point for one frame (positive is away from the player: scroll up).</summary>
    public void Scroll(Vector2 screenPosition, float notches)
    {
        Input.SetMousePosition(screenPosition);
        Input.AddScroll(new Vector2(0, notches));
        Step();
    }

    public void SetFocus(bool hasFocus) => HostSession.SetFocus(hasFocus);

    /// <summary>Links the game opens from now on are kept in <see cref="openedLinks"/> instead of going to the system's browser.</summary>
    public void KeepLinks()
    {
        _opener ??= Application.UrlOpener;
        Application.UrlOpener = _links.Add;
    }

    public IReadOnlyList<string> openedLinks => _links;

    /// <summary>The quit pass a window close makes: focus loss, then quit callbacks.</summary>
    public void Quit() => HostSession.Quit();

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        if (_opener is not null)
        {
            Application.UrlOpener = _opener;
        }
        HostSession.ResetEngine();
        Debug.CloseLogFile();
        if (_ownsDataPath)
        {
            try
            {
                Directory.Delete(dataPath, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static GameObject FindUIObject(string objectName)
    {
        var target = GameObject.Find(objectName)
            ?? throw new InvalidOperationException($"No active object named \"{objectName}\".");
        if (target.transform is not RectTransform)
        {
            throw new InvalidOperationException($"\"{objectName}\" is not a UI element (it has no RectTransform).");
        }
        Canvas.ForceUpdateCanvases();
        return target;
    }

    private static void RequireReachable(GameObject target, Vector2 point)
    {
        if (UIClickTarget.Problem(target, point) is { } problem)
        {
            throw new InvalidOperationException(problem);
        }
    }

    private void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception)
        {
            _errors.Add(message);
        }
    }
}
