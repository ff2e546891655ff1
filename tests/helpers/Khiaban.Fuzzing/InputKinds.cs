/*
 * Feeds damaged saves, downloads and pictures to the game's own readers and checks what they leave
 * behind. Each entry of All pairs a generator, which damages a valid sample, with a check, which
 * runs the matching reader; for data kept on disk the check also asks the FuzzCase how many
 * problems were reported and whether the input survived. Three kinds add a sweep of crafted cases.
 * The checks share static state (CGData.Data, PlayerPrefs, ConstValues, NotificationCenter) and
 * fixed file names, so each sets its own starting point and two cases must not run at once in the
 * same process.
 */
using System.Text;
using CsCheck;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Packages.AdNetwork;
using Khiaban.Packages.Notifications;

namespace Khiaban.Fuzzing;

/// <summary>
/// Everything the game reads that it did not just write itself: its save files, the prefs, the remote
/// constants document and its cache, the house ads' inventory, the notification schedule and
/// downloaded pictures. Each is read the way the game reads it at start or on download.
/// </summary>
public static class InputKinds
{
    /// <summary>
    /// Static initializers run in textual order, so this list is built before Now, PrefsSample and
    /// AdSample have values. It may therefore hold method groups and lambdas, but must not call a
    /// generator or sweep here.
    /// </summary>
    public static IReadOnlyList<FuzzKind> All { get; } =
    [
        new("global record", GlobalCases, GlobalCheck) { sweep = () => Sweep("global record", SaveBytes.Crafted(nameof(CGSubData), Encode(Samples.Global()))) },
        new("car record", CarCases, CarCheck) { sweep = () => Sweep("car record", SaveBytes.Crafted(nameof(CarData), Encode(Samples.Car()))) },
        new("prefs", PrefsCases, PrefsCheck) { sweep = () => Sweep("prefs", PrefsCrafted()) },
        new("remote document", DocumentCases, DocumentCheck),
        new("remote cache", CacheCases, CacheCheck),
        new("ad inventory", AdCases, AdCheck),
        new("notification schedule", NotificationCases, NotificationCheck),
        new("picture", PictureCases, PictureCheck),
    ];

    /// <summary>
    /// Both markers in the order a complete document piece carries them; the JSON text follows
    /// directly.
    /// </summary>
    private const string Piece = GrabOnlineValues.DocumentMarker + GrabOnlineValues.RecordMarker;

    /// <summary>
    /// A fixed instant at offset zero, so a case that depends on time gives the same result on each
    /// run.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 4, 0, 0, TimeSpan.Zero);

    private static IEnumerable<FuzzInput> Sweep(string kind, IEnumerable<(string what, byte[] bytes)> cases) => cases.Select(c => new FuzzInput(kind, c.bytes, c.what));

    // Half the edits keep the old checksum (the header check meets them), half get a new one (the parser does).
    private static Gen<FuzzInput> Binary(string kind, byte[] valid) => Gen.Frequency(
        (1, Mutations.Bytes(kind, valid)),
        (1, Mutations.Bytes(kind, valid).Select(i => i.bytes.Length < BinarySaver.HeaderSize ? i : i with { bytes = SaveBytes.Reseal(i.bytes), made = i.made + "; header matching" })));

    private static Gen<FuzzInput> GlobalCases() => Binary("global record", Encode(Samples.Global()));

    /// <summary>
    /// The load may report one problem at most. NothingLost has to run before SavesAndReadsBack,
    /// because the save writes to the same path.
    /// </summary>
    private static void GlobalCheck(FuzzInput input, FuzzCase c)
    {
        var path = SaveController.FilePath;
        File.WriteAllBytes(path, input.bytes);
        // CGData.Data is static, so a fresh record keeps values from an earlier case out of this
        // one.
        CGData.Data = new CGSubData();
        SaveController.Load();
        c.AtMostOneLine("loading the game record");
        c.NothingLost(path, input.bytes);
        SavesAndReadsBack(c, path, () => SaveController.Save(), () =>
        {
            // Emptied again before the second load; otherwise the record still in memory could
            // pass for one read from the file.
            CGData.Data = new CGSubData();
            SaveController.Load();
            return CGData.Data;
        });
    }

