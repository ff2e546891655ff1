/*
 * Turns the argument list into an immutable record. Parse starts from the defaults and walks the
 * arguments once, replacing the record with a changed copy for each option, while the small
 * helpers below convert and check the values. Helpers report a bad value by throwing
 * FormatException, which Parse catches and returns as a message, so callers see a null result
 * instead of an exception. Parse only collects settings and acts on none of them, not even --help.
 */
using System.Globalization;

namespace Khiaban.Desktop;

/// <summary>The options of the game's executable; tests and benchmarks drive the window with them.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// Written by hand: a new option needs a property, an arm in Parse's switch and a line here,
    /// and the window size shown must match the defaults of Width and Height.
    /// </summary>
    public const string Usage = """
        Usage: khiaban [options]
          --data-dir DIR        folder for saved data (default: the per-user data folder)
          --scene NAME          start in this scene instead of the first one
          --size WxH            window size in pixels (default 1280x720)
          --frames N            quit after N frames, through the normal quit path
          --fixed-dt SECONDS    every frame advances exactly this much game time
          --screenshot FILE     write a PNG of the last frame
          --bench FILE          write frame-time figures (JSON) when the run ends
          --seed N              seed of the random numbers
          --no-audio            run without sound
          --sound-log FILE      write, each frame, the sound's clock, the player's engine RPM and where
                                the car is seen from the listener (for checking a recording)
          --content-server      start the content server beside the game and take the remote content from it
          --content-url URL     take the remote constants document from this http or https address
          --script FILE         play a script of input and checks (see the README); exit 1 if a step fails
          --headless            run without a window (with --script or --frames)
          --notification-intent DATA
                                the game is opened from the notification with this intent data
          --help                show this text
        """;

    /// <summary>
    /// Null in this and the other nullable properties means that the option was not given.
    /// </summary>
    public string? DataDir { get; init; }

    public string? Scene { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int? Frames { get; init; }

    public float? FixedDt { get; init; }

    public string? Screenshot { get; init; }

    public string? Bench { get; init; }

    /// <summary>
    /// The initialiser runs once, when Parse creates the record; the copies made by "with" carry
    /// the value along, so the seed does not change between options.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;

    public bool NoAudio { get; init; }

    public string? SoundLog { get; init; }

    public bool ContentServer { get; init; }

    public string? ContentUrl { get; init; }

    public string? NotificationIntent { get; init; }

    public bool Help { get; init; }

    public string? Script { get; init; }

    public bool Headless { get; init; }

    /// <summary>Reads the arguments; on a bad one, <paramref name="error"/> says which and why.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // An option given twice keeps its last value, since each copy overwrites the one before.
        // Parsing stops at the first error.
        var result = new CommandLine();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            // Takes the next argument as the current option's value and moves the loop's i past
            // it, so it is not read as an option. Only the switch arm that matches runs, so flags
            // such as --headless consume nothing.
            string Value()
            {
                // Only a double dash marks the next option, so "--seed -5" works while "--scene
                // --headless" is reported as a missing value. It follows that no value can begin
                // with "--".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{option} needs a value.");
                }
                return args[++i];
            }

            try
            {
                result = option switch
                {
                    "--data-dir" => result with { DataDir = Value() },
                    "--scene" => result with { Scene = Value() },
                    "--size" => ParseSize(result, Value()),
                    "--frames" => result with { Frames = PositiveInt(option, Value()) },
                    "--fixed-dt" => result with { FixedDt = PositiveFloat(option, Value()) },
                    "--screenshot" => result with { Screenshot = Value() },
                    "--bench" => result with { Bench = Value() },
                    "--seed" => result with { Seed = Int(option, Value()) },
                    "--no-audio" => result with { NoAudio = true },
                    "--sound-log" => result with { SoundLog = Value() },
                    "--content-server" => result with { ContentServer = true },
                    "--content-url" => result with { ContentUrl = WebAddress(option, Value()) },
                    "--script" => result with { Script = Value() },
                    "--headless" => result with { Headless = true },
                    "--notification-intent" => result with { NotificationIntent = Value() },
                    "--help" or "-h" => result with { Help = true },
                    _ => throw new FormatException($"Unknown option {option}."),
                };
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Checked after the loop because the two options may come in either order.
        if (result.ContentServer && result.ContentUrl is not null)
        {
            error = "--content-server and --content-url both say where the content comes from; give one of them.";
            return null;
        }
        return result;
    }

    private static string WebAddress(string option, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
            ? uri.AbsoluteUri
            : throw new FormatException($"{option} wants an http or https address such as http://127.0.0.1:8080/constants.txt, not \"{value}\".");

    /// <summary>
    /// Sets both dimensions or neither. NumberStyles.None allows digits alone, so signs and spaces
    /// are refused: "1280X720" passes, while "1280x-720", "1280x" and "1x2x3" fail. Width must be
    /// 160 to 16384 and height 120 to 16384, limits included.
    /// </summary>
    private static CommandLine ParseSize(CommandLine result, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 160 or > 16384 || h is < 120 or > 16384)
        {
            throw new FormatException($"--size wants WIDTHxHEIGHT such as 1280x720, not \"{value}\".");
        }
        return result with { Width = w, Height = h };
    }

    /// <summary>
    /// Allows a leading minus or plus but no spaces or thousands separators. The invariant culture
    /// makes the same command line mean the same on every machine.
    /// </summary>
    private static int Int(string option, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{option} wants a whole number, not \"{value}\".");

    /// <summary>
    /// Text that is no number fails in Int with its "whole number" message; 0 and negative numbers
    /// get the message here.
    /// </summary>
    private static int PositiveInt(string option, string value)
    {
        var n = Int(option, value);
        return n > 0 ? n : throw new FormatException($"{option} wants a number above 0, not \"{value}\".");
    }

    /// <summary>
    /// Accepts values above 0 and up to 1 inclusive, with a point as the decimal mark whatever the
    /// system's language; "1e-2" is valid too. NaN fails both comparisons and so is refused like
    /// any other bad value.
    /// </summary>
    private static float PositiveFloat(string option, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0f && f <= 1f
            ? f
            : throw new FormatException($"{option} wants seconds between 0 and 1 such as 0.0166, not \"{value}\".");
}
