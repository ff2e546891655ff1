/*
 * Checks how PlayerPrefs behaves when its file on disk is damaged, unreadable or surrounded by
 * leftover temp files. Each test writes files straight into a temporary data folder and then uses
 * the static PlayerPrefs calls; the first read loads the file, so the bad content must be in place
 * before it. Damaged content is moved to a ".damaged" copy and saving goes on, whereas an
 * unreadable file blocks saving and values live in memory only.
 */
using System.Text;

namespace Khiaban.Engine.Tests.Core;

/// <summary>A prefs file that a bad byte, a hand or a full disk spoilt: the game goes on with defaults and the file is kept for the player.</summary>
[Collection("Engine")]
public sealed class HostilePrefsFileTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF occurs nowhere in UTF-8.
    /// The surrogate row is plain ASCII on disk and goes wrong only when the escape is decoded. The
    /// last row is well-formed JSON, refused for its size of over 1,100,000 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> SpoiltFiles => new()
    {
        { "invalid UTF-8 in a value", [.. "{\"name\": {\"type\": \"string\", \"value\": \"a"u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "invalid UTF-8 in a key", [.. "{\"n"u8, 0xFF, .. "\": {\"type\": \"int\", \"value\": 1}}"u8] },
        { "an escaped lone surrogate", "{\"name\": {\"type\": \"string\", \"value\": \"\\ud800\"}}"u8.ToArray() },
        { "a file over a megabyte", [.. "{\"pad\": {\"type\": \"string\", \"value\": \""u8, .. Enumerable.Repeat((byte)'x', 1_100_000), .. "\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(SpoiltFiles))]
    public void A_spoilt_file_is_set_aside_and_the_prefs_go_on_with_defaults(string kind, byte[] content)
    {
        File.WriteAllBytes(_folder.prefsFile, content);

        Assert.Equal("none", PlayerPrefs.GetString("name", "none"));
        var error = Assert.Single(_folder.errors);
        Assert.Contains(_folder.prefsFile, error);
        // The copy must match byte for byte, so nothing the player had is lost by re-encoding.
        Assert.Equal(content, File.ReadAllBytes(_folder.prefsFile + ".damaged"));

        PlayerPrefs.SetString("name", "Sara");
        PlayerPrefs.Save();
        // Drops the values in memory, so the next read proves that the save reached a sound file;
        // the error count stays at one.
        PlayerPrefs.Reload();
        Assert.Equal("Sara", PlayerPrefs.GetString("name"));
        Assert.Single(_folder.errors);
        // kind labels the row in the test results; this line merely uses the parameter.
        Assert.True(kind.Length > 0);
    }

    [Fact]
    public void A_second_spoilt_file_keeps_the_first_copy()
    {
        File.WriteAllBytes(_folder.prefsFile, [1]);
        // The query makes PlayerPrefs load the file, which sets it aside; Reload then lets the
        // next query load the second one.
        Assert.False(PlayerPrefs.HasKey("x"));
        PlayerPrefs.Reload();
        File.WriteAllBytes(_folder.prefsFile, [2]);
        Assert.False(PlayerPrefs.HasKey("x"));

        Assert.Equal([1], File.ReadAllBytes(_folder.prefsFile + ".damaged"));
        // The plain ".damaged" name is taken, so the second copy gets a longer name with a suffix.
        var second = Assert.Single(Directory.GetFiles(_folder.path, "prefs.json.damaged-*"));
        Assert.Equal([2], File.ReadAllBytes(second));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_saved_over()
    {
        // The setup relies on Unix file modes and link loops, so other systems leave here.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var root = Environment.UserName == "root";
        if (root)
        {
            // Permissions do not stop root; a loop of links cannot be opened by anyone.
            File.CreateSymbolicLink(_folder.prefsFile, _folder.prefsFile + ".loop");
            File.CreateSymbolicLink(_folder.prefsFile + ".loop", _folder.prefsFile);
        }
        else
        {
            File.WriteAllText(_folder.prefsFile, "{}");
            File.SetUnixFileMode(_folder.prefsFile, UnixFileMode.None);
        }

        // The failed read yields the caller's default, as a missing key would.
        Assert.Equal(3, PlayerPrefs.GetInt("coins", 3));
        PlayerPrefs.SetInt("coins", 9);
        // Both ways of writing are tried, and neither may touch the file.
        PlayerPrefs.Save();
        PlayerPrefs.FlushIfDirty();

        // The new value still holds for this session, although it was not written.
        Assert.Equal(9, PlayerPrefs.GetInt("coins"));
        Assert.Contains(_folder.errors, e => e.Contains("cannot read") && e.Contains("not saved over"));
        Assert.Contains(_folder.errors, e => e.Contains("is not saved over"));
        if (root)
        {
            // Replacing the file would have left a regular file here, so an intact link target
            // shows that nothing was written over it.
            Assert.Equal(_folder.prefsFile + ".loop", new FileInfo(_folder.prefsFile).LinkTarget);
        }
        else
        {
            // Reading has to be allowed again before the content can be compared.
            File.SetUnixFileMode(_folder.prefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal("{}", File.ReadAllText(_folder.prefsFile));
        }
    }

    [Fact]
    public void Another_writers_temp_file_stays_and_a_dead_writers_is_removed()
    {
        // Temp names carry the writer's process id. This one belongs to the running test process
        // and so counts as live; id 0 in the next counts as dead.
        var live = _folder.prefsFile + $".tmp-{Environment.ProcessId}-77";
        var dead = _folder.prefsFile + ".tmp-0-3";
        File.WriteAllText(live, "");
        File.WriteAllText(dead, "");

        PlayerPrefs.SetInt("lap", 1);
        PlayerPrefs.Save();

        Assert.True(File.Exists(live));
        Assert.False(File.Exists(dead));
        // The save leaves no temp file of its own: just the prefs file and the live writer's file
        // remain.
        Assert.Equal(["prefs.json", Path.GetFileName(live)], Directory.GetFiles(_folder.path).Select(Path.GetFileName).Where(n => n!.StartsWith("prefs", StringComparison.Ordinal)).Order());
        Assert.Contains("lap", Encoding.UTF8.GetString(File.ReadAllBytes(_folder.prefsFile)));
    }
}