    private static Gen<FuzzInput> CarCases() => Binary("car record", Encode(Samples.Car()));

    /// <summary>
    /// Same sequence as GlobalCheck, but the record lives in an entry made for this case instead of
    /// in static state.
    /// </summary>
    private static void CarCheck(FuzzInput input, FuzzCase c)
    {
        var entry = new CarSO(Samples.Car());
        var path = CarRecords.SavePath(entry)!;
        File.WriteAllBytes(path, input.bytes);
        CarRecords.LoadSaved(entry, "fuzz");
        c.AtMostOneLine("loading a car record");
        c.NothingLost(path, input.bytes);
        SavesAndReadsBack(c, path, () => CarRecords.Save(entry, "fuzz"), () =>
        {
            // A second entry made from the same sample: a load that did nothing would leave the
            // sample's values here, not those just saved from the first entry.
            var again = new CarSO(Samples.Car());
            CarRecords.LoadSaved(again, "fuzz");
            return again.CarData;
        });
    }

    // Whatever was read, the next save writes a file that the next start reads without a word, as saved.
    private static void SavesAndReadsBack(FuzzCase c, string path, Action save, Func<object> load)
    {
        // The mark is taken after the damaged load, so the problem that load was allowed to report
        // does not count against the save or the second load.
        var mark = c.Mark();
        save();
        c.NoLine(mark, "saving after the load");
        // Read before load runs, so the comparison uses exactly what the save wrote even if
        // loading touches the file.
        var written = File.ReadAllBytes(path);
        var loaded = load();
        c.NoLine(mark, "loading what was saved");
        // Records are compared by encoding the loaded one again, which covers whatever the encoder
        // writes without needing an equality method on the record types.
        FuzzCase.Check(Encode(loaded).AsSpan().SequenceEqual(written), "the record read back is not the record saved");
    }

    /// <summary>
    /// In a raw string literal the backslashes reach the JSON as they stand, so the name mixes
    /// plain Persian letters with an escape and an escaped surrogate pair. The float is stored as a
    /// text.
    /// </summary>
    private static readonly byte[] PrefsSample = Encoding.UTF8.GetBytes("""
        {
          "coins": { "type": "int", "value": 40 },
          "name": { "type": "string", "value": "سارا \u00e9\ud83d\ude00" },
          "volume": { "type": "float", "value": "0.5" }
        }
        """);

