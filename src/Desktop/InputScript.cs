using System.Globalization;
using System.Numerics;

namespace Khiaban.Desktop;

/// <summary>
/// Mouse input played into the real window for the window tests, from the file named by
/// <see cref="EnvironmentVariable"/>. One step a line, at a frame counted from 1:
/// <c>frame 10 move X Y</c>, <c>frame 10 down X Y</c>, <c>frame 12 up X Y</c>,
/// <c>frame 10 click X Y</c> (down there, up a frame later) and
/// <c>frame 10 drag X1 Y1 X2 Y2 FRAMES</c> (down, moving in even steps, up). Blank lines and lines
/// starting with # are skipped; a line that does not read is logged and skipped.
/// </summary>
internal sealed class InputScript
{
    public const string EnvironmentVariable = "KHIABAN_INPUT_SCRIPT";

    private readonly SortedDictionary<int, List<(Vector2 Position, bool? Down)>> _steps = [];
    private Vector2 _position;
    private bool _down;
    private bool _active;

    /// <summary>The script of this run, or null when the variable is not set (or names no readable file).</summary>
    public static InputScript? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        try
        {
            return Parse(File.ReadAllLines(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Khiaban.Engine.Debug.LogError($"Input script {path} could not be read: {e.Message}");
            return null;
        }
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string source = "input script")
    {
        var script = new InputScript();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            if (!script.TryAdd(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error))
            {
                Khiaban.Engine.Debug.LogError($"{source} line {i + 1} \"{line}\" skipped: {error}");
            }
        }
        return script;
    }

    /// <summary>Replaces the window's pointer with the script's from its first step on.</summary>
    public void Pointer(int frame, ref Vector2 position, ref bool leftDown)
    {
        if (_steps.TryGetValue(frame, out var steps))
        {
            _active = true;
            foreach (var (at, down) in steps)
            {
                _position = at;
                _down = down ?? _down;
            }
        }
        if (_active)
        {
            position = _position;
            leftDown = _down;
        }
    }

    private bool TryAdd(string[] words, out string error)
    {
        error = "";
        if (words.Length < 3 || words[0] != "frame" || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            error = "a step starts with \"frame N\" (N from 1) and an action";
            return false;
        }
        var numbers = new float[words.Length - 3];
        for (var i = 0; i < numbers.Length; i++)
        {
            if (!float.TryParse(words[i + 3], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                error = $"\"{words[i + 3]}\" is not a number";
                return false;
            }
        }
        var action = words[2];
        var wanted = action switch
        {
            "move" or "down" or "up" or "click" => 2,
            "drag" => 5,
            _ => -1,
        };
        if (wanted < 0)
        {
            error = $"unknown action \"{action}\" (move, down, up, click, drag)";
            return false;
        }
        if (numbers.Length != wanted)
        {
            error = $"{action} takes {wanted} numbers";
            return false;
        }
        var at = new Vector2(numbers[0], numbers[1]);
        switch (action)
        {
            case "move":
                Add(frame, at, null);
                break;
            case "down":
                Add(frame, at, true);
                break;
            case "up":
                Add(frame, at, false);
                break;
            case "click":
                Add(frame, at, true);
                Add(frame + 1, at, false);
                break;
            default:
                var to = new Vector2(numbers[2], numbers[3]);
                var count = (int)numbers[4];
                if (count < 1)
                {
                    error = "a drag takes at least one frame";
                    return false;
                }
                Add(frame, at, true);
                for (var f = 1; f <= count; f++)
                {
                    Add(frame + f, Vector2.Lerp(at, to, f / (float)count), null);
                }
                Add(frame + count + 1, to, false);
                break;
        }
        return true;
    }

    private void Add(int frame, Vector2 position, bool? down)
    {
        if (!_steps.TryGetValue(frame, out var list))
        {
            list = [];
            _steps[frame] = list;
        }
        list.Add((position, down));
    }
}
