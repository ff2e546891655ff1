/*
 * Checks the built-in songs as rendered sound, as song data and as files in a music folder. The
 * class fixture calls SongLibrary.EnsureSongs once on an empty temporary folder, and the tests
 * share the result. They only read from that folder: the two tests that need a special starting
 * state build a TempFolder of their own and copy the finished songs into it. ReadPcm turns a
 * stored .wav back into samples, for the loudness checks and for comparison with a fresh render.
 */
using System.Buffers.Binary;
using Khiaban.Game.content.music;

namespace Khiaban.Game.Tests.settings;

/// <summary>The game's songs, written once for the whole class into a folder of their own.</summary>
public sealed class SongFolder : IDisposable
{
    public SongFolder()
    {
        // Property initialisers run before the constructor body, so the folder already exists
        // here.
        written = SongLibrary.EnsureSongs(folder.path);
    }

    public TempFolder folder { get; } = new();

    /// <summary>
    /// The count EnsureSongs returned for the empty folder, which the first test expects to equal
    /// the number of built-in tracks.
    /// </summary>
    public int written { get; }

    public void Dispose() => folder.Dispose();
}

[Collection("Engine")]
public sealed class SongTests(SongFolder songs) : IClassFixture<SongFolder>
{
    /// <summary>
    /// Reads the header fields at fixed offsets and takes the samples from byte 44, so it only
    /// suits a plain RIFF header with no extra chunks before the data.
    /// </summary>
    private static (short[] samples, int channels, int rate, int bits) ReadPcm(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34));
        var data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // The data size is in bytes and a sample takes two. The channels stay interleaved, so a
        // stereo file gives two entries for each moment of sound.
        var samples = new short[data / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        }
        return (samples, channels, rate, bits);
    }

    [Fact]
    public void The_songs_are_a_minute_or_more_of_audible_16_bit_stereo_that_never_reaches_full_scale()
    {
        Assert.Equal(SongLibrary.builtInTracks.Count, songs.written);
        Assert.True(songs.written >= 3);
        foreach (var track in SongLibrary.builtInTracks)
        {
            var (samples, channels, rate, bits) = ReadPcm(Path.Combine(songs.folder.path, track.FileName + ".wav"));
            Assert.Equal((2, 44100, 16), (channels, rate, bits));
            // Halving the count turns stereo samples into frames: 5,292,000 samples are 2,646,000
            // frames, which at 44100 a second last exactly 60 s.
            Assert.True(samples.Length / 2 / 44100.0 >= 60.0, $"{track.FileName} lasts {samples.Length / 2 / 44100.0:F1} s");

            double sum = 0;
            var peak = 0;
            // Each quarter of the song has to carry sound, not just the loud part.
            var quarter = samples.Length / 4;
            for (var q = 0; q < 4; q++)
            {
                double part = 0;
                for (var i = q * quarter; i < (q + 1) * quarter; i++)
                {
                    var s = samples[i] / 32768.0;
                    part += s * s;
                    // The cast to int comes before Abs because -32768 has no positive counterpart
                    // in a short, and Math.Abs would throw on it.
                    peak = Math.Max(peak, Math.Abs((int)samples[i]));
                }
                sum += part;
                // The root of the mean square is the quarter's own loudness, so a silent stretch
                // can't hide behind a loud one.
                Assert.True(Math.Sqrt(part / quarter) > 0.05, $"{track.FileName}: quarter {q} is nearly silent");
            }
            var rms = Math.Sqrt(sum / samples.Length);
            Assert.InRange(rms, 0.1, 0.5);
            // In 16-bit terms the loudest sample must lie between 16384 and about 31130, which
            // leaves headroom below 32767.
            Assert.InRange(peak / 32768.0, 0.5, 0.95);
        }
    }

    [Fact]
    public void A_song_renders_to_the_same_samples_every_time()
    {
        var first = SongLibrary.builtInTracks[0].FileName;
        var again = SongLibrary.Render(first)!;
        // The clip counts its samples per channel, so the buffer needs that count times the
        // channels to match the interleaved file.
        var samples = new float[again.samples * again.channels];
        again.GetData(samples, 0);
        var (stored, _, _, _) = ReadPcm(Path.Combine(songs.folder.path, first + ".wav"));
        Assert.Equal(stored.Length, samples.Length);
        for (var i = 0; i < samples.Length; i++)
        {
            // Repeats the step from float to 16 bits: 0.5 becomes 16384, while 1.0 would become
            // 32768 and is clamped to 32767 before the cast.
            if ((short)Math.Clamp(MathF.Round(samples[i] * 32768f), -32768f, 32767f) != stored[i])
            {
                Assert.Fail($"sample {i} differs");
            }
        }
    }

    [Fact]
    public void Every_song_has_a_persian_title_and_singer_and_a_melody_bass_and_drums()
    {
        Assert.Equal(SongBook.All.Count, SongBook.All.Select(s => s.FileName).Distinct().Count());
        foreach (var song in SongBook.All)
        {
            // One character from the Arabic Unicode block, which Persian letters belong to, is
            // enough to match.
            Assert.Matches("[\u0600-\u06FF]", song.SongName);
            Assert.Matches("[\u0600-\u06FF]", song.SingerName);
            Assert.Equal(7, song.Scale.Length);
            Assert.Contains(song.Sections, s => s.Melody is not null);
            Assert.Contains(song.Sections, s => s.Bass is not null);
            Assert.Contains(song.Sections, s => s.Kick is not null || s.Tom is not null);
            var notes = SongWriter.Notes(song, new NoiseSource(1));
            // Only the start of a note is held inside the song, not its end. A NaN start fails
            // too, since comparisons with NaN are false.
            Assert.All(notes, n => Assert.True(n.Start >= 0 && n.Start < song.seconds && double.IsFinite(n.Frequency), $"{song.FileName}: {n}"));
        }
        // The tempos differ, so the songs do not all feel the same.
        Assert.Equal(SongBook.All.Count, SongBook.All.Select(s => Math.Round(s.StepSeconds * s.StepsPerBar, 2)).Distinct().Count());
    }

    [Fact]
    public void Songs_already_there_are_kept_and_the_players_own_files_join_the_playlist()
    {
        using var folder = new TempFolder();
        var first = SongLibrary.builtInTracks[0].FileName;
        foreach (var track in SongLibrary.builtInTracks)
        {
            File.Copy(Path.Combine(songs.folder.path, track.FileName + ".wav"), folder.File(track.FileName + ".wav"));
        }
        // The version file goes along with the songs, so that the folder counts as up to date and
        // nothing is rendered again.
        File.Copy(Path.Combine(songs.folder.path, SongLibrary.VersionFile), folder.File(SongLibrary.VersionFile));
        var stamp = File.GetLastWriteTimeUtc(folder.File(first + ".wav"));
        Directory.CreateDirectory(folder.File("Mine"));
        // Two files that differ only in extension must give one playlist entry. They can be empty
        // because the test looks only at names.
        File.WriteAllBytes(folder.File("Mine/road trip.wav"), []);
        File.WriteAllBytes(folder.File("Mine/road trip.ogg"), []);
        File.WriteAllBytes(folder.File("cover.png"), []);
        // The upper-case extension must still be recognised, while the picture above must be left
        // out.
        File.WriteAllBytes(folder.File("Dawn.OGG"), []);

        var playlist = SongLibrary.Playlist(folder.path);

        Assert.Equal(stamp, File.GetLastWriteTimeUtc(folder.File(first + ".wav")));
        // Built-in tracks come first in their own order, then the player's files, named by their
        // path inside the folder with forward slashes and no extension.
        Assert.Equal([.. SongLibrary.builtInTracks.Select(t => t.FileName), "Dawn", "Mine/road trip"], playlist.Select(t => t.FileName));
        Assert.Equal(("road trip", SongLibrary.UnknownSinger), (playlist[^1].SongName, playlist[^1].SingerName));
    }

    [Fact]
    public void Songs_of_an_older_version_are_made_again()
    {
        using var folder = new TempFolder();
        var first = SongLibrary.builtInTracks[0].FileName;
        // Three bytes are no song, so a check for mere existence would leave this broken file in
        // place.
        File.WriteAllBytes(folder.File(first + ".wav"), [1, 2, 3]);
        File.WriteAllText(folder.File(SongLibrary.VersionFile), "0");
        foreach (var track in SongLibrary.builtInTracks.Skip(1))
        {
            File.Copy(Path.Combine(songs.folder.path, track.FileName + ".wav"), folder.File(track.FileName + ".wav"));
        }

        // The other songs are intact copies, yet the full count is expected: an old version number
        // has the whole set rendered again, not just the damaged file.
        Assert.Equal(SongLibrary.builtInTracks.Count, SongLibrary.EnsureSongs(folder.path));
        Assert.Equal(File.ReadAllBytes(Path.Combine(songs.folder.path, first + ".wav")), File.ReadAllBytes(folder.File(first + ".wav")));
        // The second call finds the version brought up to date and writes nothing.
        Assert.Equal(0, SongLibrary.EnsureSongs(folder.path));
    }
}
