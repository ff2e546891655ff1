/*
 * Writes broken or oversized schedule files for NotificationCenter and checks what it reads back
 * from them. The constructor resets the static centre and gives it a manual clock and a recording
 * display. A test then writes the file at StatePath, and only afterwards asks for Pending, so the
 * centre finds the file already there. Every logged message above plain Log level gathers in
 * _warnings, which lets a test count the complaints.
 */
using System.Text;
using Khiaban.Engine;
using Khiaban.Packages.Notifications;

namespace Khiaban.Packages.Tests.Notifications;

/// <summary>Schedule files the game did not write as they are: edited by hand, damaged, grown out of bounds.</summary>
[Collection("Engine")]
public sealed class NotificationFileTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly HeadlessHost _host = new();
    private readonly ManualClock _clock = new(Start);
    private readonly RecordingDisplay _display = new();
    private readonly List<string> _warnings = [];

    public NotificationFileTests()
    {
        // The centre is static and outlives a test, so it is reset first and the test's own clock
        // and display are put in after.
        NotificationCenter.ResetForHost();
        NotificationCenter.Clock = _clock;
        NotificationCenter.Display = _display;
        Debug.MessageLogged += Logged;
    }

    public void Dispose()
    {
        // The event is static too: a handler left on it would keep this instance alive and hear
        // the messages of later tests.
        Debug.MessageLogged -= Logged;
        _host.Dispose();
    }

    private void Logged(LogType type, string message)
    {
        if (type != LogType.Log)
        {
            _warnings.Add(message);
        }
    }

    private string StatePath => Path.Combine(_host.dataPath, NotificationCenter.StateFileName);

    /// <summary>
    /// The repeat goes in as raw JSON, so a caller passes either null or a time with its own
    /// quotes. FireTime is fixed at 11:00, an hour before Start; only NextFire follows the
    /// argument.
    /// </summary>
    private static string Pending(int id, string repeat, DateTimeOffset fire) =>
        $$"""{"Id":{{id}},"ChannelId":"default_channel","Notification":{"Title":"n{{id}}","Text":"","SmallIcon":"","LargeIcon":"","IntentData":"","FireTime":"2025-03-01T11:00:00","RepeatInterval":{{repeat}}},"NextFire":"{{fire:O}}"}""";

    private static string State(IEnumerable<string> pending) =>
        $$"""{"Permissions":{},"Channels":{},"Pending":[{{string.Join(",", pending)}}],"Shown":[],"LastId":1}""";

    [Theory]
    [InlineData("\"00:00:00\"")]
    [InlineData("\"-00:00:01\"")]
    [InlineData("\"00:00:00.0000001\"")]
    [InlineData("\"-10675199.02:48:05.4775808\"")]
    [InlineData("\"10675199.02:48:05.4775807\"")]
    public void A_repeat_of_no_time_a_negative_one_or_one_past_the_calendar_neither_throws_nor_floods(string repeat)
    {
        // The entry is an hour overdue at Start. The rows include the smallest and largest
        // TimeSpan, where negating the one or adding the other to a date overflows.
        File.WriteAllText(StatePath, State([Pending(1, repeat, Start - TimeSpan.FromHours(1))]));

        var pending = Assert.Single(NotificationCenter.Pending);
        Assert.True(pending.Notification.RepeatInterval >= NotificationCenter.MinimumRepeat);
        Assert.True(pending.NextFire > Start);
        for (var i = 0; i < 5; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(10));
            _host.Step();
        }
        // Five advances of 10 s make 50 s, in which the overdue entry may show once at most.
        Assert.True(_display.shown.Count <= 1, $"shown {_display.shown.Count} times in 50 s");
        Assert.Empty(_warnings);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_schedule_of_thousands_keeps_the_soonest_says_so_once_and_keeps_the_file_as_it_was()
    {
        var original = State(Enumerable.Range(1, 1000).Select(i => Pending(i, "null", Start + TimeSpan.FromMinutes(i))));
        File.WriteAllText(StatePath, original);

        var pending = NotificationCenter.Pending;
        Assert.Equal(256, pending.Count);
        // The entries fire a minute apart from 12:01, so the 256 soonest end at 16:16.
        Assert.Equal(Start + TimeSpan.FromMinutes(256), pending[^1].NextFire);
        var line = Assert.Single(_warnings);
        Assert.Contains(StatePath + ".damaged", line);
        Assert.Equal(original, File.ReadAllText(StatePath + ".damaged"));
    }

    [Theory]
    [InlineData("damaged", "{\"Pending\": [tru")]
    [InlineData("null", "null")]
    [InlineData("a list missing", "{\"Pending\": null}")]
    [InlineData("huge", "")]
    public void A_file_that_is_no_schedule_is_kept_aside_and_said_in_one_line(string what, string text)
    {
        // The huge row ignores its text and builds a valid schedule with a title of 5 << 20, or
        // 5,242,880, characters, so size alone is what rules it out.
        var bytes = what == "huge"
            ? Encoding.UTF8.GetBytes(State([Pending(1, "null", Start + TimeSpan.FromHours(1)).Replace("\"Title\":\"n1\"", "\"Title\":\"" + new string('x', 5 << 20) + "\"")]))
            : Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(StatePath, bytes);

        Assert.Empty(NotificationCenter.Pending);
        var line = Assert.Single(_warnings);
        Assert.Contains("is kept as " + StatePath + ".damaged", line);
        Assert.Equal(bytes, File.ReadAllBytes(StatePath + ".damaged"));
    }
}
