/*
 * Converts between WAV bytes and clips whose samples are interleaved floats. Reading walks the
 * RIFF chunks, remembers the format chunk, and at the data chunk hands the raw bytes to Decode and
 * builds the clip. Writing puts out a fixed 44-byte header followed by the converted samples. The
 * path overloads open files and log I/O failures, while the stream overloads do the format work
 * and leave the stream open. Integer samples are scaled by the same power of two in both
 * directions.
 */
using System.Buffers.Binary;
using System.Text;

namespace Khiaban.Engine;

/// <summary>Reads and writes WAV files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any channel count.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// With this code the real format stands in the first two bytes of the sub-format field, at
    /// offset 24 of the chunk.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip in a file, or null with a log line saying what is wrong.</summary>
    public static AudioClip? Read(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            if (TryRead(stream, Path.GetFileNameWithoutExtension(path), out var clip, out var error))
            {
                return clip;
            }
            Debug.LogError($"WAV file {path}: {error}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"WAV file {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads from the stream's current position and returns true only with a clip. Malformed
    /// content comes back as an error text, but I/O exceptions other than an early end reach the
    /// caller; the path overload catches those.
    /// </summary>
    public static bool TryRead(Stream stream, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (!stream.CanSeek)
        {
            // Sizes in the file are only trusted against the real length.
            var copy = new MemoryStream();
            stream.CopyTo(copy);
            copy.Position = 0;
            stream = copy;
        }
        if (stream.Length - stream.Position < 12)
        {
            error = "not a RIFF file (too short)";
            return false;
        }
        using var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        try
        {
            if (ReadTag(reader) != "RIFF")
            {
                error = "not a RIFF file";
                return false;
            }
            // The overall RIFF size is read only to step over it; the loop is bounded by the
            // stream itself.
            reader.ReadUInt32();
            if (ReadTag(reader) != "WAVE")
            {
                error = "a RIFF file but not WAVE";
                return false;
            }
            ushort format = 0, channels = 0, bits = 0;
            uint rate = 0;
            var haveFormat = false;
            while (true)
            {
                string tag;
                uint size;
                // Running out here, between chunks, means the data chunk never came; running out
                // inside a chunk reaches the outer catch and is reported as a cut file.
                try
                {
                    tag = ReadTag(reader);
                    size = reader.ReadUInt32();
                }
                catch (EndOfStreamException)
                {
                    error = "no data chunk";
                    return false;
                }
                if (tag == "fmt ")
                {
                    if (size < 16)
                    {
                        error = "the format chunk is too short";
                        return false;
                    }
                    // The cap keeps a huge stated size from causing a huge allocation; the
                    // remainder is skipped below.
                    var fmt = reader.ReadBytes((int)Math.Min(size, 4096));
                    // ReadBytes returns a short array at the end of the stream instead of
                    // throwing, so the cut is raised by hand.
                    if (fmt.Length < 16)
                    {
                        throw new EndOfStreamException();
                    }
                    if (size > 4096)
                    {
                        stream.Seek(size - 4096, SeekOrigin.Current);
                    }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                    rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                    if (format == FormatExtensible && size >= 26)
                    {
                        format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                    }
                    haveFormat = true;
                    SkipPad(reader, size);
                }
                else if (tag == "data")
                {
                    if (!haveFormat)
                    {
                        error = "the data comes before the format";
                        return false;
                    }
                    if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(format == FormatFloat && bits == 32))
                    {
                        error = $"format {format} with {bits} bits per sample is not supported (PCM 8/16/24/32 or float 32)";
                        return false;
                    }
                    // At least one channel, with the bit depths accepted above, also keeps the
                    // frame size above zero for the remainder operations below.
                    if (channels is < 1 or > 8 || rate is < 1 or > 384_000)
                    {
                        error = $"{channels} channels at {rate} Hz is not supported";
                        return false;
                    }
                    var frame = channels * (bits / 8);
                    // A size of all ones (or a cut file) means: to the end of what is there.
                    var available = stream.Length - stream.Position;
                    var bytes = (int)Math.Min(Math.Min(size, available), int.MaxValue - 8);
                    // Only whole frames are kept: with 16-bit stereo a frame is 4 bytes, so 10
                    // available bytes become 8.
                    bytes -= bytes % frame;
                    var raw = reader.ReadBytes(bytes);
                    // Trimmed again because ReadBytes may deliver less than was asked for.
                    bytes = raw.Length - raw.Length % frame;
                    var samples = Decode(raw.AsSpan(0, bytes), format, bits);
                    clip = AudioClip.Create(name, samples, channels, (int)rate);
                    error = clip is null ? "the samples do not make a clip" : "";
                    return clip is not null;
                }
                else
                {
                    // Unknown chunks are stepped over together with the pad byte that follows an
                    // odd size: 5 stated bytes move the position by 6.
                    stream.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (EndOfStreamException)
        {
            error = "the file ends early";
            return false;
        }
    }

    /// <summary>Writes a clip's samples as PCM (16 or 24 bits) or float (32 bits).</summary>
    public static bool Write(string path, AudioClip clip, int bitsPerSample = 16)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            // Written beside the target and renamed over it: a reader (another copy of the game making the
            // same file, or the next start after a crash) never sees half a file.
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                bool written;
                // The inner block closes the file before the move, which could fail on Windows
                // while the handle is open.
                using (var stream = File.Create(temp))
                {
                    written = Write(stream, clip, bitsPerSample);
                }
                if (!written)
                {
                    return false;
                }
                File.Move(temp, path, overwrite: true);
                return true;
            }
            finally
            {
                // After a successful move the temporary name is gone, so this deletes only what a
                // failed write left behind.
                if (File.Exists(temp))
                {
                    File.Delete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"WAV file {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes at the stream's current position. The checks come first, so a false return means
    /// nothing was written; I/O exceptions pass to the caller.
    /// </summary>
    public static bool Write(Stream stream, AudioClip clip, int bitsPerSample = 16)
    {
        if (clip?.data is not { } data)
        {
            Debug.LogError($"WAV: clip {clip?.name} has no samples in memory to write.");
            return false;
        }
        if (bitsPerSample is not (16 or 24 or 32))
        {
            Debug.LogError($"WAV: {bitsPerSample} bits per sample cannot be written (16, 24 or 32).");
            return false;
        }
        var bytesPer = bitsPerSample / 8;
        // Computed as a long, since the sample count times 4 can exceed an int.
        var dataBytes = (long)data.Length * bytesPer;
        if (dataBytes > uint.MaxValue - 44)
        {
            Debug.LogError($"WAV: clip {clip.name} is too long for a WAV file.");
            return false;
        }
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36.
        w.Write((uint)(36 + dataBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16u);
        w.Write(bitsPerSample == 32 ? FormatFloat : FormatPcm);
        w.Write((ushort)clip.channels);
        w.Write((uint)clip.frequency);
        // Bytes per second: 48000 Hz, 2 channels and 2 bytes give 192000. The next field is the
        // size of one frame, here 4.
        w.Write((uint)(clip.frequency * clip.channels * bytesPer));
        w.Write((ushort)(clip.channels * bytesPer));
        w.Write((ushort)bitsPerSample);
        w.Write("data"u8);
        w.Write((uint)dataBytes);
        var buffer = new byte[4];
        foreach (var s in data)
        {
            // NaN and infinities become silence, and louder samples are clipped, in the float
            // format as well.
            var v = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
            switch (bitsPerSample)
            {
                case 16:
                    // Scaled by 2^15 like the reader, so a sample comes back within half a step.
                    w.Write((short)Math.Clamp(MathF.Round(v * 32768f), -32768f, 32767f));
                    break;
                case 24:
                    // Full scale 1.0 scales to 8388608, one more than 24 bits can hold, so it is
                    // clamped to 8388607; -1.0 fits exactly.
                    var i24 = (int)Math.Clamp(MathF.Round(v * 8388608f), -8388608f, 8388607f);
                    // Little-endian order puts the top byte last, so the first three bytes are the
                    // complete 24-bit value.
                    BinaryPrimitives.WriteInt32LittleEndian(buffer, i24);
                    w.Write(buffer, 0, 3);
                    break;
                default:
                    w.Write(v);
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Expects a length that is a multiple of the sample size and a format and depth already
    /// checked by TryRead. The result stays interleaved, one float per sample.
    /// </summary>
    private static float[] Decode(ReadOnlySpan<byte> raw, ushort format, int bits)
    {
        var count = raw.Length / (bits / 8);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            // 8-bit samples are unsigned with 128 as silence; the others are signed. For 24 bits,
            // the shift up and back spreads the sign: bytes 00 00 80 form 0x800000, which becomes
            // -8388608 and so -1.0.
            samples[i] = bits switch
            {
                8 => (raw[i] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(raw.Slice(i * 2)) / 32768f,
                24 => ((raw[i * 3] | (raw[i * 3 + 1] << 8) | (raw[i * 3 + 2] << 16)) << 8 >> 8) / 8388608f,
                _ when format == FormatFloat => BinaryPrimitives.ReadSingleLittleEndian(raw.Slice(i * 4)),
                _ => BinaryPrimitives.ReadInt32LittleEndian(raw.Slice(i * 4)) / 2147483648f,
            };
        }
        return samples;
    }

    /// <summary>
    /// Throws on a short read, so a cut tag cannot be mistaken for an unknown chunk.
    /// </summary>
    private static string ReadTag(BinaryReader reader)
    {
        var b = reader.ReadBytes(4);
        if (b.Length < 4)
        {
            throw new EndOfStreamException();
        }
        return Encoding.ASCII.GetString(b);
    }

    private static void SkipPad(BinaryReader reader, uint size)
    {
        // The position check lets a file end right after an odd-sized chunk without its pad byte.
        if ((size & 1) != 0 && reader.BaseStream.Position < reader.BaseStream.Length)
        {
            reader.ReadByte();
        }
    }
}
