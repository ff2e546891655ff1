/*
 * Turns the lines of a play script into steps that drive input, wait and check values frame by
 * frame. The work has two stages: Load or Parse reads the whole script, with each command's parser
 * checking its words and returning a function, and PlayScriptRunner later calls that function for
 * a sequence it advances once a frame. Faults of wording therefore surface as
 * ScriptFormatException before a step runs, while a step that cannot be done throws
 * ScriptFailedException. A game's commands must be added before Parse meets them, its values only
 * before a check reads them.
 */
using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine;

/// <summary>
/// The words a play script may use. The engine's own — waiting, keys, gamepad, pointer, clicks on
/// UI objects, checks, screenshots — are here from the start; a game adds its commands
/// (<see cref="AddCommand"/>) and the values its checks can read (<see cref="AddValue"/>).
/// </summary>
public sealed class ScriptLanguage
{
    /// <summary>
    /// Keyed without regard to case. The usage text goes to ScriptArguments, which appends it to
    /// the message when the parser refuses the words.
    /// </summary>
    private readonly Dictionary<string, (string Usage, Func<ScriptArguments, Func<ScriptContext, IEnumerable<bool>>> Parse)> _commands = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds getters rather than values, so a check that WaitUntil repeats reads the current state
    /// each time. These names are case-sensitive, unlike the commands.
    /// </summary>
    private readonly Dictionary<string, Func<object?>> _roots = new(StringComparer.Ordinal);

