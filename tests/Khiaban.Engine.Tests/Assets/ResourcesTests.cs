/*
 * Loads textures, sprites, sounds and text through Resources from a real temporary folder. The
 * constructor creates the folder and points the static Application.assetsPath at it, each test
 * writes its files there, and Dispose puts the old path back and deletes the folder. The headless
 * host collects the logged errors that the tests count. The shared collection keeps these tests
 * from running beside others that change the same static state.
 */
using SkiaSharp;

namespace Khiaban.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class ResourcesTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body changes the path.
    /// </summary>
    private readonly string _previous = Application.assetsPath;
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "khiaban-assets-" + Guid.NewGuid().ToString("N"));

    public ResourcesTests()
    {
        // Creates the parents too. The inner folder is there to show that LoadAll looks below the
        // folder it is given.
        Directory.CreateDirectory(Path.Combine(_assets, "Songs", "Old"));
        Application.assetsPath = _assets;
    }

    public void Dispose()
    {
        Application.assetsPath = _previous;
        _host.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    [Fact]
    public void A_missing_or_unreadable_asset_is_null_with_a_log_line()
    {
        // Four ways to fail: no such file, a file that does not decode, a path that climbs out of
        // the assets folder, and an empty name. Together they must log four errors.
        File.WriteAllText(Path.Combine(_assets, "broken.png"), "not an image");
        Assert.Null(Resources.Load<Texture2D>("Textures/none"));
        Assert.Null(Resources.Load<Texture2D>("broken"));
        Assert.Null(Resources.Load<AudioClip>("../../etc/passwd"));
        Assert.Null(Resources.Load<AudioClip>(""));
        Assert.Equal(4, _host.errors.Count);
        Assert.Contains("Textures/none", _host.errors[0]);
    }

    [Fact]
    public void Images_load_as_textures_and_sprites_with_their_pixels()
    {
        // Unpremultiplied pixels keep blue at 255 beside an alpha of 128, the values the test
        // later expects back.
        using (var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            bitmap.Erase(new SKColor(255, 0, 0, 255));
            bitmap.SetPixel(2, 1, new SKColor(0, 0, 255, 128));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(_assets, "logo.png"), data.ToArray());
        }

        var texture = Resources.Load<Texture2D>("logo")!;
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(Color.red, texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(2, 1));
        // The name with and without its extension must give the same object, and the sprite must
        // wrap that texture, not a second copy.
        Assert.Same(texture, Resources.Load<Texture2D>("logo.png"));
        Assert.Same(texture, Resources.Load<Sprite>("logo")!.texture);
    }

    [Fact]
    public void Sounds_load_from_wav_and_ogg_files_and_registered_clips_load_by_name()
    {
        var tone = AudioClip.Create("b", new float[4410], 1, 44100)!;
        // The capital extension checks that file types are matched without regard to case.
        WavFile.Write(Path.Combine(_assets, "Songs", "b.WAV"), tone);
        File.WriteAllBytes(Path.Combine(_assets, "Songs", "Old", "c.ogg"), OggVorbis(channels: 2, rate: 44100, samples: 88200));
        File.WriteAllText(Path.Combine(_assets, "Songs", "notes.txt"), "not a song");
        var made = AudioClip.Create("a", new float[100], 1, 1000)!;
        Resources.Register("Songs/a", made);

        var songs = Resources.LoadAll<AudioClip>("Songs");

        // The registered clip, the file and the file in the subfolder come back in name order, and
        // the text file is left out.
        Assert.Equal(["a", "b", "c"], songs.Select(s => s.name));
        Assert.Same(made, songs[0]);
        Assert.Equal(0.1f, songs[1].length, 4);
        Assert.True(songs[1].hasData);
        // 88200 samples at 44100 a second are 2 s, a length known from the page headers although
        // no samples are loaded.
        Assert.Equal(2f, songs[2].length, 4);
        Assert.Equal(2, songs[2].channels);
        Assert.False(songs[2].hasData);
        Assert.EndsWith("c.ogg", songs[2].filePath);
        Assert.Equal("not a song", Resources.Load<TextAsset>("Songs/notes")!.text);
        Assert.Empty(_host.errors);

        // Ending the host must forget registered clips. The test class disposes this host again
        // afterwards, so a second Dispose has to be harmless.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.DoesNotContain(Resources.LoadAll<AudioClip>("Songs"), s => s.name == "a");
    }

    /// <summary>The first and last pages of an Ogg Vorbis file: all the loader reads.</summary>
    private static byte[] OggVorbis(int channels, int rate, long samples)
    {
        var file = new MemoryStream();
        // Writes one Ogg page with a single segment. The segment's length is one byte and 255
        // would mean that the packet goes on, so packets must stay shorter than that. The checksum
        // is left at zero.
        void Page(byte type, long granule, int sequence, byte[] packet)
        {
            var w = new BinaryWriter(file);
            w.Write("OggS"u8);
            w.Write((byte)0);
            w.Write(type);
            w.Write(granule);
            w.Write(0x1234u);
            w.Write(sequence);
            w.Write(0u);
            w.Write((byte)1);
            w.Write((byte)packet.Length);
            w.Write(packet);
        }
        // The Vorbis identification header: packet type 1, the name, four zero bytes of version,
        // then the channel count at byte 11 and the rate at byte 12.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = (byte)channels;
        BitConverter.GetBytes(rate).CopyTo(ident, 12);
        Page(2, 0, 0, ident);
        // This page carries half the sample count, so a loader that took its length from here
        // would report 1 s instead of 2.
        Page(0, samples / 2, 1, new byte[200]);
        Page(4, samples, 2, new byte[10]);
        return file.ToArray();
    }
}
