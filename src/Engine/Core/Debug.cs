using System.Globalization;
using System.Text;

namespace Khiaban.Engine;

/// <summary>
/// The engine's log: plain text lines to stderr and to "log.txt" in the persistent data folder. The
/// previous run's log is kept as "log.previous.txt", so a crash can still be read after a restart,
/// and a file stops growing at <see cref="MaxLogFileBytes"/>.
/// </summary>
public static class Debug
{
    public const string LogFileName = "log.txt";
    public const string PreviousLogFileName = "log.previous.txt";

    /// <summary>A run that logs more than this keeps writing to stderr only.</summary>
    public const long MaxLogFileBytes = 8L << 20;

    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>The cap in force; tests lower it.</summary>
    internal static long fileLimitBytes { get; set; } = MaxLogFileBytes;

    private static string? _filePath;
    private static long _fileBytes;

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
            var path = Path.Combine(folder, LogFileName);
            if (_filePath == path)
            {
                return;
            }
            CloseLogFile();
            try
            {
                Directory.CreateDirectory(folder);
                KeepPrevious(path, Path.Combine(folder, PreviousLogFileName));
                _fileBytes = 0;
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
                WriteToFile(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }
        MessageLogged?.Invoke(type, text);
    }

    private static void KeepPrevious(string path, string previous)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, previous, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot keep the last run's log as {previous}: {e.Message}");
        }
    }

    private static void WriteToFile(string line)
    {
        if (_file is null)
        {
            return;
        }
        // Characters, not bytes: near enough for a cap, and free to count.
        _fileBytes += line.Length + 1;
        if (_fileBytes <= fileLimitBytes)
        {
            _file.WriteLine(line);
            return;
        }
        _file.WriteLine($"[warning] The log has reached its limit of {fileLimitBytes} bytes; later lines go to stderr only.");
        _file.Dispose();
        _file = null;
    }
}