    /// <summary>
    /// Short names that ReadKey tries before the KeyCode names; plain Shift, Ctrl and Alt mean the
    /// left-hand keys.
    /// </summary>
    private static readonly Dictionary<string, KeyCode> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = KeyCode.UpArrow,
        ["Down"] = KeyCode.DownArrow,
        ["Left"] = KeyCode.LeftArrow,
        ["Right"] = KeyCode.RightArrow,
        ["Enter"] = KeyCode.Return,
        ["Esc"] = KeyCode.Escape,
        ["Shift"] = KeyCode.LeftShift,
        ["Ctrl"] = KeyCode.LeftControl,
        ["Alt"] = KeyCode.LeftAlt,
    };

    /// <summary>
    /// Registers the built-in words through the same two methods a game uses. Both assign by key,
    /// so adding a name again replaces the earlier entry instead of failing.
    /// </summary>
    public ScriptLanguage()
    {
        AddValue("scene", static () => SceneManager.GetActiveScene().name);
        AddCommand("frame", "frame N COMMAND...: wait for frame N (counted from 1), then do the command", ParseFrame);
        AddCommand("wait", "wait SECONDS | wait N frames | wait until VALUE OP WORD [timeout SECONDS]", ParseWait);
        AddCommand("press", "press KEY | press pad BUTTON: down for one frame, then up", a => ParseKey(a, press: true, down: true));
        AddCommand("hold", "hold KEY | hold pad BUTTON", a => ParseKey(a, press: false, down: true));
        AddCommand("release", "release KEY | release pad BUTTON", a => ParseKey(a, press: false, down: false));
        AddCommand("axis", "axis PADAXIS VALUE (LeftX, LeftY, RightX, RightY from -1 to 1; LeftTrigger, RightTrigger from 0 to 1)", ParseAxis);
        AddCommand("move", "move X Y", a => ParsePointer(a, down: null));
        AddCommand("down", "down X Y", a => ParsePointer(a, down: true));
        AddCommand("up", "up X Y", a => ParsePointer(a, down: false));
        AddCommand("click", "click X Y | click NAME-OR-TEXT", ParseClick);
        AddCommand("drag", "drag X1 Y1 X2 Y2 FRAMES", ParseDrag);
        AddCommand("type", "type TEXT", ParseType);
        AddCommand("assert", "assert VALUE OP WORD, OP one of == != < <= > >=", ParseAssert);
        AddCommand("screenshot", "screenshot FILE.png", ParseScreenshot);
        AddCommand("quit", "quit", ParseQuit);
    }

    /// <summary>The names checks can start a value with, besides an object's name.</summary>
    public IEnumerable<string> roots => _roots.Keys.Order(StringComparer.Ordinal);

    public IEnumerable<string> commands => _commands.Keys.Order(StringComparer.Ordinal);

    /// <summary>A command of the language; <paramref name="parse"/> reads its words (throwing <see cref="ScriptArguments.Fail"/>) and returns its step.</summary>
    public void AddCommand(string name, string usage, Func<ScriptArguments, Func<ScriptContext, IEnumerable<bool>>> parse) => _commands[name] = (usage, parse);

    /// <summary>A value checks can read by this name, and its fields after a dot.</summary>
    public void AddValue(string name, Func<object?> value) => _roots[name] = value;

    internal bool TryGetRoot(string name, out Func<object?> value) => _roots.TryGetValue(name, out value!);

    /// <summary>Reads a script file; throws <see cref="ScriptFormatException"/> naming the line of the first fault.</summary>
    public PlayScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gives an unreadable file the same exception type as a badly written script, so a
            // caller can handle both with one catch.
            throw new ScriptFormatException($"The script {path} cannot be read: {e.Message}");
        }
        return Parse(lines, path);
    }

    /// <summary>
    /// Returns a script only when every line was understood. Input with nothing but blank lines and
    /// comments gives a script with no steps, which the runner finishes on its first frame.
    /// </summary>
    public PlayScript Parse(IReadOnlyList<string> lines, string source = "script")
    {
        var steps = new List<ScriptStep>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            try
            {
                steps.Add(new ScriptStep(i + 1, line, ParseWords(ScriptWords.Split(line))));
            }
            catch (ScriptFormatException e)
            {
                // Command parsers do not know where their words came from, so the source, line
                // number and text are added here.
                throw new ScriptFormatException($"{source} line {i + 1}: {e.Message}\n    {line}");
            }
        }
        return new PlayScript(source, steps);
    }

    /// <summary>
    /// Serves both a whole line and the command nested after "frame N". It needs at least one word;
    /// the command is lower-cased only for the messages, as the lookup ignores case.
    /// </summary>
    private Func<ScriptContext, IEnumerable<bool>> ParseWords(IReadOnlyList<string> words)
    {
        if (!_commands.TryGetValue(words[0], out var command))
        {
            throw new ScriptFormatException($"unknown command \"{words[0]}\"; the commands are {string.Join(", ", commands)}");
        }
        return command.Parse(new ScriptArguments(words[0].ToLowerInvariant(), [.. words.Skip(1)], command.Usage));
    }

    /// <summary>
    /// The nested command is parsed right away, so a misspelt command after "frame 90" is reported
    /// on loading and not at frame 90.
    /// </summary>
    private Func<ScriptContext, IEnumerable<bool>> ParseFrame(ScriptArguments a)
    {
        var frame = a.WholeNumber(0, 1);
        if (a.count < 2)
        {
            throw a.Fail("frame N wants a command after it");
        }
        var then = ParseWords([.. a.words.Skip(1)]);
        return c => AtFrame(c, frame, then);
    }

    /// <summary>
    /// Starts the nested command at once if the frame has already been reached. It calls then only
    /// after the loop because ClickOn looks for its target during that call and must see the UI as
    /// it is at that frame.
    /// </summary>
    private static IEnumerable<bool> AtFrame(ScriptContext c, int frame, Func<ScriptContext, IEnumerable<bool>> then)
    {
        while (c.frame < frame)
        {
            yield return true;
        }
        foreach (var wait in then(c))
        {
            yield return wait;
        }
    }

    /// <summary>
    /// Tells the three forms apart by their shape: "until" first, then exactly two words ending in
    /// frame or frames, and otherwise a single number of seconds.
    /// </summary>
    private Func<ScriptContext, IEnumerable<bool>> ParseWait(ScriptArguments a)
    {
        if (a.count > 0 && a.words[0] == "until")
        {
            var (path, op, expected) = ReadCheck(a, 1);
            // Words 1 to 3 are the check, so options start at word 4. Without a timeout the wait
            // gives up after 60 seconds of script time.
            var options = a.Options(4, "timeout");
            var timeout = options.GetValueOrDefault("timeout", 60f);
            return c => WaitUntil(c, path, op, expected, timeout);
        }
        if (a.count == 2 && a.words[1] is "frames" or "frame")
        {
            var frames = a.WholeNumber(0, 0);
            return c => Frames(frames);
        }
        a.Expect(1);
        var seconds = a.Number(0);
        if (seconds < 0f)
        {
            throw a.Fail("a wait cannot be negative");
        }
        return c => Seconds(c, seconds);
    }

    private static IEnumerable<bool> Frames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return true;
        }
    }

    private static IEnumerable<bool> Seconds(ScriptContext c, float seconds)
    {
        var end = c.time + seconds;
        // The small tolerance absorbs rounding in the summed frame times. With frames of 1/60 s,
        // "wait 0.05" should end after three; a sum a hair below 0.05 would otherwise cost a
        // fourth. A wait of 0 lets no frame pass.
        while (c.time < end - 1e-5f)
        {
            yield return true;
        }
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds costs no frame, and one that
    /// comes true just as the time runs out still passes.
    /// </summary>
    private IEnumerable<bool> WaitUntil(ScriptContext c, string path, string op, string expected, float timeout)
    {
        var end = c.time + timeout;
        string shown;
        while (!Holds(path, op, expected, out shown))
        {
            if (c.time >= end)
            {
                throw ScriptContext.Fail($"{path} is {shown}, still not {op} {expected} after {timeout:0.##} s");
            }
            yield return true;
        }
    }

    /// <summary>
    /// Any ScriptFailedException counts as false, and its message becomes the shown text that
    /// WaitUntil reports on timeout. Other exceptions pass through and end the script at once.
    /// </summary>
    private bool Holds(string path, string op, string expected, out string shown)
    {
        try
        {
            return ScriptValues.Compare(ScriptValues.Resolve(this, path), op, expected, out shown);
        }
        catch (ScriptFailedException e)
        {
            // While waiting, a value that is not there yet (an object still to be built) is simply not so yet.
            shown = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The operator is checked here, on loading, and ScriptValues.Compare relies on that for its
    /// last case. The expected word stays text, because the type of the value is known only when
    /// the check runs.
    /// </summary>
    private static (string Path, string Op, string Expected) ReadCheck(ScriptArguments a, int from)
    {
        var path = a.Word(from);
        var op = a.Word(from + 1);
        if (!ScriptValues.Operators.Contains(op))
        {
            throw a.Fail($"\"{op}\" is not a comparison ({string.Join(' ', ScriptValues.Operators)})");
        }
        return (path, op, a.Word(from + 2));
    }

    private Func<ScriptContext, IEnumerable<bool>> ParseAssert(ScriptArguments a)
    {
        a.Expect(3);
        var (path, op, expected) = ReadCheck(a, 0);
        return c => Assert(path, op, expected);
    }

    /// <summary>
    /// Checks once and lets no frame pass. Unlike Holds, it does not catch a path that cannot be
    /// resolved, so that ends the script too. The yield break makes this an iterator, which delays
    /// the check until the runner advances the step.
    /// </summary>
    private IEnumerable<bool> Assert(string path, string op, string expected)
    {
        if (!ScriptValues.Compare(ScriptValues.Resolve(this, path), op, expected, out var shown))
        {
            throw ScriptContext.Fail($"{path} is {shown}, not {op} {expected}");
        }
        yield break;
    }

    /// <summary>
    /// Serves press, hold and release; press matters only when down is true. The key or button is
    /// read now, while the returned function changes the context when the step runs.
    /// </summary>
    private static Func<ScriptContext, IEnumerable<bool>> ParseKey(ScriptArguments a, bool press, bool down)
    {
        if (a.count == 2 && a.words[0].Equals("pad", StringComparison.OrdinalIgnoreCase))
        {
            // Enum.TryParse also accepts numbers, so IsDefined is needed to refuse one that
            // matches no button.
            if (!Enum.TryParse<PadButton>(a.words[1], ignoreCase: true, out var button) || !Enum.IsDefined(button))
            {
                throw a.Fail($"\"{a.words[1]}\" is not a gamepad button ({string.Join(", ", Enum.GetNames<PadButton>())})");
            }
            return c => Hold(down, press, () => c.SetPadButton(button, true), () => c.SetPadButton(button, false));
        }
        a.Expect(1);
        var key = ReadKey(a, a.words[0]);
        return c => Hold(down, press, () => c.SetKey(key, true), () => c.SetKey(key, false));
    }

    private static KeyCode ReadKey(ScriptArguments a, string word)
    {
        if (KeyAliases.TryGetValue(word, out var alias))
        {
            return alias;
        }
        // A single digit means the digit key: '7' - '0' is 7, giving Alpha0 + 7, which relies on
        // Alpha0 to Alpha9 being consecutive. This must come before Enum.TryParse, which would
        // take 7 as the numeric value of a KeyCode.
        if (word.Length == 1 && char.IsAsciiDigit(word[0]))
        {
            return KeyCode.Alpha0 + (word[0] - '0');
        }
        // Words that start with a digit are refused here because TryParse would read "13" as a
        // numeric KeyCode instead of a name.
        return Enum.TryParse<KeyCode>(word, ignoreCase: true, out var key) && Enum.IsDefined(key) && key != KeyCode.None && !char.IsAsciiDigit(word[0])
            ? key
            : throw a.Fail($"\"{word}\" is not a key (a letter, a digit, F1..F12, Space, Enter, Esc, Tab, Backspace, Up, Down, Left, Right, Shift, Ctrl, Alt, PageUp...)");
    }

    /// <summary>
    /// Press keeps the input down for one frame and then lifts it. Hold ends straight away with the
    /// input still down, until a release step or the end of the script lifts it.
    /// </summary>
    private static IEnumerable<bool> Hold(bool down, bool press, Action setDown, Action setUp)
    {
        if (!down)
        {
            setUp();
            yield break;
        }
        setDown();
        if (press)
        {
            yield return true;
            setUp();
        }
    }

    private static Func<ScriptContext, IEnumerable<bool>> ParseAxis(ScriptArguments a)
    {
        a.Expect(2);
        if (!Enum.TryParse<PadAxis>(a.words[0], ignoreCase: true, out var axis) || !Enum.IsDefined(axis))
        {
            throw a.Fail($"\"{a.words[0]}\" is not a gamepad axis ({string.Join(", ", Enum.GetNames<PadAxis>())})");
        }
        var value = a.Number(1);
        // Triggers have no negative half: -0.5 is accepted for LeftX but refused for LeftTrigger.
        var trigger = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;
        if (value > 1f || value < (trigger ? 0f : -1f))
        {
            throw a.Fail($"{axis} goes from {(trigger ? 0 : -1)} to 1, not {a.words[1]}");
        }
        return c => Once(() => c.SetPadAxis(axis, value));
    }

    /// <summary>
    /// Wraps an immediate action as a step that takes no frame, so an axis line followed by a move
    /// line reaches the devices in the same frame.
    /// </summary>
    private static IEnumerable<bool> Once(Action action)
    {
        action();
        yield break;
    }

    private static Vector2 ReadPoint(ScriptArguments a, int from) => new(a.Number(from), a.Number(from + 1));

    private static Func<ScriptContext, IEnumerable<bool>> ParsePointer(ScriptArguments a, bool? down)
    {
        a.Expect(2);
        var at = ReadPoint(a, 0);
        return c => Once(() => c.SetPointer(at, down));
    }

    private static Func<ScriptContext, IEnumerable<bool>> ParseClick(ScriptArguments a)
    {
        if (a.count == 2)
        {
            var at = ReadPoint(a, 0);
            return c => ClickAt(c, at);
        }
        // Two words were taken as a point above, so only one word passes here; the 2 is listed so
        // that the message names both forms. A name or text must therefore arrive as one word.
        a.Expect(1, 2);
        var name = a.words[0];
        return c => ClickOn(c, name);
    }

    private static IEnumerable<bool> ClickAt(ScriptContext c, Vector2 at)
    {
        c.SetPointer(at, true);
        yield return true;
        // The release lasts a frame too, so that a click right after is a click of its own.
        c.SetPointer(at, false);
        yield return true;
    }

    /// <summary>
    /// Not an iterator itself: the search and the checks run as soon as the step is started, and
    /// only the press and release are spread over frames.
    /// </summary>
    private static IEnumerable<bool> ClickOn(ScriptContext c, string nameOrText)
    {
        // Brings the layout up to date first, so that the centre is not taken from stale
        // positions.
        Canvas.ForceUpdateCanvases();
        var target = UIClickTarget.Find(nameOrText, byText: true)
            ?? throw ScriptContext.Fail($"no active UI object is named or reads \"{nameOrText}\"");
        var centre = UIClickTarget.Centre(target);
        // Fails before the pointer is touched, so a target that cannot be clicked gets no press.
        if (UIClickTarget.Problem(target, centre) is { } problem)
        {
            throw ScriptContext.Fail(problem);
        }
        return ClickAt(c, centre);
    }

    private static Func<ScriptContext, IEnumerable<bool>> ParseDrag(ScriptArguments a)
    {
        a.Expect(5);
        var from = ReadPoint(a, 0);
        var to = ReadPoint(a, 2);
        var frames = a.WholeNumber(4, 1);
        return c => Drag(c, from, to, frames);
    }

    /// <summary>
    /// Takes frames + 2 frames. With 4 frames from x 0 to x 100, the button is down at 0, 25, 50,
    /// 75 and 100, one frame each, and is then up at 100 for a sixth. The pointer thus rests on the
    /// end point for a frame before the release.
    /// </summary>
    private static IEnumerable<bool> Drag(ScriptContext c, Vector2 from, Vector2 to, int frames)
    {
        c.SetPointer(from, true);
        for (var f = 1; f <= frames; f++)
        {
            yield return true;
            c.SetPointer(Vector2.Lerp(from, to, f / (float)frames));
        }
        yield return true;
        c.SetPointer(to, false);
        yield return true;
    }

    private static Func<ScriptContext, IEnumerable<bool>> ParseType(ScriptArguments a)
    {
        a.Expect(1);
        var text = a.words[0];
        return c => TypeText(c, text);
    }

    /// <summary>
    /// The frame lets Overlay deliver the text; without it, two type steps in a row would be joined
    /// into one frame's input.
    /// </summary>
    private static IEnumerable<bool> TypeText(ScriptContext c, string text)
    {
        c.Type(text);
        yield return true;
    }

    private static Func<ScriptContext, IEnumerable<bool>> ParseScreenshot(ScriptArguments a)
    {
        a.Expect(1);
        var path = a.words[0];
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw a.Fail("a screenshot is a .png file");
        }
        return c => Screenshot(c, Path.GetFullPath(path));
    }

    /// <summary>
    /// The context keeps a single request, so the frame must pass for the host to take it before
    /// another screenshot step overwrites it.
    /// </summary>
    private static IEnumerable<bool> Screenshot(ScriptContext c, string path)
    {
        c.RequestScreenshot(path);
        yield return true;
    }

    private static Func<ScriptContext, IEnumerable<bool>> ParseQuit(ScriptArguments a)
    {
        a.Expect(0);
        return static c => Once(Application.Quit);
    }
}
