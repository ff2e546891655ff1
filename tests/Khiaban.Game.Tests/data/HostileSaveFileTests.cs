/*
 * Puts saves that are damaged, crafted or wrong in content where the game looks for them, loads
 * and saves through the game's own calls, and checks what is left on disk, in memory and in the
 * log. The tests on BinarySaver alone expect either the record or an InvalidDataException that
 * says what is wrong. Those on cars go through CarFixture, and those on the global record through
 * SaveController and CGData.Data. The engine keeps static state such as the log event and the
 * scene registry, so the class runs in the Engine collection, whose tests do not overlap.
 */
using Khiaban.Engine;
using Khiaban.Fuzzing;
using Khiaban.Game.data;
using Khiaban.Game.Tests.vehicle;

namespace Khiaban.Game.Tests.data;

/// <summary>Save files as a damaged disk, a bad copy or a hostile hand makes them: none may crash the game, misplace a save or lose progress.</summary>
[Collection("Engine")]
public sealed class HostileSaveFileTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public HostileSaveFileTests()
    {
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    /// <summary>
    /// The name is joined without a separator, so with a data folder called files the record lies
    /// beside that folder and not in it.
    /// </summary>
    private string GlobalPath => _game.host.dataPath + SaveController.FileName;

    /// <summary>
    /// Builds the value of one field with depth levels of nesting, closed by a null. A level takes
    /// two bytes for arrays in arrays and six for records in arrays, so 60,000 levels come to
    /// 120,001 and 360,001 bytes: small files that would cost a recursive reader at least one call
    /// a level.
    /// </summary>
    private static byte[] Nested(string kind, int depth)
    {
        var value = new List<byte>();
        for (var i = 0; i < depth; i++)
        {
            if (kind == "arrays in arrays")
            {
                value.AddRange([SaveTag.ArrayOf | SaveTag.Record, 1]);
            }
            else
            {
                // An array holding one record, whose one field is the next array.
                value.AddRange([SaveTag.ArrayOf | SaveTag.Record, 1, SaveTag.Record, 0, 1, 0]);
            }
        }
        value.Add(SaveTag.Null);
        return [.. value];
    }

    [Theory]
    [InlineData("CGSubData", "arrays in arrays")]
    [InlineData("CarData", "arrays in arrays")]
    [InlineData("CGSubData", "records in arrays")]
    [InlineData("CarData", "records in arrays")]
    public void A_deeply_nested_unknown_field_is_refused_instead_of_overflowing_the_stack(string type, string kind)
    {
        var path = _game.root.File("deep");
        File.WriteAllBytes(path, SaveBytes.WithUnknownField(type, Nested(kind, 60_000)));
        // A stack overflow ends a .NET process and cannot be caught, so a reader without a depth
        // limit would take the whole test run down here instead of failing one case.
        var error = Assert.Throws<InvalidDataException>(() => BinarySaver.ReadFromBinaryFile<object>(path));
        Assert.Contains(path, error.Message);

        // A few levels of records are still stepped over, so that a field a later build adds does not cost a save.
        if (kind == "records in arrays")
        {
            File.WriteAllBytes(path, SaveBytes.WithUnknownField(type, Nested(kind, 3)));
            Assert.NotNull(BinarySaver.ReadFromBinaryFile<object>(path));
        }
    }

    [Fact]
    public void A_lone_surrogate_comes_back_unchanged_and_valid_texts_keep_their_bytes()
    {
        var path = _game.root.File("surrogates");
        var car = Records.FullCar();
        // Each surrogate here lacks its partner: the high one is followed by a space, and the low
        // ones follow a letter. UTF-8 has no form for these, and .NET's default encoder would put
        // U+FFFD in their place, so an exact match needs another way of storing them.
        car.PlaquesText = "۱۲\uD83D ب\uDE00x\uDC00";
        car.Name = "\uD800";
        BinarySaver.WriteToBinaryFile(path, car, false);
        var back = BinarySaver.ReadFromBinaryFile<CarData>(path);
        Assert.Equal(car.PlaquesText, back.PlaquesText);
        Assert.Equal(car.Name, back.Name);

        // A valid text, paired surrogates too, is stored as UTF-8, as every save so far holds it.
        var global = BinarySaver.Encode(new CGSubData { RacerCarTag = "a😀" }).written.ToArray();
        // The expected bytes are a tag, the length and the UTF-8 text. The length counts bytes and
        // not characters: the letter a takes one and the emoji four, which gives 5. PlayerBody is
        // a text that a new CGSubData already holds.
        byte[] player = [SaveTag.String, 10, .. "PlayerBody"u8];
        byte[] racer = [SaveTag.String, 5, .. "a😀"u8];
        Assert.True(global.AsSpan().IndexOf(player) > 0);
        Assert.True(global.AsSpan().IndexOf(racer) > 0);
    }

    public static TheoryData<string, string> CraftedFiles => new()
    {
        { "reserved header bytes set", "reserved bytes" },
        { "a text longer than a record holds", "longer than the 4096" },
        { "an array of a hundred thousand flags", "more than the 65536" },
        { "a file over a megabyte", "too large" },
    };

    [Theory]
    [MemberData(nameof(CraftedFiles))]
    public void A_crafted_file_is_refused_with_what_is_wrong(string kind, string expected)
    {
        var path = _game.root.File("crafted");
        byte[] Text(int length) => [SaveTag.String, .. SaveBytes.VarUInt(length), .. Enumerable.Repeat((byte)'x', length)];
        // The last two cases are both over the limit of 65,536 elements. With 1,100,000 flags the
        // file must be refused as too large, so the size has to be checked before the element
        // count.
        var bytes = kind switch
        {
            "reserved header bytes set" => Reserved(),
            "a text longer than a record holds" => SaveBytes.WithUnknownField("CGSubData", Text(15 << 10)),
            "an array of a hundred thousand flags" => SaveBytes.WithUnknownField("CarData", [SaveTag.ArrayOf | SaveTag.Boolean, .. SaveBytes.VarUInt(100_000), .. new byte[100_000]]),
            _ => SaveBytes.WithUnknownField("CGSubData", [SaveTag.ArrayOf | SaveTag.Boolean, .. SaveBytes.VarUInt(1_100_000), .. new byte[1_100_000]]),
        };
        File.WriteAllBytes(path, bytes);
        var error = Assert.Throws<InvalidDataException>(() => BinarySaver.ReadFromBinaryFile<object>(path));
        Assert.Contains(expected, error.Message);

        static byte[] Reserved()
        {
            var good = BinarySaver.Encode(new CGSubData()).written.ToArray();
            // Byte 6 lies in the header, before the payload length at 8 and the checksum at 12.
            // The checksum covers the payload alone, so it still matches and the reserved bytes
            // are what the reader must object to.
            good[6] = 1;
            return good;
        }
    }

    [Theory]
    [InlineData("Sepidar")]
    [InlineData("/../escaped")]
    [InlineData("")]
    public void A_cars_save_goes_to_the_file_of_its_catalogue_entry_whatever_name_the_file_holds(string storedName)
    {
        var fixture = new CarFixture(carName: "Chakavak");
        var stored = CarFixture.Record(storedName);
        // The price marks the record: finding 77 later shows that the stored file was read, and
        // not replaced by the factory record because of its odd name.
        stored.CarPrice = 77;
        BinarySaver.WriteToBinaryFile(_game.host.dataPath + "Chakavak", stored, false);

        var car = fixture.Place();
        Assert.Equal(77, fixture.entry.CarData.CarPrice);
        Assert.Equal("Chakavak", fixture.entry.CarData.Name);
        car.Save();

        Assert.Equal(_game.host.dataPath + "Chakavak", car.savePath);
        Assert.Equal(77, BinarySaver.ReadFromBinaryFile<CarData>(car.savePath).CarPrice);
        // Joined to the data path, /../escaped would lead to a file called escaped in the root.
        // The full listing of the root shows that neither it nor any other extra file was made.
        Assert.Equal(["files", "filesChakavak"], Directory.GetFileSystemEntries(_game.root.path).Select(Path.GetFileName).Order());
        Assert.Empty(_game.host.errors);
    }

    public static TheoryData<string> BrokenCars => ["no GearBox", "engine tables of different lengths", "levels out of range", "bought lists of the wrong length", "no colour", "a wheel outside the parts", "a long plate"];

    [Theory]
    [MemberData(nameof(BrokenCars))]
    public void A_broken_car_record_is_mended_from_the_factory_record_with_one_log_line(string kind)
    {
        var fixture = new CarFixture(carName: "Mended Car");
        var factory = CarFixture.Record("Mended Car");
        var stored = CarFixture.Record("Mended Car");
        switch (kind)
        {
            case "no GearBox":
                stored.GearBox = null!;
                break;
            case "engine tables of different lengths":
                stored.EngineTorque = [100f];
                break;
            case "levels out of range":
                (stored.CurrentGearBox, stored.CurrentEngineTorque) = (9, -1);
                break;
            case "bought lists of the wrong length":
                (stored.BoughtWheels, stored.BoughtTexture, stored.BoughtSpoilers) = ([true], [false, false, true, true], null!);
                break;
            case "no colour":
                stored.WheelColor = null!;
                break;
            case "a wheel outside the parts":
                (stored.DefaultWheel, stored.WheelIndex) = (false, 7);
                break;
            default:
                // The digit takes two bytes in UTF-8, so the text is 2,000 bytes long, under the
                // reader's 4096: it loads, and the mend has to shorten it.
                stored.PlaquesText = new string('۸', 1000);
                break;
        }
        BinarySaver.WriteToBinaryFile(_game.host.dataPath + "Mended Car", stored, false);
        var warnings = new List<string>();
        void OnLog(LogType type, string message)
        {
            if (type == LogType.Warning)
            {
                warnings.Add(message);
            }
        }
        Debug.MessageLogged += OnLog;
        try
        {
            fixture.Place();
            _game.host.Step(2);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }

        var live = fixture.entry.CarData;
        Assert.Contains("Mended Car", Assert.Single(warnings));
        Assert.Empty(_game.host.errors);
        switch (kind)
        {
            case "no GearBox":
                Assert.Equal(factory.GearBox, live.GearBox);
                break;
            case "engine tables of different lengths":
                Assert.Equal(factory.EngineTorqueRPM, live.EngineTorqueRPM);
                Assert.Equal(factory.EngineTorque, live.EngineTorque);
                break;
            case "levels out of range":
                Assert.Equal((2, 0), (live.CurrentGearBox, live.CurrentEngineTorque));
                break;
            case "bought lists of the wrong length":
                // Flags that fit are kept, the list is cut or filled with false to the expected
                // length, and the first entry becomes true. So [true] grows to [true, false],
                // [false, false, true, true] becomes [true, false, true], and a null list becomes
                // [true, false].
                Assert.Equal([true, false], live.BoughtWheels);
                Assert.Equal([true, false, true], live.BoughtTexture);
                Assert.Equal([true, false], live.BoughtSpoilers);
                break;
            case "no colour":
                Assert.Equal(factory.WheelColor.GetColor(), live.WheelColor.GetColor());
                break;
            case "a wheel outside the parts":
                Assert.True(live.DefaultWheel);
                break;
            default:
                Assert.Equal(CarRecords.MaxPlateLength, live.PlaquesText.Length);
                break;
        }
    }

    [Theory]
    [InlineData("global record")]
    [InlineData("car record")]
    public void A_damaged_file_is_set_aside_before_the_next_save_and_an_older_copy_is_kept(string kind)
    {
        var fixture = kind == "car record" ? new CarFixture(carName: "Kept Car") : null;
        var path = fixture is null ? GlobalPath : _game.host.dataPath + "Kept Car";
        // Both files carry a header whose payload length, 200 and then 100, is far more than the
        // bytes that follow, so both are damaged; their different contents tell the copies apart
        // later.
        byte[] first = [.. "KHSV"u8, 1, 0, 0, 0, 200, 0, 0, 0, 1, 2, 3, 4, 5];
        byte[] second = [.. "KHSV"u8, 1, 0, 0, 0, 100, 0, 0, 0, 9, 9, 9, 9, 9];
        void LoadAndSave(byte[] damaged)
        {
            File.WriteAllBytes(path, damaged);
            if (fixture is null)
            {
                SaveController.Load();
                SaveController.Save();
            }
            else
            {
                var car = fixture.Place();
                car.Save();
                EngineObject.Destroy(car.gameObject);
                _game.host.Step();
            }
        }

        LoadAndSave(first);
        Assert.Equal(first, File.ReadAllBytes(path + ".damaged"));
        Assert.NotNull(BinarySaver.ReadFromBinaryFile<object>(path));

        LoadAndSave(second);
        // The plain .damaged name is already taken by the first file, so the second goes to a name
        // with a suffix and neither copy is lost.
        Assert.Equal(first, File.ReadAllBytes(path + ".damaged"));
        var older = Assert.Single(Directory.GetFiles(_game.root.path, Path.GetFileName(path) + ".damaged-*"));
        Assert.Equal(second, File.ReadAllBytes(older));
        Assert.Contains(_game.host.errors, e => e.Contains(path + ".damaged"));
    }

    [Fact]
    public void A_global_record_that_cannot_be_read_is_never_saved_over()
    {
        var path = GlobalPath;
        MakeUnreadable(path);
        CGData.Data.Money = 5;

        SaveController.Load();
        Assert.Equal(5, CGData.Data.Money);
        SaveController.Save();

        Assert.Contains(_game.host.errors, e => e.Contains(path) && e.Contains("does not save over it"));
        Assert.Contains(_game.host.errors, e => e.Contains(path) && e.Contains("not replaced"));
        Assert.False(File.Exists(path + ".damaged"));
        AssertUntouched(path);
    }

    internal static void AssertUntouched(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        if (Environment.UserName == "root")
        {
            // The link itself is read, not what it points at: a save that replaced the path would
            // have left a plain file, whose LinkTarget is null.
            Assert.Equal(path + ".loop", new FileInfo(path).LinkTarget);
            return;
        }
        // The permissions must come back first, as the test itself could not read the file under
        // mode None.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    /// <summary>A file that exists but cannot be opened: no permissions, or for root (whom permissions do not stop) a loop of links.</summary>
    internal static void MakeUnreadable(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        if (Environment.UserName != "root")
        {
            File.WriteAllBytes(path, [1, 2, 3]);
            File.SetUnixFileMode(path, UnixFileMode.None);
            return;
        }
        // A symbolic link may point at a name that does not exist yet; the second link then closes
        // the loop, and opening either one fails.
        File.CreateSymbolicLink(path, path + ".loop");
        File.CreateSymbolicLink(path + ".loop", path);
    }

    [Fact]
    public void Two_writers_on_one_file_never_break_each_others_saves()
    {
        var path = GlobalPath;
        BinarySaver.WriteToBinaryFile(path, new CGSubData(), false);
        var failures = 0;
        void Writer(int money)
        {
            for (var i = 0; i < 300; i++)
            {
                try
                {
                    // Each writer reads straight after its own write, at a moment when the other
                    // may be replacing the file. The value may be either one's, so only its being
                    // readable counts.
                    BinarySaver.WriteToBinaryFile(path, new CGSubData { Money = money }, false);
                    _ = BinarySaver.ReadFromBinaryFile<CGSubData>(path);
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }
        var one = new Thread(() => Writer(1));
        var two = new Thread(() => Writer(2));
        one.Start();
        two.Start();
        one.Join();
        two.Join();

        Assert.Equal(0, failures);
        Assert.Contains(BinarySaver.ReadFromBinaryFile<CGSubData>(path).Money, new[] { 1, 2 });
        // Nothing but the save may remain, so a temporary file left behind by either writer fails
        // the test.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(_game.root.path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData(null)]
    public void A_loading_scene_name_from_the_save_is_mended_when_it_names_no_scene(string? stored)
    {
        BinarySaver.WriteToBinaryFile(GlobalPath, new CGSubData { LoadingSceneName = stored!, Money = 9 }, false);
        SceneManager.RegisterScene("Loading", _ => { });
        SceneManager.RegisterScene("Town", _ => { });
        SceneManager.RegisterScene("Start", _ => Khiaban.Game.ui.SceneController.CreateKept(0.1f));
        _game.host.LoadScene("Start");
        _game.host.Step();
        SaveController.Load();
        Assert.Equal(9, CGData.Data.Money);

        Khiaban.Engine.EngineObject.FindObjectOfType<Khiaban.Game.ui.SceneController>()!.LoadScene("Town");
        _game.host.Step();
        // The change to Town passes through the scene named in the record, so a name left as
        // Nowhere or null would show here.
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        _game.host.StepSeconds(0.5f);
        Assert.Equal("Town", SceneManager.GetActiveScene().name);

        SaveController.Save();
        Assert.Equal("Loading", BinarySaver.ReadFromBinaryFile<CGSubData>(GlobalPath).LoadingSceneName);
        Assert.Empty(_game.host.errors);
    }
}
