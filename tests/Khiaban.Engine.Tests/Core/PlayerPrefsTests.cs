/*
 * Checks that PlayerPrefs keeps typed values by key, writes them to prefs.json in the data folder
 * and reads them back. Most tests set values, call Save and then Reload, so that the asserts that
 * follow look at what reached the disk rather than at memory. Damage is put in by writing
 * prefs.json by hand before the first access, which works because the file is read only when a
 * value is next asked for. The prefs are static state, so a fresh TempDataFolder per test supplies
 * the empty folder and collects the logged errors that the asserts count.
 */
using System.Text.Json;

namespace Khiaban.Engine.Tests.Core;

/// <summary>
/// PlayerPrefs and the data path are static, and xUnit does not run classes of one collection in
/// parallel, so tests sharing this name cannot change them under each other.
/// </summary>
[Collection("Engine")]
public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own folder and an
    /// empty error list.
    /// </summary>
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_keep_their_exact_value_and_type_across_a_reload()
    {
        // These are values a short decimal text or a plain equality check could lose: negative
        // zero, the smallest subnormal, NaN, infinity and a fraction with no exact decimal form.
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, 1f / 3f, float.NaN, float.PositiveInfinity];
        for (var i = 0; i < floats.Length; i++)
        {
            PlayerPrefs.SetFloat("f" + i, floats[i]);
        }
        PlayerPrefs.SetInt("coins", int.MinValue);
        // Quotes, a line break, braces and non-Latin letters all have to survive the JSON
        // escaping.
        PlayerPrefs.SetString("name", "خیابان \"ولی‌عصر\"\n{ }");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();

        for (var i = 0; i < floats.Length; i++)
        {
            // Comparing bits tells -0f from 0f, which compare equal as floats.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f" + i)));
        }
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("coins"));
        Assert.Equal("خیابان \"ولی‌عصر\"\n{ }", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));

        // Another type under the same key is the default, not a conversion.
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7));
        Assert.Equal(0, PlayerPrefs.GetInt("f0"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("coins", 2.5f));
        Assert.Equal("none", PlayerPrefs.GetString("coins", "none"));
        Assert.Empty(_folder.errors);
    }

    [Fact]
    public void Setting_another_type_replaces_the_value_and_deletes_last_across_a_reload()
    {
        PlayerPrefs.SetInt("k", 5);
        PlayerPrefs.SetString("k", "five");
        // A key holds one value of one type, so the string pushed the int out and GetInt falls
        // back to 0.
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
        Assert.Equal("five", PlayerPrefs.GetString("k"));

        PlayerPrefs.SetInt("gone", 1);
        Assert.True(PlayerPrefs.HasKey("gone"));
        PlayerPrefs.DeleteKey("gone");
        Assert.False(PlayerPrefs.HasKey("gone"));
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        // Checked again after the reload, because a delete that touched only memory would bring
        // the key back from the file.
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.True(PlayerPrefs.HasKey("k"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Equal(3, PlayerPrefs.GetInt("missing", 3));
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "random bytes", [0xFF, 0x00, 0x9C, 0x42, 0xFE, 0x01, 0x7B, 0x80] },
        { "truncated", "{\"coins\": {\"type\": \"int\", \"val"u8.ToArray() },
        { "array", "[1, 2, 3]"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_logged_read_as_empty_and_replaced_by_the_next_save(string kind, byte[] content)
    {
        File.WriteAllBytes(_folder.prefsFile, content);

        // This is the first access since the folder's Reload, so it is what loads the damaged
        // bytes and logs the error.
        Assert.False(PlayerPrefs.HasKey("coins"), kind);
        var error = Assert.Single(_folder.errors);
        Assert.Contains(_folder.prefsFile, error);
        // The copy has to be byte for byte what was found, since the save below overwrites
        // prefs.json.
        Assert.Equal(content, File.ReadAllBytes(_folder.prefsFile + ".damaged"));

        PlayerPrefs.SetInt("coins", 9);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(9, PlayerPrefs.GetInt("coins"));
        // Still the one error from the first load: the file written by Save was read back without
        // a complaint.
        Assert.Single(_folder.errors);
        using var json = JsonDocument.Parse(File.ReadAllBytes(_folder.prefsFile));
        Assert.Equal(JsonValueKind.Object, json.RootElement.ValueKind);
    }

    [Fact]
    public void Bad_entries_are_dropped_in_one_line_the_others_kept_and_the_file_as_it_was_kept_beside_it()
    {
        const string original = """
            {
              "good": { "type": "int", "value": 4 },
              "bad": { "type": "int", "value": "four" },
              "odd": { "type": "colour", "value": "red" },
              "bare": 12
            }
            """;
        File.WriteAllText(_folder.prefsFile, original);
        Assert.Equal(4, PlayerPrefs.GetInt("good"));
        Assert.False(PlayerPrefs.HasKey("bad"));
        var line = Assert.Single(_folder.errors);
        // Each dropped entry fails differently: "bad" has text where an int belongs, "odd" names
        // an unknown type and "bare" is not an object. One message lists all three in file order.
        Assert.Contains("3 entries \"bad\", \"odd\", \"bare\"", line);
        Assert.Contains(_folder.prefsFile + ".damaged", line);

        // The next save writes only what was read; what it drops is still in the copy.
        PlayerPrefs.SetInt("good", 5);
        PlayerPrefs.Save();
        Assert.Equal(original, File.ReadAllText(_folder.prefsFile + ".damaged"));
        Assert.DoesNotContain("four", File.ReadAllText(_folder.prefsFile));
    }

    [Fact]
    public void Changes_are_flushed_at_the_end_of_a_frame_only_when_something_changed()
    {
        // Nothing has been set yet, so the flush must not even create a file.
        PlayerPrefs.FlushIfDirty();
        Assert.False(File.Exists(_folder.prefsFile));

        PlayerPrefs.SetInt("lap", 1);
        PlayerPrefs.FlushIfDirty();
        Assert.True(File.Exists(_folder.prefsFile));

        // With the file gone, any write would show as a new file. Setting lap to the 1 it already
        // holds and deleting an absent key must not count as changes.
        File.Delete(_folder.prefsFile);
        PlayerPrefs.SetInt("lap", 1);
        PlayerPrefs.DeleteKey("never set");
        PlayerPrefs.FlushIfDirty();
        Assert.False(File.Exists(_folder.prefsFile));

        PlayerPrefs.SetInt("lap", 2);
        PlayerPrefs.FlushIfDirty();
        PlayerPrefs.Reload();
        Assert.Equal(2, PlayerPrefs.GetInt("lap"));
        // No temporary file may be left beside prefs.json once a flush is done.
        Assert.False(File.Exists(_folder.prefsFile + ".tmp"));
    }

    [Fact]
    public void The_host_writes_changes_at_the_end_of_the_frame_and_on_quit()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.dataPath, "prefs.json");
        PlayerPrefs.SetString("car", "peykan");
        // No Save is called here; the step itself has to flush the change.
        host.Step();
        Assert.Contains("peykan", File.ReadAllText(file));

        // A save on quit writes even without a change.
        File.Delete(file);
        host.Quit();
        Assert.True(File.Exists(file));
        Assert.Empty(host.errors);
    }

    [Fact]
    public void An_unusable_folder_is_logged_and_the_values_stay_in_memory()
    {
        // A regular file where the folder should be: no folder can be made there, even as root.
        var blocker = Path.Combine(_folder.path, "blocker");
        File.WriteAllText(blocker, "");
        Application.persistentDataPath = Path.Combine(blocker, "data");

        PlayerPrefs.SetInt("score", 40);
        PlayerPrefs.Save();
        PlayerPrefs.FlushIfDirty();
        // The failed Save is the only error expected, so flushing at each frame end must not retry
        // and log the same failure again.
        PlayerPrefs.FlushIfDirty();
        Assert.Equal(40, PlayerPrefs.GetInt("score"));
        var error = Assert.Single(_folder.errors);
        Assert.Contains(Path.Combine(blocker, "data", "prefs.json"), error);

        // An explicit Save does try again, and so logs a second error.
        PlayerPrefs.Save();
        Assert.Equal(2, _folder.errors.Count);
    }

    [Fact]
    public void Switching_folders_writes_unsaved_changes_to_the_old_folder_first()
    {
        PlayerPrefs.SetInt("a", 1);
        var other = Path.Combine(_folder.path, "other");
        Application.persistentDataPath = other;
        // The new folder has no prefs, so a value still found here would have leaked over from the
        // old one.
        Assert.False(PlayerPrefs.HasKey("a"));

        Application.persistentDataPath = _folder.path;
        // The 1 can only come from the old folder's file, as no Save was called before the switch.
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.Empty(_folder.errors);
    }

    [Fact]
    public void Null_keys_and_values_are_logged_and_change_nothing()
    {
        PlayerPrefs.SetString("s", "kept");
        PlayerPrefs.SetString("s", null!);
        PlayerPrefs.SetInt(null!, 1);
        PlayerPrefs.DeleteKey("");
        Assert.Equal(5, PlayerPrefs.GetInt(null!, 5));
        Assert.False(PlayerPrefs.HasKey(null!));
        Assert.Equal("kept", PlayerPrefs.GetString("s"));
        // One error for each of the five refused calls: two sets, one delete and two reads. The
        // reads still answer, with the given default and with false.
        Assert.Equal(5, _folder.errors.Count);
    }
}
