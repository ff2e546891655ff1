namespace Khiaban.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Help_prints_the_options_and_a_bad_option_exits_with_status_2()
    {
        var help = _run.Run("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Output);

        var bad = _run.Run("--frames", "none");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--frames wants a whole number", bad.Errors);
    }

    [Fact]
    public void An_unknown_scene_exits_with_status_2_naming_the_scenes()
    {
        var run = _run.Run("--data-dir", _run.DataDir, "--scene", "Nowhere", "--no-audio");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("No scene is called \"Nowhere\"", run.Errors);
        Assert.Contains("Showcase", run.Errors);
    }
}
