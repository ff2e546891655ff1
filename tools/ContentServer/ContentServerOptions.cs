/*
 * Turns the command line into an immutable set of options. Parse starts from the defaults and
 * replaces the record with a changed copy for each option it accepts, so the last of a repeated
 * option wins. The first bad argument ends parsing with null and a message.
 */
using System.Globalization;

namespace Khiaban.ContentServer;

/// <summary>What the server serves and where: a folder, on 127.0.0.1 and a port.</summary>
public sealed record ContentServerOptions
{
    public const string Usage = """
        Usage: Khiaban.ContentServer [options]
          --port N          port on 127.0.0.1 (default 0: a free one, printed when listening)
          --root DIR        folder to serve (default: the content folder beside the program)
          --parent-pid N    stop when the process with this id ends (the game that started it)
          --help            show this text
        """;

    /// <summary>
    /// 0 lets the system pick a free port.
    /// </summary>
    public int Port { get; init; }

    /// <summary>
    /// The default hangs on the program's own folder, not the current directory.
    /// </summary>
    public string Root { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    public int? ParentPid { get; init; }

    public bool Help { get; init; }

    /// <summary>
    /// Exactly one of the result and the error is null.
    /// </summary>
    public static ContentServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new ContentServerOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (option)
            {
                // NumberStyles.None takes digits only, so "-1" and "+80" fail here, as does
                // "70000" by the bound; each falls through to the error case below.
                case "--port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options = options with { Port = port };
                    i++;
                    break;
                case "--root" when value is not null:
                    options = options with { Root = value };
                    i++;
                    break;
                case "--parent-pid" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0:
                    options = options with { ParentPid = pid };
                    i++;
                    break;
                // Parsing goes on after help, so a bad argument later still gives an error.
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                // Must stay below the guarded cases: it catches their options when the value is
                // missing or refused.
                case "--port" or "--root" or "--parent-pid":
                    error = $"{option} needs a value{(option == "--root" ? "" : ": a whole number")}.";
                    return null;
                default:
                    error = $"Unknown option {option}.";
                    return null;
            }
        }
        return options;
    }
}
