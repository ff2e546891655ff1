using System.Numerics;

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

    public void SetFocus(bool hasFocus) => HostSession.SetFocus(hasFocus);

    /// <summary>The quit pass a window close makes: focus loss, then quit callbacks.</summary>
    public void Quit() => HostSession.Quit();

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Runtime.Reset();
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

    private void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception)
        {
            _errors.Add(message);
        }
    }
}
