/*
 * Tests how GrabOnlineValues obtains the game's constants: from the cache file or the shipped
 * values at start, then from a downloaded document that replaces and re-caches them. Most tests go
 * through Start, which creates the component and steps frames until a log line names the address,
 * and then compare the static ConstValues with the cache on disk. The last tests cover the written
 * JSON form and the shipped content. ConstValues is shared by the whole process, so Dispose resets
 * it.
 */
using System.Numerics;
using System.Text;
using Khiaban.Engine;
using Khiaban.Engine.Tests.Networking;
using Khiaban.Game.data;
using Khiaban.Game.online;

namespace Khiaban.Game.Tests.online;

[Collection("Engine")]
public sealed class RemoteConstantsTests : IDisposable
{
    /// <summary>
    /// Both markers back to back, the usual opening of a record inside a document.
    /// </summary>
    private const string Piece = GrabOnlineValues.DocumentMarker + GrabOnlineValues.RecordMarker;

    private readonly OnlineHost _online = new();
    private readonly ContentServerFixture _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _online.Dispose();
        GrabOnlineValues.ConstValues = new();
    }

    private string CachePath => Path.Combine(_online.host.dataPath, "ConstantValues");

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single ones stay as JSON.
    /// The number goes into two fields, and the tests use it to tell which record won.
    /// </summary>
    private static string Record(int timeRace) => $$"""{"RewardForTimeRace":{{timeRace}},"RaceRewardsBaseOnPostions":[{{timeRace}},1,1,1,1]}""";

    /// <summary>Starts a values component on <paramref name="address"/> and steps until its download has ended.</summary>
    private GrabOnlineValues Start(string address, int timeout = 10)
    {
        // The fields are set after AddComponent but before the first step, in which the component
        // starts and reads them. A log line holding the address marks the end of the download,
        // good or bad.
        var values = new GameObject("Online Values").AddComponent<GrabOnlineValues>();
        values.FirstEntryValues = ShippedConstants.Create();
        values.DataAddress = address;
        values.RequestTimeout = timeout;
        _online.StepUntil(() => _online.Lines("GrabOnlineValues").Any(l => l.Contains(address)));
        return values;
    }

    /// <summary>
    /// Reads the file again rather than ConstValues, so a test can tell that the values were also
    /// written to disk.
    /// </summary>
    private GrabOnlineValues.Constant_values Cached() => JsonSaveSystem.LoadData<GrabOnlineValues.Constant_values>("ConstantValues");

    [Fact]
    public void A_first_run_without_a_server_takes_the_shipped_values_and_writes_them_as_the_cache()
    {
        // A free port with no listener makes the request fail, leaving only the shipped values.
        var values = Start($"http://127.0.0.1:{LocalHttpServer.FreePort()}/constants.txt");

        Assert.Same(values.FirstEntryValues, GrabOnlineValues.ConstValues);
        Assert.Equal(JsonSaveSystem.ToJsonBytes(values.FirstEntryValues), File.ReadAllBytes(CachePath));
        Assert.Single(_online.Lines("GrabOnlineValues"));
        Assert.Empty(_online.ContentErrors);
    }

    /// <summary>
    /// Each row pairs a document with the number it must yield. A leading record marker alone is
    /// enough; of several valid pieces the last wins (430, not 1); a broken piece is passed over
    /// whether it comes before or after a good one; a record marker inside the JSON is dropped, so
    /// the split 450 still parses; unknown fields are ignored.
    /// </summary>
    public static TheoryData<string, int> Documents => new()
    {
        { Piece + Record(410), 410 },
        { GrabOnlineValues.RecordMarker + Record(420), 420 },
        { "a note first" + Piece + Record(1) + Piece + Record(430), 430 },
        { Piece + "{\"RewardForTimeRace\": 5" + Piece + Record(440), 440 },
        { Piece + Record(1) + "\n" + Piece + "{broken", 1 },
        { GrabOnlineValues.RecordMarker + "{\"RewardForTimeRace\":" + GrabOnlineValues.RecordMarker + "450}", 450 },
        { Piece + "{\"RewardForTimeRace\":460,\"NotAField\":[1,{\"x\":2}]}", 460 },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void The_last_valid_piece_of_the_document_is_used_and_cached(string document, int timeRace)
    {
        Start(_server.Serve("constants.txt", document));

        Assert.Equal(timeRace, GrabOnlineValues.ConstValues.RewardForTimeRace);
        Assert.Equal(timeRace, Cached().RewardForTimeRace);
        Assert.Empty(_online.ContentErrors);
    }

    [Fact]
    public void A_record_that_omits_fields_keeps_their_defaults()
    {
        // The list given is taken as it is, two entries without padding up to five. Fields left
        // out keep the defaults of a new record: 300, 100, five empty messages and five zeros.
        Start(_server.Serve("constants.txt", Piece + "{\"RaceRewardsBaseOnPostions\":[900,600]}"));

        var taken = GrabOnlineValues.ConstValues;
        Assert.Equal([900, 600], taken.RaceRewardsBaseOnPostions);
        Assert.Equal(300, taken.RewardForTimeRace);
        Assert.Equal(100, taken.ScoreBaseRemainingCoin);
        Assert.Equal(5, taken.In_AppMessage.Length);
        Assert.All(taken.In_AppMessage, m => Assert.True(m.IsEmpty));
        Assert.Equal(new int[5], taken.RaceScoreBaseOnPositions);
    }

    /// <summary>
    /// Near misses as well as plain rubbish: a wrong field type, a line break between the two
    /// markers, a space before a leading record marker, a bare null, markers with nothing after
    /// them, and 5000 nested brackets, which must fail as a bad document and not bring down the
    /// run.
    /// </summary>
    public static TheoryData<string> Unusable => new()
    {
        "just text",
        "",
        Piece + "{\"RewardForTimeRace\": \"many\"}",
        GrabOnlineValues.DocumentMarker + "\n" + GrabOnlineValues.RecordMarker + Record(9),
        " " + GrabOnlineValues.RecordMarker + Record(9),
        Piece + "null",
        Piece,
        Piece + new string('[', 5000),
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_document_without_a_valid_piece_changes_nothing_and_says_so_once(string document)
    {
        var values = Start(_server.Serve("constants.txt", document));

        Assert.Same(values.FirstEntryValues, GrabOnlineValues.ConstValues);
        Assert.Equal(JsonSaveSystem.ToJsonBytes(values.FirstEntryValues), File.ReadAllBytes(CachePath));
        // One line for the whole download, so a failed document is not reported piece by piece.
        Assert.Single(_online.Lines("GrabOnlineValues"));
        Assert.Contains("values stay as they were", _online.Lines("GrabOnlineValues").Single());
    }

    [Fact]
    public void Bodies_over_the_limit_missing_files_and_a_server_that_stops_halfway_leave_the_values()
    {
        using var faulty = new LocalHttpServer(new()
        {
            ["/cut"] = async context =>
            {
                // Announces 4000 bytes but ends inside the first record, so the transfer itself
                // fails.
                context.Response.ContentLength64 = 4000;
                await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(Piece + "{\"RewardForTimeRace\":"));
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
            },
        });
        // The record is valid and trailing spaces are harmless in JSON, so only the 20,971,520
        // bytes of padding can be why the 7 is not taken.
        var huge = _server.Serve("huge.txt", Encoding.UTF8.GetBytes(Piece + Record(7) + new string(' ', 20 * 1024 * 1024)));
        foreach (var address in new[] { huge, _server.Url("missing.txt"), faulty.baseUrl + "/cut", _server.Url("../outside.txt") })
        {
            // Each round leaves a cache behind. Deleting it makes the next component start from
            // its own shipped values, which the reference comparison below relies on.
            File.Delete(CachePath);
            var values = Start(address);
            Assert.Same(values.FirstEntryValues, GrabOnlineValues.ConstValues);
            Assert.Contains(_online.Lines("GrabOnlineValues"), l => l.Contains(address) && l.Contains("no constants from"));
            // Removes the component before the next round creates another under the same name.
            EngineObject.DestroyImmediate(values.gameObject);
        }
        Assert.Empty(_online.ContentErrors);
    }

    [Fact]
    public void A_server_that_trickles_is_given_up_on_at_the_timeout_while_frames_go_on()
    {
        using var slow = new LocalHttpServer(new()
        {
            ["/slow"] = async context =>
            {
                // One byte a second would need 1000 seconds, and data keeps coming all the while.
                // Only a limit on the whole request, here 2 seconds, ends it; a limit on silence
                // between bytes would not.
                context.Response.ContentLength64 = 1000;
                for (var i = 0; i < 1000; i++)
                {
                    await context.Response.OutputStream.WriteAsync("x"u8.ToArray());
                    await context.Response.OutputStream.FlushAsync();
                    await Task.Delay(1000);
                }
            },
        });
        var values = new GameObject("Online Values").AddComponent<GrabOnlineValues>();
        values.FirstEntryValues = ShippedConstants.Create();
        values.DataAddress = slow.baseUrl + "/slow";
        values.RequestTimeout = 2;
        var frames = _online.StepUntil(() => _online.Lines("GrabOnlineValues").Any());

        // StepUntil counts the frames it stepped. A request that blocked the frame loop would
        // leave only a few.
        Assert.True(frames > 100, $"only {frames} frames ran while the request was waiting");
        Assert.Contains("timeout", _online.Lines("GrabOnlineValues").Single());
        Assert.Same(values.FirstEntryValues, GrabOnlineValues.ConstValues);
    }

    /// <summary>
    /// A cut-off object, an empty file, an array and a null: none of them gives a record.
    /// </summary>
    [Theory]
    [InlineData("{\"RewardForTimeRace\": 5")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void A_damaged_cache_is_kept_aside_the_shipped_values_are_used_and_the_download_goes_on(string cache)
    {
        File.WriteAllText(CachePath, cache);
        var values = new GameObject("Online Values").AddComponent<GrabOnlineValues>();
        values.FirstEntryValues = ShippedConstants.Create();
        values.DataAddress = _server.Serve("constants.txt", Piece + Record(470));
        // Called directly, before any frame is stepped, so the checks below see the start values
        // and not those of the download.
        values.TakeStartValues();
        Assert.Same(values.FirstEntryValues, GrabOnlineValues.ConstValues);
        // The damaged text is kept under another name unchanged, and the log line says where.
        Assert.Equal(cache, File.ReadAllText(CachePath + ".damaged"));
        Assert.Contains("is kept as " + CachePath + ".damaged", _online.Lines("GrabOnlineValues").Single());

        // The damaged-cache notice is already in the log, so waiting for just any line would end
        // at once; "are in use" belongs to the download.
        _online.StepUntil(() => _online.Lines("GrabOnlineValues").Any(l => l.Contains("are in use")));
        Assert.Equal(470, GrabOnlineValues.ConstValues.RewardForTimeRace);
        Assert.Equal(470, Cached().RewardForTimeRace);
        Assert.Empty(_online.ContentErrors);
    }

    [Fact]
    public void A_later_start_takes_the_cache_and_a_kept_reference_keeps_the_values_it_took()
    {
        Start(_server.Serve("constants.txt", Piece + Record(480)));
        var taken = GrabOnlineValues.ConstValues;
        EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<GrabOnlineValues>()!.gameObject);

        // Clears the static values, so that 480 can only come back from the cache file. The server
        // already holds 490 by the time the second component starts.
        GrabOnlineValues.ConstValues = new();
        _server.Serve("constants.txt", Piece + Record(490));
        var second = new GameObject("Online Values").AddComponent<GrabOnlineValues>();
        second.FirstEntryValues = ShippedConstants.Create();
        second.DataAddress = _server.Url("constants.txt");
        second.TakeStartValues();
        Assert.Equal(480, GrabOnlineValues.ConstValues.RewardForTimeRace);

        _online.StepUntil(() => GrabOnlineValues.ConstValues.RewardForTimeRace == 490);
        // A download swaps in a new object instead of changing the old one, so code that kept a
        // reference goes on seeing 480.
        Assert.Equal(480, taken.RewardForTimeRace);
    }

    [Fact]
    public void The_record_is_written_with_every_field_in_order_and_three_floats_as_x_y_z()
    {
        var record = new GrabOnlineValues.Constant_values
        {
            In_AppMessage = [new() { Title = "سلام", HaveLink = true }],
            Notifications = [new() { Title = "n", FireTime = new Vector3(1.5f, 30f, 0f) }],
            RewardsTable = [new() { RequiredScore = 10, RewardTitle = "r", CarReward = true, CarIndex = 2 }],
            RaceRewardsBaseOnPostions = [3, 2],
            RaceScoreBaseOnPositions = [1],
        };
        var json = Encoding.UTF8.GetString(JsonSaveSystem.ToJsonBytes(record));
        // Broken into lines for reading only; ReplaceLineEndings joins them again before the
        // comparison. Unset fields are written with their defaults, and a whole float such as 30
        // has no decimal part.
        var expected = """
            {"In_AppMessage":[{"Title":"سلام","ImageURL":"","Message":"","ButtonTitle":"","HaveLink":true,"URL":""}],
            "Notifications":[{"Title":"n","Text":"","SmallIcon":"","LargeIcon":"","IntentData":"","FireTime":{"x":1.5,"y":30,"z":0},"Repeatable":false,"RepeatTime":{"x":0,"y":0,"z":0},"OpenLink":false,"Link":"","OneTime":false}],
            "RewardsTable":[{"RequiredScore":10,"RewardTitle":"r","MoneyAmount":0,"CarReward":true,"CarIndex":2}],
            "RaceRewardsBaseOnPostions":[3,2],"RaceScoreBaseOnPositions":[1],"RewardForTimeRace":300,"ScoreBaseRemainingCoin":100}
            """;
        Assert.Equal(expected.ReplaceLineEndings(""), json);

        var back = JsonSaveSystem.FromJson<GrabOnlineValues.Constant_values>(json)!;
        Assert.Equal(new Vector3(1.5f, 30f, 0f), back.Notifications[0].FireTime);
        Assert.Equal(2, back.RewardsTable[0].CarIndex);
        Assert.True(back.In_AppMessage[0].HaveLink);
    }

    [Fact]
    public void A_document_that_says_null_for_lists_and_texts_still_gives_a_whole_record()
    {
        // Null texts become empty strings, a null list becomes an empty one, and a null entry must
        // not survive, as reading its Title would throw. FireTime names only y, so x and z are 0.
        Start(_server.Serve("constants.txt", Piece + """{"In_AppMessage":[null,{"Title":null}],"RewardsTable":null,"Notifications":[{"Title":null,"FireTime":{"y":5}}]}"""));

        var taken = GrabOnlineValues.ConstValues;
        Assert.All(taken.In_AppMessage, m => Assert.Equal("", m.Title));
        Assert.Empty(taken.RewardsTable);
        Assert.Equal("", taken.Notifications[0].Title);
        Assert.Equal(new Vector3(0f, 5f, 0f), taken.Notifications[0].FireTime);
    }

    [Fact]
    public void The_shipped_values_make_a_game_and_save_as_the_document_form()
    {
        var shipped = ShippedConstants.Create();
        Assert.Equal(5, shipped.RaceRewardsBaseOnPostions.Length);
        Assert.Equal(5, shipped.RaceScoreBaseOnPositions.Length);
        // Equal to its own descending sort, meaning that no place pays more than the one before
        // it.
        Assert.True(shipped.RaceRewardsBaseOnPostions.SequenceEqual(shipped.RaceRewardsBaseOnPostions.OrderDescending()));
        Assert.True(shipped.RewardsTable.Length >= 6);
        Assert.Equal(2, shipped.RewardsTable.Count(r => r.CarReward));
        // A car reward must point into the catalogue, so removing cars there can break this.
        Assert.All(shipped.RewardsTable.Where(r => r.CarReward), r => Assert.InRange(r.CarIndex, 0, Khiaban.Game.content.CarCatalogue.Cars.Count - 1));
        Assert.Equal(shipped.RewardsTable.Length, shipped.RewardsTable.Select(r => r.RewardTitle).Distinct().Count());
        Assert.Equal(3, shipped.In_AppMessage.Length);
        Assert.All(shipped.In_AppMessage, m => Assert.False(m.IsEmpty));
        Assert.Equal(3, shipped.Notifications.Length);

        var values = new GameObject("Online Values").AddComponent<GrabOnlineValues>();
        values.FirstEntryValues = shipped;
        values.SaveConstValues();
        // The extension is spelled this way by the code that writes the file. It is separate from
        // the cache, whose name has no extension.
        var written = File.ReadAllText(Path.Combine(_online.host.dataPath, "ConstantValues.josn"));
        Assert.Equal(JsonSaveSystem.ToJsonBytes(shipped), Encoding.UTF8.GetBytes(written));
        Assert.Equal(shipped.RewardsTable, JsonSaveSystem.FromJson<GrabOnlineValues.Constant_values>(written)!.RewardsTable);
    }

    [Fact]
    public void The_shipped_content_folder_serves_a_valid_document_whose_pictures_are_there()
    {
        // The content folder is read from beside the test binaries, not through a server.
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        var text = File.ReadAllText(Path.Combine(folder, "constants.txt"));
        // Takes the text after the first document marker and strips the record markers, leaving
        // plain JSON. This is simpler than the component's own reading and expects the first piece
        // to be the valid one.
        var document = JsonSaveSystem.FromJson<GrabOnlineValues.Constant_values>(
            text.Split(GrabOnlineValues.DocumentMarker)[1].Replace(GrabOnlineValues.RecordMarker, "", StringComparison.Ordinal))!;
        Assert.Equal(5, document.RaceRewardsBaseOnPostions.Length);
        var pictures = document.In_AppMessage.Select(m => m.ImageURL).Concat(ShippedConstants.Create().In_AppMessage.Select(m => m.ImageURL));
        // Picture addresses have to be paths relative to the content folder. A file that does not
        // decode fails with the decoder's own reason as the message.
        Assert.All(pictures, p => Assert.True(Texture2D.TryDecode(File.ReadAllBytes(Path.Combine(folder, p)), out _, out var why), why));
    }
}
