/*
 * Plays the game as a separate process with its own content server, driven by script files, and
 * checks the in-app messages and the server's lifetime. The first test dismisses three messages,
 * compares the screenshot with the served pictures, and runs the game again on the same data
 * folder to see that they stay away. The second kills the game and expects the server to end as
 * well. Click points come from laying out the same panel in a headless engine, and the server
 * process is found by searching /proc, so the tests need Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.online;

namespace Khiaban.Desktop.Tests;

/// <summary>The game run with --content-server: the copy of the server beside the tests' copy of the game, on loopback.</summary>
[Collection("Log")] // the message panel's layout is measured on an in-process headless engine
public sealed class ContentServerWindowTests : IDisposable
{
    /// <summary>
    /// Holds the opening quote of a script expression; each use adds the member and the closing
    /// quote, as in panels.Count\".
    /// </summary>
    private const string Messaging = "\"In-App Messages.In_AppMessaging.";

    private readonly WindowRun _run = new();

    private static string Served(string file) => Path.Combine(AppContext.BaseDirectory, "content-server", "content", file);

    public void Dispose()
    {
        // When the variable names a folder, the screenshots are copied there before the run that
        // owns them is disposed. The folder must already exist, since File.Copy does not create
        // it.
        if (Environment.GetEnvironmentVariable("KHIABAN_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var png in Directory.GetFiles(_run.Folder, "*.png"))
            {
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
            }
        }
        _run.Dispose();
    }

    [Fact]
    public void The_servers_messages_come_after_the_help_with_its_pictures_and_once_dismissed_stay_away_and_the_server_stops_with_the_game()
    {
        // The layout is measured first because the click points are written into the script as
        // fixed numbers.
        var (picture, toggle, close) = PanelLayout();
        var shot = Path.Combine(_run.Folder, "messages.png");
        var script = new List<string>
        {
            "wait until \"Help Close.activeInHierarchy\" == true timeout 30",
            // The first-run help comes first: no message lies on top of it.
            "assert " + Messaging + "panels.Count\" == 0",
            "click \"Help Close\"",
            $"wait until {Messaging}panels.Count\" == 3 timeout 30",
            $"wait until {Messaging}picturesShown\" == 3 timeout 30",
            $"screenshot {shot}",
        };
        // The panels lie on top of each other: each click reaches the top one.
        for (var left = 2; left >= 0; left--)
        {
            // The toggle is clicked before the close button, so that the message is dismissed for
            // good and not just for this run. Waiting for the count to drop then keeps the next
            // pair of clicks from landing on the panel that is still closing.
            script.Add($"click {Point(toggle)}");
            script.Add($"click {Point(close)}");
            script.Add($"wait until {Messaging}panels.Count\" == {left} timeout 10");
        }
        script.Add("quit");

        using var game = Start("first", [.. script]);
        // The server has to be found while the game is still running, because the search gives up
        // with an exception once the game has exited.
        var server = WaitForServerOf(game);
        var first = _run.Finish(game);
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.True(Gone(server, TimeSpan.FromSeconds(5)), $"the content server (process {server}) outlived the game that quit");
        Assert.Contains("Content server at http://127.0.0.1:", first.Output);
        // One error line naming a picture address is expected for each of the three messages.
        Assert.Equal(3, first.Errors.Split('\n').Count(l => l.StartsWith("In_AppMessaging:", StringComparison.Ordinal) && l.Contains("/pictures/")));

        // The top panel is the last message of the server's document, with its picture and not the template's.
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(shot), out var screen, out var error), error);
        var top = Difference(screen!, picture, Served("pictures/news.png"));
        var other = Difference(screen!, picture, Served("pictures/festival.png"));
        var placeholder = Difference(screen!, picture, InAppMessagePanel.Placeholder());
        // The picture must match closely in itself and also be five times closer than either
        // alternative: a difference of 0.02 passes only if both others exceed 0.10. The second
        // condition guards against pictures that merely resemble each other.
        Assert.True(top < 0.03f && top * 5f < other && top * 5f < placeholder,
            $"the panel's picture differs from the served one by {top:0.000} (from another picture {other:0.000}, from the template's {placeholder:0.000})");

        // Dismissed with "Dont Show Again": the next run shows none of them.
        using var again = Start("second",
            "wait until scene == Garage timeout 30",
            "wait 10 frames",
            "assert " + Messaging + "panels.Count\" == 0",
            "quit");
        var second = _run.Finish(again);
        Assert.True(second.ExitCode == 0, second.Errors);
    }

    [Fact]
    public void A_killed_game_takes_its_content_server_along()
    {
        var marker = Path.Combine(_run.Folder, "in-garage.png");
        // The screenshot file doubles as the signal that the garage has been reached, and the long
        // wait after it keeps the game alive until it is killed.
        using var game = Start("killed", "wait until scene == Garage timeout 30", $"screenshot {marker}", "wait 60", "quit");
        var server = WaitForServerOf(game);
        var clock = Stopwatch.StartNew();
        // The loop also ends when the game exits early or a minute passes; the assertion after it
        // reports both as a failure.
        while (!File.Exists(marker) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(50);
        }
        Assert.True(File.Exists(marker), "the game did not reach the garage");
        // Only the game itself is killed. Killing the whole process tree would end the server
        // directly and prove nothing about it following the game.
        game.Kill(entireProcessTree: false);
        _run.Finish(game);
        Assert.True(Gone(server, TimeSpan.FromSeconds(10)), $"the content server (process {server}) outlived the killed game");
    }

    /// <summary>
    /// Writes the script to a file named after the run and returns without waiting for the game.
    /// Every run of one test shares the same data folder, which carries the dismissed messages from
    /// the first run to the second.
    /// </summary>
    private Process Start(string name, params string[] script)
    {
        var path = Path.Combine(_run.Folder, name + ".txt");
        File.WriteAllLines(path, script);
        return _run.Start(new Dictionary<string, string>(), null,
            "--data-dir", _run.DataDir, "--content-server", "--script", path, "--fixed-dt", "0.0166", "--no-audio");
    }

    private static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");

    /// <summary>Where the message panel's picture, "Dont Show Again" and close button lie in the tests' 1280×720 window.</summary>
    private static (Rect Picture, Vector2 Toggle, Vector2 Close) PanelLayout()
    {
        using var host = new HeadlessHost();
        host.SetScreenSize(1280, 720);
        GameObject? panel = null;
        SceneManager.RegisterScene("Message Layout", _ =>
        {
            panel = InAppMessagePanel.Build(UIBuilder.CreateCanvas(), "").MessagePannel!;
            panel.SetActive(true);
        });
        host.LoadScene("Message Layout");
        // One step runs before the rectangles are read, so they come from a panel that has been
        // through a frame.
        host.Step();
        Rect Of(string child) => ((RectTransform)panel!.transform.Find(child)!).GetScreenRect();
        return (Of(In_AppMessaging.ImageChild), Of(In_AppMessaging.DontShowAgainChild).center, Of(In_AppMessaging.CloseButtonChild).center);
    }

    /// <summary>The mean difference of colour (0..1 a channel) between a region of the screen and a picture stretched over it.</summary>
    private static float Difference(Texture2D screen, Rect region, string png)
    {
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(png), out var picture, out var error), error);
        return Difference(screen, region, picture!);
    }

    private static float Difference(Texture2D screen, Rect region, Texture2D picture)
    {
        // Compares a grid of 1200 points instead of every pixel, which lets a picture of any size
        // be held against the region. Points sit at cell centres: the first column is at 0.5 / 40
        // = 0.0125 and the last at 0.9875, so none falls on the edge.
        const int columns = 40, rows = 30;
        var sum = 0f;
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var u = (i + 0.5f) / columns;
                var v = (j + 0.5f) / rows;
                var s = screen.GetPixel((int)(region.x + u * region.width), (int)(region.y + v * region.height));
                var p = picture.GetPixel((int)(u * picture.width), (int)(v * picture.height));
                sum += (MathF.Abs(s.r - p.r) + MathF.Abs(s.g - p.g) + MathF.Abs(s.b - p.b)) / 3f;
            }
        }
        return sum / (columns * rows);
    }

    /// <summary>The content server this game started (its --parent-pid names the game), once it runs.</summary>
    private static int WaitForServerOf(Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            foreach (var folder in Directory.EnumerateDirectories("/proc"))
            {
                // Skips to the flag, drops the flag itself and takes the next argument: from
                // "--parent-pid", "42" it gets "42". Matching the game's id leaves out servers
                // started by other games.
                if (int.TryParse(Path.GetFileName(folder), out var pid) && Arguments(pid) is { } args
                    && args.Any(a => a.Contains("Khiaban.ContentServer", StringComparison.Ordinal))
                    && args.SkipWhile(a => a != "--parent-pid").Skip(1).FirstOrDefault() == game.Id.ToString(CultureInfo.InvariantCulture))
                {
                    return pid;
                }
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("the game started no content server");
    }

    private static string[]? Arguments(int pid)
    {
        try
        {
            // The kernel separates the arguments with NUL characters. A process can end between
            // the listing and this read, or be unreadable, and then null makes the search pass
            // over it.
            return File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether the process has ended (a zombie not yet reaped counts as ended) within the time.</summary>
    private static bool Gone(int pid, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        // The check comes before the time limit, so the process is looked at least once even with
        // a timeout of zero.
        do
        {
            string status;
            try
            {
                status = File.ReadAllText($"/proc/{pid}/stat");
            }
            catch (IOException)
            {
                // The entry in /proc disappears with the process, so a failed read means that it
                // has ended.
                return true;
            }
            // The state is the field after the name in brackets.
            if (status[(status.LastIndexOf(')') + 2)..].StartsWith('Z'))
            {
                return true;
            }
            Thread.Sleep(50);
        }
        while (clock.Elapsed < timeout);
        return false;
    }
}
