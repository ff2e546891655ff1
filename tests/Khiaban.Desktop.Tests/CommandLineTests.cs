/*
 * Checks the command-line parser from both sides: good arguments must give an options object equal
 * to the expected one, with no error, and bad ones must give null and a message. The comparisons
 * cover the whole object by value, so an option that leaks into another property fails too.
 */
namespace Khiaban.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed -3 shows that a value may begin with a single dash, whereas a following option
        // such as --no-audio counts as a missing value in the cases further down.
        var options = CommandLine.Parse(
            ["--data-dir", "/tmp/d", "--scene", "City", "--size", "800x600", "--frames", "5", "--fixed-dt", "0.02",
             "--screenshot", "a.png", "--bench", "b.json", "--seed", "-3", "--no-audio", "--script", "s.txt", "--headless",
             "--notification-intent", "fuel gift"], out var error);
        Assert.Null(error);
        Assert.Equal(
            new CommandLine { DataDir = "/tmp/d", Scene = "City", Width = 800, Height = 600, Frames = 5, FixedDt = 0.02f, Screenshot = "a.png", Bench = "b.json", Seed = -3, NoAudio = true, Script = "s.txt", Headless = true, NotificationIntent = "fuel gift" },
            options);
    }

    [Fact]
    public void The_content_options_are_read()
    {
        // The default seed is the clock's, so it is taken from the options read.
        var read = CommandLine.Parse(["--content-server"], out _)!;
        Assert.Equal(new CommandLine { ContentServer = true, Seed = read.Seed }, read);
        Assert.Equal("http://127.0.0.1:8080/c.txt", CommandLine.Parse(["--content-url", "http://127.0.0.1:8080/c.txt"], out _)!.ContentUrl);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option --bogus")]
    [InlineData("--size 800", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--frames 0", "above 0")]
    [InlineData("--frames many", "whole number")]
    [InlineData("--fixed-dt -1", "between 0 and 1")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--data-dir --no-audio", "needs a value")]
    [InlineData("--content-url ftp://127.0.0.1/c.txt", "http or https")]
    [InlineData("--content-url constants.txt", "http or https")]
    [InlineData("--content-server --content-url http://127.0.0.1/c.txt", "give one of them")]
    public void A_bad_option_says_what_is_wrong(string args, string message)
    {
        // Arguments are split at spaces, so a case here cannot hold a value containing one. The
        // expected text need only be part of the message.
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.Contains(message, error);
    }
}
