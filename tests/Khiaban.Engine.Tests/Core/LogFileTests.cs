/*
 * Checks the log file's rotation between runs and its size limit. Debug is static, so the tests
 * open and close its file themselves, and Dispose puts the limit and the console switch back for
 * later tests.
 */
namespace Khiaban.Engine.Tests.Core;

[Collection("Engine")]
public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "khiaban-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the constructor body turns the console off, so Dispose can restore the earlier
    /// setting.
    /// </summary>
    private readonly bool _console = Debug.WriteToConsole;

    public LogFileTests() => Debug.WriteToConsole = false;

    public void Dispose()
    {
        // The file is closed before its folder is deleted, since an open file can block that on
        // some systems.
        Debug.CloseLogFile();
        Debug.fileLimitBytes = Debug.MaxLogFileBytes;
        Debug.WriteToConsole = _console;
        Directory.Delete(_folder, recursive: true);
    }

    private string Log => Path.Combine(_folder, Debug.LogFileName);

    private string Previous => Path.Combine(_folder, Debug.PreviousLogFileName);

    [Fact]
    public void A_restart_keeps_the_last_runs_log_as_the_previous_one()
    {
        Debug.OpenLogFile(_folder);
        Debug.LogError("the first run crashed here");
        Debug.CloseLogFile();

        // Opening again in the same folder stands for a restart: the existing log becomes the
        // previous one and a new log begins.
        Debug.OpenLogFile(_folder);
        Debug.Log("the second run");
        Debug.CloseLogFile();

        Assert.Contains("the first run crashed here", File.ReadAllText(Previous));
        Assert.DoesNotContain("the first run", File.ReadAllText(Log));
        Assert.Contains("the second run", File.ReadAllText(Log));
    }

    [Fact]
    public void The_log_file_stops_growing_at_its_limit_with_a_last_line_saying_so()
    {
        Debug.fileLimitBytes = 10_000;
        Debug.OpenLogFile(_folder);
        var lines = new List<string>();
        Debug.MessageLogged += Listen;
        // A line has at least 22 characters, so 1000 of them pass 10,000 bytes well before the
        // loop ends.
        for (var i = 0; i < 1000; i++)
        {
            Debug.Log($"line {i} of a chatty run");
        }
        Debug.MessageLogged -= Listen;
        Debug.CloseLogFile();

        var size = new FileInfo(Log).Length;
        // The upper bound leaves 200 bytes over the limit for the closing line.
        Assert.InRange(size, 9_000, 10_200);
        Assert.Contains("limit of 10000 bytes", File.ReadLines(Log).Last());
        // The limit holds for the file alone; listeners still receive all messages.
        Assert.Equal(1000, lines.Count);

        void Listen(LogType type, string message) => lines.Add(message);
    }
}
