/*
 * Feeds PlayerPrefs a long run of broken prefs files and checks that no exception gets out, that
 * time and memory stay bounded and that a value saved afterwards can be read back. Cases yields
 * the byte arrays one at a time: truncations, random edits, then crafted nesting, sizes and
 * escapes. Load puts each through the same round of write, reload, read, set, save and reload. All
 * cases share one folder and one growing error list, so Load removes the set-aside copies before
 * the next case.
 */
using System.Text;
using Xunit.Abstractions;

namespace Khiaban.Engine.Tests.Core;

/// <summary>
/// Every damaged form of a small valid prefs file, generated from a fixed seed: the prefs always
/// answer and save, within two seconds and 64 MiB per file.
/// </summary>
[Collection("Engine")]
public sealed class PrefsFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const long MaxBytesPerCase = 64L << 20;

    private static readonly byte[] Valid = Encoding.UTF8.GetBytes("""
        {
          "coins": { "type": "int", "value": 40 },
          "name": { "type": "string", "value": "سارا \u00e9\ud83d\ude00" },
          "volume": { "type": "float", "value": "0.5" }
        }
        """);

    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Read before the test switches it off, so that Dispose can put the global flag back.
    /// </summary>
    private readonly bool _console = Debug.WriteToConsole;

    public void Dispose()
    {
        Debug.WriteToConsole = _console;
        _folder.Dispose();
    }

    [Fact]
    public void No_damaged_or_crafted_prefs_file_escapes()
    {
        Debug.WriteToConsole = false;
        var cases = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The fixed seed gives the same cases on each run with the same runtime, so a failure can
        // be repeated.
        foreach (var bytes in Cases(new System.Random(2024)))
        {
            Load(bytes);
            cases++;
        }
        output.WriteLine($"prefs.json: {cases} cases in {clock.Elapsed.TotalSeconds:0.00} s");
        // Guards against a generator that stops early and lets the test pass on few files.
        Assert.True(cases > 1000, $"{cases} cases");
    }

    private static IEnumerable<byte[]> Cases(System.Random random)
    {
        // Every proper prefix, from no bytes to one byte short of the whole.
        for (var length = 0; length < Valid.Length; length++)
        {
            yield return Valid[..length];
        }
        for (var i = 0; i < 1500; i++)
        {
            var bytes = Valid.ToList();
            // One to four edits, as the upper bound is exclusive. The count check stops before an
            // index is drawn from an empty list.
            for (var n = random.Next(1, 5); n > 0 && bytes.Count > 0; n--)
            {
                var at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0:
                        // Flips a single bit, 0 to 7, of the chosen byte.
                        bytes[at] ^= (byte)(1 << random.Next(8));
                        break;
                    case 1:
                        bytes[at] = (byte)random.Next(256);
                        break;
                    case 2:
                        // Nine characters to pick from: the JSON punctuation and, last, byte 0x80,
                        // which is not valid UTF-8 when it stands alone.
                        bytes.Insert(at, (byte)"\\\"{}[]:,\u0080"[random.Next(9)]);
                        break;
                    default:
                        bytes.RemoveAt(at);
                        break;
                }
            }
            yield return [.. bytes];
        }
        // Crafted nesting and lengths.
        foreach (var depth in new[] { 10, 63, 64, 65, 1000, 100_000 })
        {
            // Depths 63, 64 and 65 straddle System.Text.Json's default limit of 64; the largest
            // would overflow the stack of a parser that recurses without one.
            yield return Encoding.ASCII.GetBytes(new string('[', depth) + new string(']', depth));
            // One more closing brace than the depth, for the outer object that holds "k".
            yield return Encoding.ASCII.GetBytes("{\"k\": " + string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth + 1));
        }
        foreach (var size in new[] { 1 << 10, 1 << 16, (1 << 20) - 64, (1 << 20) + 1 })
        {
            // The third size leaves 64 bytes for the JSON around it, so the file stays just under
            // 1 MiB; the fourth goes over. The same sizes are used for a value here and for a key
            // below.
            yield return Encoding.ASCII.GetBytes("{\"s\": {\"type\": \"string\", \"value\": \"" + new string('x', size) + "\"}}");
            yield return Encoding.ASCII.GetBytes("{\"" + new string('k', size) + "\": {\"type\": \"int\", \"value\": 1}}");
        }
        foreach (var escape in new[] { "\\ud800", "\\udc00x", "\\ud83d\\ud83d", "\\u0000", "\\uZZZZ" })
        {
            // Lone or mismatched surrogates, a NUL and bad hex digits, each tried both as a value
            // and as a key.
            yield return Encoding.ASCII.GetBytes("{\"s\": {\"type\": \"string\", \"value\": \"" + escape + "\"}, \"" + escape + "\": 1}");
        }
    }

    private void Load(byte[] bytes)
    {
        // Counts this thread's allocations only, which covers the load and save as far as they run
        // on the calling thread.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        File.WriteAllBytes(_folder.prefsFile, bytes);
        PlayerPrefs.Reload();
        try
        {
            _ = PlayerPrefs.GetString("name");
            _ = PlayerPrefs.GetInt("coins");
            _ = PlayerPrefs.GetFloat("volume");
            _ = PlayerPrefs.HasKey("s");
            PlayerPrefs.SetInt("coins", 41);
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            // The first 96 bytes in hex are shown because the damaged content may not be printable
            // text.
            Assert.Fail($"{e.GetType().Name} escaped for {Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 96)))}: {e.Message}");
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"a case took {clock.Elapsed.TotalSeconds:0.00} s");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(allocated < MaxBytesPerCase, $"a case allocated {allocated} bytes");
        // What was saved must read back (unless the prefs were too large to save, which is said in the log).
        var refused = _folder.errors.Count > 0 && _folder.errors[^1].Contains("is not saved", StringComparison.Ordinal);
        PlayerPrefs.Reload();
        Assert.True(refused || PlayerPrefs.GetInt("coins") == 41, $"the saved value did not come back for {Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 96)))}");
        // The pattern also matches copies with something after ".damaged", so they do not pile up
        // over the run.
        foreach (var aside in Directory.GetFiles(_folder.path, "prefs.json.damaged*"))
        {
            File.Delete(aside);
        }
    }
}
