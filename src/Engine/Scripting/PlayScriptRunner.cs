namespace Khiaban.Engine;

/// <summary>
/// Plays a script into a host, a frame at a time. Before each frame the host calls
/// <see cref="BeforeFrame"/> (the steps run until one lets the frame pass), then
/// <see cref="Overlay"/> to add what the script holds to the devices' state, and after drawing takes
/// the screenshot asked for (<see cref="TakeScreenshotRequest"/>). A step that fails ends the script
/// with <see cref="failure"/> set and logged; the host then quits with an error status.
/// </summary>
public sealed class PlayScriptRunner
{
    private readonly PlayScript _script;
    private readonly ScriptContext _context;
    private int _next;
    private ScriptStep? _step;
    private IEnumerator<bool>? _running;

    public PlayScriptRunner(PlayScript script, ScriptLanguage language)
    {
        _script = script;
        _context = new ScriptContext(language);
    }

    /// <summary>Every step is done, or one failed.</summary>
    public bool finished { get; private set; }

    /// <summary>Why the script stopped early: the file, the line and what went wrong.</summary>
    public string? failure { get; private set; }

    /// <summary>Runs the steps due before the next frame, which will last <paramref name="dt"/> seconds.</summary>
    public void BeforeFrame(float dt)
    {
        if (finished)
        {
            return;
        }
        _context.frame++;
        try
        {
            while (true)
            {
                if (_running is null)
                {
                    if (_next >= _script.steps.Count)
                    {
                        Finish();
                        break;
                    }
                    _step = _script.steps[_next++];
                    _running = _step.Run(_context).GetEnumerator();
                }
                if (_running.MoveNext())
                {
                    break;
                }
                _running.Dispose();
                _running = null;
            }
        }
        catch (Exception e)
        {
            var message = e is ScriptFailedException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            failure = $"{_script.source} line {_step?.Line} ({_step?.Text}): {message}";
            Debug.LogError("Script failed: " + failure);
            Finish();
        }
        // The time the frame about to run will have taken when the steps next look at the clock.
        _context.time += dt;
    }

    public void Overlay(DeviceState devices) => _context.Overlay(devices);

    /// <summary>The picture a step asked for this frame, once; the host writes it after drawing.</summary>
    public string? TakeScreenshotRequest()
    {
        var path = _context.screenshotRequest;
        _context.screenshotRequest = null;
        return path;
    }

    private void Finish()
    {
        finished = true;
        _running?.Dispose();
        _running = null;
        _context.ReleaseAll();
    }
}
