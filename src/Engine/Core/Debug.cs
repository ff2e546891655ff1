using System.Globalization;
using System.Text;

namespace Khiaban.Engine;

/// <summary>The engine's log: plain text lines to stderr and to "log.txt" in the persistent data folder.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Raised for every line written; tests and the in-game console listen here.</summary>
    public static event Action<LogType, string>? MessageLogged;

    /// <summary>When false nothing goes to stderr (benchmarks and noisy tests turn it off).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, Format(message));

    public static void LogWarning(object? message) => Write(LogType.Warning, Format(message));

    public static void LogError(object? message) => Write(LogType.Error, Format(message));

    public static void LogException(Exception exception) => Write(LogType.Exception, exception.ToString());

    /// <summary>Sends later lines to a log file in <paramref name="folder"/>; called by the host once the data folder is known.</summary>
    internal static void OpenLogFile(string folder)
    {
        lock (Gate)
        {
            var path = Path.Combine(folder, "log.txt");
            if (_filePath == path)
            {
                return;
            }
            CloseLogFile();
            try
            {
                Directory.CreateDirectory(folder);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] cannot open the log file {path}: {e.Message}");
            }
        }
    }

    internal static void CloseLogFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    private static string Format(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    private static void Write(LogType type, string text)
    {
        var line = type switch
        {
            LogType.Log => text,
            LogType.Warning => "[warning] " + text,
            LogType.Error => "[error] " + text,
            _ => "[exception] " + text,
        };
        lock (Gate)
        {
            if (WriteToConsole)
            {
                Console.Error.WriteLine(line);
            }
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }
        MessageLogged?.Invoke(type, text);
    }
}
