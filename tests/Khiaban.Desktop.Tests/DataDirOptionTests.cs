namespace Khiaban.Desktop.Tests;

/// <summary>A data folder the game cannot use ends the run with exit code 2 and a message, before any window opens.</summary>
public sealed class DataDirOptionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "khiaban-dir-" + Guid.NewGuid().ToString("N"));

    public DataDirOptionTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "file"), "");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("")]
    [InlineData("{root}/file")]
    [InlineData("{root}/file/under")]
    [InlineData("/proc/self/x")]
    public void A_bad_data_folder_exits_with_2_before_the_window(string value)
    {
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        int code;
        try
        {
            // --frames 1 so that a missed check ends at once instead of running on.
            code = Program.Main(["--data-dir", value.Replace("{root}", _root, StringComparison.Ordinal), "--frames", "1", "--no-audio"]);
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(2, code);
        Assert.Contains("data folder", errors.ToString());
    }
}
