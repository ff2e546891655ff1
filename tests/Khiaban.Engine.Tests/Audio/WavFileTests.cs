/*
 * Checks WavFile in both directions: clips written to memory and read back, files built byte by
 * byte for the reader, and refusals that must leave nothing damaged. Expected values follow from
 * the sample format, with a tolerance of one quantisation step. The headless host is there to
 * collect logged errors. Only the last test touches the disk, in a folder of its own that it
 * deletes.
 */
namespace Khiaban.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class WavFileTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(16, 1f / 32767f)]
    [InlineData(24, 1f / 8388607f)]
    [InlineData(32, 0f)]
    public void A_clip_written_and_read_back_keeps_its_format_and_samples(int bits, float step)
    {
        var samples = new float[2 * 4410];
        for (var i = 0; i < samples.Length; i++)
        {
            // Even samples are the left channel and odd the right. They differ in size and sign,
            // so swapped channels would be caught.
            samples[i] = MathF.Sin(i * 0.05f) * (i % 2 == 0 ? 0.9f : -0.4f);
        }
        // Both ends of the range, where a wrong scale would overflow and flip the sign.
        samples[0] = 1f;
        samples[1] = -1f;
        var clip = AudioClip.Create("song", samples, 2, 44100)!;

        using var file = new MemoryStream();
        Assert.True(WavFile.Write(file, clip, bits));
        // Writing leaves the stream open and at its end, so it has to be rewound before reading.
        file.Position = 0;
        Assert.True(WavFile.TryRead(file, "back", out var back, out var error), error);

        Assert.Equal(2, back!.channels);
        Assert.Equal(44100, back.frequency);
        Assert.Equal(4410, back.samples);
        Assert.Equal(0.1f, back.length, 5);
        var read = new float[samples.Length];
        Assert.True(back.GetData(read, 0));
        for (var i = 0; i < samples.Length; i++)
        {
            // Rounding may cost up to one step of the bit depth. At 32 bits the step is 0 and only
            // the float tolerance remains.
            Assert.True(MathF.Abs(samples[i] - read[i]) <= step + 1e-6f, $"sample {i}: {samples[i]} came back as {read[i]}");
        }
    }

    [Fact]
    public void Other_chunks_are_skipped_and_8_bit_files_read()
    {
        using var file = new MemoryStream();
        // The stream must outlive the writer, because the reader uses it next.
        using (var w = new BinaryWriter(file, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // The overall size is left at zero, so the reader must not depend on it.
            w.Write(0u);
            w.Write("WAVE"u8);
            w.Write("LIST"u8);
            w.Write(3u);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size with its pad byte
            w.Write("fmt "u8);
            w.Write(16u);
            // Plain PCM, one channel, 8000 frames a second, 8000 bytes a second, one byte a frame,
            // 8 bits a sample.
            w.Write((ushort)1);
            w.Write((ushort)1);
            w.Write(8000u);
            w.Write(8000u);
            w.Write((ushort)1);
            w.Write((ushort)8);
            w.Write("data"u8);
            w.Write(uint.MaxValue); // streamed: size unknown
            w.Write(new byte[] { 0, 128, 255 });
        }
        file.Position = 0;
        Assert.True(WavFile.TryRead(file, "beep", out var clip, out var error), error);
        var data = new float[3];
        clip!.GetData(data, 0);
        // 8-bit samples are unsigned with 128 as silence: 0 gives -1, and 255 gives (255 - 128) /
        // 128.
        Assert.Equal([-1f, 0f, 127f / 128f], data);
    }

    [Theory]
    [InlineData(new byte[0], "not a RIFF file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' }, "not WAVE")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'f', (byte)'m', (byte)'t', (byte)' ', 16, 0, 0, 0, 1, 0 }, "ends early")]
    public void Broken_files_are_refused_with_a_reason(byte[] bytes, string reason)
    {
        // The last case announces a 16-byte format chunk but holds only 2 bytes of it.
        Assert.False(WavFile.TryRead(new MemoryStream(bytes), "x", out var clip, out var error));
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_clip_without_samples_in_memory_cannot_be_written_and_the_file_there_stays_whole()
    {
        var stream = AudioClip.CreateStream("engine", 1, 22050, (b, c, r) => { })!;
        Assert.False(WavFile.Write(new MemoryStream(), stream));
        Assert.Single(_host.errors);

        var folder = Path.Combine(Path.GetTempPath(), "khiaban-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so Write has to create it.
            var path = Path.Combine(folder, "song.wav");
            Assert.True(WavFile.Write(path, AudioClip.Create("song", new float[2000], 1, 22050)!));
            var before = File.ReadAllBytes(path);
            Assert.False(WavFile.Write(path, stream));
            Assert.Equal(before, File.ReadAllBytes(path));
            // No half-written or temporary file may stay behind after the refused write.
            Assert.Equal(["song.wav"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