    /// <summary>
    /// Builds the cases that random edits would rarely reach: each possible cut, deep nesting,
    /// large texts and keys, and broken escapes.
    /// </summary>
    private static List<(string, byte[])> PrefsCrafted()
    {
        var crafted = new List<(string, byte[])>();
        // Lengths run from 0, an empty file, to one byte short of the whole sample. Some cuts fall
        // inside a multi-byte letter.
        for (var length = 0; length < PrefsSample.Length; length++)
        {
            crafted.Add(($"cut at {length}", PrefsSample[..length]));
        }
        // 63, 64 and 65 straddle 64, the default depth limit of System.Text.Json. The object form
        // has one level more than its label because of the outer object: depth 10 opens 11
        // objects, hence depth + 1 closing braces.
        foreach (var depth in new[] { 10, 63, 64, 65, 1000, 100_000 })
        {
            crafted.Add(($"arrays nested {depth} deep", Encoding.ASCII.GetBytes(new string('[', depth) + new string(']', depth))));
            crafted.Add(($"objects nested {depth} deep", Encoding.ASCII.GetBytes("{\"k\": " + string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth + 1))));
        }
        // The last two sizes lie on either side of 1 MiB (1,048,576). With (1 << 20) - 64 the text
        // is 1,048,512 long and its wrapping adds 38 bytes, so the whole file stays just under;
        // with (1 << 20) + 1 the text alone is over.
        foreach (var size in new[] { 1 << 10, 1 << 16, (1 << 20) - 64, (1 << 20) + 1 })
        {
            crafted.Add(($"a text of {size}", Encoding.ASCII.GetBytes("{\"s\": {\"type\": \"string\", \"value\": \"" + new string('x', size) + "\"}}")));
            crafted.Add(($"a key of {size}", Encoding.ASCII.GetBytes("{\"" + new string('k', size) + "\": {\"type\": \"int\", \"value\": 1}}")));
        }
        // The doubled backslashes put the escape itself into the JSON: a lone high surrogate, a
        // lone low one, two high ones, a NUL and one that is not hexadecimal. Each is tried as a
        // value and as a key.
        foreach (var escape in new[] { "\\ud800", "\\udc00x", "\\ud83d\\ud83d", "\\u0000", "\\uZZZZ" })
        {
            crafted.Add(($"the escape {escape}", Encoding.ASCII.GetBytes("{\"s\": {\"type\": \"string\", \"value\": \"" + escape + "\"}, \"" + escape + "\": 1}")));
        }
        return crafted;
    }

    private static Gen<FuzzInput> PrefsCases() => Gen.Frequency(
        (3, Mutations.Bytes("prefs", PrefsSample)),
        (4, Mutations.Json("prefs", Encoding.UTF8.GetString(PrefsSample))));

    /// <summary>
    /// Loads the damaged file, then changes one value, saves and loads again. A refusal to save is
    /// accepted if it is reported.
    /// </summary>
    private static void PrefsCheck(FuzzInput input, FuzzCase c)
    {
        var path = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        File.WriteAllBytes(path, input.bytes);
        PlayerPrefs.Reload();
        // The results do not matter: a damaged entry may be missing or of another type, and asking
        // for it must still not throw. The key "s" is the one the crafted cases use.
        _ = PlayerPrefs.GetString("name");
        _ = PlayerPrefs.GetInt("coins");
        _ = PlayerPrefs.GetFloat("volume");
        _ = PlayerPrefs.HasKey("s");
        c.AtMostOneLine("loading the prefs");
        c.NothingLost(path, input.bytes);
        // A mark is a position in c.problems, as the Skip below shows, so a mark above 0 means
        // that the load itself reported something.
        var mark = c.Mark();
        // 41 differs from the sample's 40, so a save that silently did nothing is caught when the
        // value is read back.
        PlayerPrefs.SetInt("coins", 41);
        PlayerPrefs.Save();
        // Prefs too large to save are said so, and kept in memory.
        var refused = c.problems.Skip(mark).Any(p => p.Contains("is not saved", StringComparison.Ordinal));
        if (!refused)
        {
            c.NoLine(mark, "saving the prefs");
        }
        if (mark > 0)
        {
            // Whatever the load could not use is still beside the file the save wrote.
            c.NothingLost(path, input.bytes);
        }
        PlayerPrefs.Reload();
        FuzzCase.Check(refused || PlayerPrefs.GetInt("coins") == 41, "the value saved did not come back");
        PlayerPrefs.Reload();
    }

    /// <summary>
    /// Serialized anew on each access; the generators read it while they are being built, not for
    /// each case.
    /// </summary>
    private static byte[] ShippedJson => JsonSaveSystem.ToJsonBytes(ShippedConstants.Create());

    private static Gen<FuzzInput> DocumentCases()
    {
        var record = Encoding.UTF8.GetString(ShippedJson);
        // Six layouts around the damaged text t: complete, without the first marker, after a note,
        // after a valid piece, before a valid piece, and twice within one piece. The valid
        // neighbours test whether damage in one piece disturbs the reading of another.
        var wraps = Gen.OneOf<Func<string, string>>(
            t => Piece + t,
            t => GrabOnlineValues.RecordMarker + t,
            t => "a note first\n" + Piece + t + "\n",
            t => Piece + record + Piece + t,
            t => Piece + t + Piece + record,
            t => Piece + t + GrabOnlineValues.RecordMarker + t);
        return Gen.Frequency(
            (2, Mutations.Bytes("remote document", Encoding.UTF8.GetBytes(Piece + record), Encoding.UTF8.GetBytes(Piece + record + Piece + record))),
            (5, wraps.SelectMany(wrap => Mutations.Json("remote document", record, wrap))));
    }

    private static void DocumentCheck(FuzzInput input, FuzzCase c)
    {
        // As a download is read: UTF-8, a byte order mark dropped.
        var bytes = input.bytes.AsSpan();
        // Encoding.UTF8 turns invalid bytes into U+FFFD instead of throwing, so each input yields
        // a text for the document reader.
        var text = Encoding.UTF8.GetString(bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes);
        var document = ConstantsDocument.Read(text);
        // Called before the null test, so a refused document must be describable too.
        _ = document.Describe();
        // Refusing the document is a valid outcome, and the case ends there.
        if (document.record is not { } record)
        {
            return;
        }
        Use(record);
        // Taken, it becomes the cache the next start reads.
        File.WriteAllBytes(JsonSaveSystem.FullPath("ConstantValues"), document.json!);
        var mark = c.Mark();
        var taken = StartValues(out var holder);
        c.NoLine(mark, "reading the cache made from a downloaded record");
        // Compares bytes, so a value that changes in the round trip through the cache fails even
        // if it still parses.
        FuzzCase.Check(JsonSaveSystem.ToJsonBytes(taken).AsSpan().SequenceEqual(document.json), "the cache does not read back as the record taken");
        EngineObject.DestroyImmediate(holder);
    }

    private static Gen<FuzzInput> CacheCases() => Gen.Frequency(
        (2, Mutations.Bytes("remote cache", ShippedJson)),
        (5, Mutations.Json("remote cache", Encoding.UTF8.GetString(ShippedJson))));

    /// <summary>
    /// Starts twice on the same file. The first start may report one problem; the second must
    /// report none, so the first has to leave behind a cache that reads cleanly.
    /// </summary>
    private static void CacheCheck(FuzzInput input, FuzzCase c)
    {
        var path = JsonSaveSystem.FullPath("ConstantValues");
        File.WriteAllBytes(path, input.bytes);
        var values = StartValues(out var first);
        c.AtMostOneLine("reading the cache");
        c.NothingLost(path, input.bytes);
        Use(values);
        // Marked after the first start, so its permitted problem is not counted again.
        var mark = c.Mark();
        StartValues(out var second);
        c.NoLine(mark, "reading the cache at the next start");
        EngineObject.DestroyImmediate(first);
        EngineObject.DestroyImmediate(second);
    }

    /// <summary>
    /// Runs the start-up path on a new component. FirstEntryValues must be set before
    /// TakeStartValues, and the result comes from the static ConstValues. The caller owns the
    /// holder and destroys it.
    /// </summary>
    private static GrabOnlineValues.Constant_values StartValues(out GameObject holder)
    {
        holder = new GameObject("Online Values");
        var values = holder.AddComponent<GrabOnlineValues>();
        values.FirstEntryValues = ShippedConstants.Create();
        values.TakeStartValues();
        return GrabOnlineValues.ConstValues;
    }

    // What the game does with a record: every list and text there, every notification scheduled.
    private static void Use(GrabOnlineValues.Constant_values record)
    {
        // Checked before the loops, which would otherwise fail on a null list with a less telling
        // error.
        FuzzCase.Check(record.In_AppMessage is not null && record.Notifications is not null && record.RewardsTable is not null
            && record.RaceRewardsBaseOnPostions is not null && record.RaceScoreBaseOnPositions is not null, "a list of the record is null");
        foreach (var message in record.In_AppMessage!)
        {
            FuzzCase.Check(message is not null && message.Title is not null && message.Message is not null && message.ImageURL is not null
                && message.ButtonTitle is not null && message.URL is not null, "a message or one of its texts is null");
            // The loopback address stands for the place the document came from, against which the
            // picture's address is worked out. Nothing is fetched here.
            var picture = In_AppMessaging.PictureAddress("http://127.0.0.1:8080/constants.txt", message!.ImageURL!);
            // Null, meaning no picture, is accepted. Otherwise the address must start with "http",
            // which also admits https, so a damaged ImageURL cannot turn into a file path.
            FuzzCase.Check(picture is null || picture.StartsWith("http", StringComparison.Ordinal), $"the picture \"{message.ImageURL}\" is fetched from {picture}");
        }
        foreach (var reward in record.RewardsTable!)
        {
            FuzzCase.Check(reward.RewardTitle is not null, "a reward's title is null");
        }
        foreach (var entry in record.Notifications!)
        {
            // The fixed Now keeps the local notification the same whenever the case is replayed.
            var local = AndroidNotifications.ToLocal(entry, Now.DateTime);
            FuzzCase.Check(local.Title is not null && local.Text is not null && local.IntentData is not null, "a notification's text is null");
        }
    }

    /// <summary>
    /// One ad has an empty picture and an https link, the other a relative picture path and an http
    /// link, so both forms are damaged.
    /// </summary>
    private static readonly string AdSample = """
        {"Ads": [
          {"Id": "garage-paint", "Title": "رنگ تازه برای ماشینت", "Text": "در گاراژ رنگ بدنه را عوض کن.", "Picture": "", "CallToAction": "بیشتر بدانید", "Link": "https://example.com/khiaban/garage"},
          {"Id": "night-race", "Title": "مسابقهٔ شبانه", "Text": "با چراغ‌های روشن مسابقه بده.", "Picture": "pictures/race.png", "CallToAction": "ببینید", "Link": "http://127.0.0.1:8080/race"}
        ]}
        """;

    private static Gen<FuzzInput> AdCases() => Gen.Frequency(
        (2, Mutations.Bytes("ad inventory", Encoding.UTF8.GetBytes(AdSample))),
        (5, Mutations.Json("ad inventory", AdSample)));

    private static void AdCheck(FuzzInput input, FuzzCase c)
    {
        var inventory = AdInventory.Parse(Encoding.UTF8.GetString(input.bytes), "fuzz");
        foreach (var ad in inventory.ads)
        {
            // The title must have text; the others need only be non-null, as the sample's empty
            // Picture shows.
            FuzzCase.Check(ad.Title.Length > 0 && ad.Text is not null && ad.Picture is not null && ad.CallToAction is not null && ad.Id is not null, "an ad kept has a text missing");
            FuzzCase.Check(AdInventory.IsWebLink(ad.Link), $"an ad kept leads to \"{ad.Link}\"");
        }
        // The inventory may have ended up with no ads at all, and asking for the next one must
        // still not throw.
        _ = inventory.Next();
    }

    /// <summary>
    /// The sample is made once, when the generator is built, by running the notification centre
    /// itself; that writes and then deletes the state file.
    /// </summary>
    private static Gen<FuzzInput> NotificationCases()
    {
        var valid = NotificationSample();
        return Gen.Frequency(
            (2, Mutations.Bytes("notification schedule", valid)),
            (5, Mutations.Json("notification schedule", Encoding.UTF8.GetString(valid))));
    }

    private static string NotificationPath => Path.Combine(Application.persistentDataPath, NotificationCenter.StateFileName);

    // The file as the game leaves it: a permission, a channel, a one-off and a repeat waiting, one shown.
    private static byte[] NotificationSample()
    {
        // The sample is recorded a day before Now, the time at which NotificationCheck loads it.
        StartNotifications(Now.AddDays(-1));
        NotificationCenter.RequestPermission(NotificationCenter.PostNotificationsPermission);
        NotificationCenter.RegisterChannel(new NotificationChannel { Id = "default_channel", Name = "Default", VibrationPattern = [0, 250] });
        // Due one second before the sample's clock, so DeliverDue shows it. Its 24-hour repeat
        // then falls one second before Now and is due again when the check runs, while the one-off
        // below still has two hours to wait.
        NotificationCenter.SendNotification(new LocalNotification { Title = "باک پر است", Text = "برگردید", IntentData = "fuel", FireTime = Now.AddDays(-1).AddSeconds(-1).LocalDateTime, RepeatInterval = TimeSpan.FromHours(24) }, "default_channel");
        NotificationCenter.SendNotification(new LocalNotification { Title = "مسابقه", Text = "شروع شد", IntentData = "race", FireTime = Now.AddHours(2).LocalDateTime }, "default_channel");
        NotificationCenter.DeliverDue();
        // Read before the reset and the delete, so the bytes are those left by the delivery.
        var bytes = File.ReadAllBytes(NotificationPath);
        StopNotifications();
        File.Delete(NotificationPath);
        return bytes;
    }

    private static void NotificationCheck(FuzzInput input, FuzzCase c)
    {
        File.WriteAllBytes(NotificationPath, input.bytes);
        StartNotifications(Now);
        // Read before the problems are counted, so that a load put off until first use is counted
        // as well.
        _ = NotificationCenter.Pending;
        c.AtMostOneLine("loading the notification schedule");
        c.NothingLost(NotificationPath, input.bytes);
        NotificationCenter.SetLaunchIntent("fuel");
        _ = NotificationCenter.HasPermission(NotificationCenter.PostNotificationsPermission);
        NotificationCenter.DeliverDue();
        // The damaged file may have lost its channel, so it is registered again before a
        // notification is sent to it.
        NotificationCenter.RegisterChannel(new NotificationChannel { Id = "default_channel", Name = "Default" });
        NotificationCenter.SendNotification(new LocalNotification { Title = "t", FireTime = Now.AddMinutes(5).LocalDateTime, RepeatInterval = TimeSpan.FromHours(1) }, "default_channel");
        ((FixedClock)NotificationCenter.Clock).now = Now.AddDays(400);
        // The clock has just jumped 400 days, so the hourly repeat has 9,600 due times behind it,
        // and one call has to deal with them.
        NotificationCenter.DeliverDue();
        NotificationCenter.CancelAllNotifications();
        StopNotifications();
    }

    /// <summary>
    /// The reset comes first, so the display and clock assigned after it are the ones in use.
    /// NotificationCheck later casts the clock back to FixedClock to move it.
    /// </summary>
    private static void StartNotifications(DateTimeOffset now)
    {
        NotificationCenter.ResetForHost();
        NotificationCenter.Display = new QuietDisplay();
        NotificationCenter.Clock = new FixedClock { now = now };
    }

    /// <summary>
    /// Removes the delivery objects at once, not at the end of a frame, so the next case does not
    /// find them.
    /// </summary>
    private static void StopNotifications()
    {
        foreach (var delivery in EngineObject.FindObjectsOfType<NotificationDelivery>())
        {
            EngineObject.DestroyImmediate(delivery.gameObject);
        }
        NotificationCenter.ResetForHost();
    }

    /// <summary>
    /// Of seven parts, four are byte edits of valid pictures, two are false sizes, and one is both,
    /// with the two descriptions joined.
    /// </summary>
    private static Gen<FuzzInput> PictureCases() => Gen.Frequency(
        (4, Mutations.Bytes("picture", Pictures.Valid)),
        (2, Pictures.DeclaredSizes("picture")),
        (1, Pictures.DeclaredSizes("picture").SelectMany(sized => Mutations.Bytes("picture", sized.bytes).Select(edited => edited with { made = sized.made + "; " + edited.made }))));

    private static void PictureCheck(FuzzInput input, FuzzCase c)
    {
        if (Texture2D.TryDecode(input.bytes, out var texture, out var error))
        {
            // The pattern also fails on a null texture, so success must come with a picture whose
            // sides lie between 1 and MaxSize.
            FuzzCase.Check(texture is { width: >= 1 and <= Texture2D.MaxSize, height: >= 1 and <= Texture2D.MaxSize }, $"a picture of {texture?.width}x{texture?.height} was taken");
            EngineObject.DestroyImmediate(texture);
        }
        else
        {
            FuzzCase.Check(error.Length > 0, "a picture was refused without a reason");
        }
    }

    private static byte[] Encode(object record) => BinarySaver.Encode(record).written.ToArray();

    /// <summary>
    /// Time stands still until now is assigned, so a check decides exactly what is due.
    /// </summary>
    private sealed class FixedClock : TimeProvider
    {
        public DateTimeOffset now;

        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Completes each call immediately and shows nothing, so deliveries need no desktop and no
    /// waiting.
    /// </summary>
    private sealed class QuietDisplay : INotificationDisplay
    {
        /// <summary>
        /// Incremented before use, so the first id handed out is 1.
        /// </summary>
        private uint _next;

        public Action<uint>? Opened { get; set; }

        public Task<uint?> ShowAsync(NotificationChannel channel, LocalNotification notification) => Task.FromResult<uint?>(++_next);

        public Task CloseAsync(uint shownId) => Task.CompletedTask;

        public void Dispose()
        {
        }
    }
}
