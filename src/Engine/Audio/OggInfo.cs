/*
 * Finds a clip's format and length without decoding it. TryRead takes channels and rate from the
 * identification packet in the first page, then searches the end of the stream backwards for the
 * last page of the same logical stream, whose position gives the length. IsPage recognises a page
 * start for both steps.
 */
using System.Buffers.Binary;

namespace Khiaban.Engine;

/// <summary>The channels, rate and length of an Ogg Vorbis or Opus file, from its first and last pages; the backend decodes the sound itself.</summary>
internal static class OggInfo
{
    /// <summary>
    /// Needs a seekable stream positioned at its start. On false, the out numbers may already be
    /// partly filled, so only error counts.
    /// </summary>
    internal static bool TryRead(Stream stream, out int channels, out int frequency, out long samples, out string error)
    {
        channels = 0;
        frequency = 0;
        samples = 0;
        var head = new byte[Math.Min(stream.Length, 4096)];
        stream.ReadExactly(head);
        if (head.Length < 28 || !IsPage(head, 0))
        {
            error = "not an Ogg file";
            return false;
        }
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(14));
        var segments = head[26];
        // A page header is 27 bytes plus a table of head[26] entries; with one entry the packet
        // starts at byte 28.
        var packet = 27 + segments;
        var preSkip = 0;
        var opus = false;
        if (packet + 16 <= head.Length && head[packet] == 1 && head.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            channels = head[packet + 11];
            frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(packet + 12));
        }
        else if (packet + 19 <= head.Length && head.AsSpan(packet, 8).SequenceEqual("OpusHead"u8))
        {
            opus = true;
            channels = head[packet + 9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(packet + 10));
            frequency = 48000; // Opus always counts at 48 kHz, whatever rate it was made from
        }
        else
        {
            error = "an Ogg file with neither Vorbis nor Opus sound";
            return false;
        }
        if (channels < 1 || frequency < 1)
        {
            error = $"the header says {channels} channels at {frequency} Hz";
            return false;
        }
        // The last page of the stream carries the position of its last sample.
        var tailLength = (int)Math.Min(stream.Length, 65536);
        var tail = new byte[tailLength];
        stream.Seek(-tailLength, SeekOrigin.End);
        stream.ReadExactly(tail);
        // Starting 27 bytes before the end keeps the header reads below inside the array.
        for (var i = tail.Length - 27; i >= 0; i--)
        {
            if (IsPage(tail, i) && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i + 14)) == serial)
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
                // A position of -1 marks a page on which no packet ends, so the search goes on to
                // an earlier page.
                if (granule >= 0)
                {
                    // Opus positions include the decoder's lead-in: 48312 with a pre-skip of 312
                    // leaves 48000 samples, one second.
                    samples = Math.Max(0, granule - (opus ? preSkip : 0));
                    error = "";
                    return true;
                }
            }
        }
        error = "no last page with a sample position";
        return false;
    }

    /// <summary>
    /// The caller must leave at least five bytes from the given offset.
    /// </summary>
    private static bool IsPage(byte[] data, int at) =>
        data[at] == 'O' && data[at + 1] == 'g' && data[at + 2] == 'g' && data[at + 3] == 'S' && data[at + 4] == 0;
}
