/*
 * Works out a sound's length by arithmetic on header fields, choosing the reader by the clip's
 * declared format. WAV divides the data size by the byte rate; Ogg divides the last page's sample
 * position by the sample rate.
 */
using System.Buffers.Binary;

namespace Emberveil.Engine;

/// <summary>Reads a clip's length from its WAV or OGG (Vorbis, Opus) headers without decoding it.</summary>
public static class AudioClipInfo
{
    /// <summary>Seconds, or 0 when the file cannot be read.</summary>
    public static double LengthSeconds(AudioClip clip)
    {
        try
        {
            return clip.Format == AudioFormat.Wav ? WavLength(clip.Encoded) : OggLength(clip.Encoded);
        }
        catch (Exception) { return 0; } // a damaged file is just a silent one
    }

    static double WavLength(byte[] b)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) return 0;
        int byteRate = 0;
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4));
            // The byte rate sits 8 bytes into the chunk's body, after its 8-byte header. It must
            // be known before "data" is reached, or the length is 0.
            if (Tag(b, (int)pos, "fmt ") && pos + 20 <= b.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan((int)pos + 16));
            else if (Tag(b, (int)pos, "data"))
            {
                // The declared size may exceed the file, so only bytes present count.
                long available = Math.Min(size, b.Length - pos - 8);
                return byteRate > 0 ? (double)available / byteRate : 0;
            }
            // Chunks are padded to even sizes: a size of 5 advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        return 0;
    }

    static double OggLength(byte[] b)
    {
        int rate = 0;
        long preSkip = 0;
        int vorbis = IndexOf(b, "\u0001vorbis"u8, 0);
        // The rate follows the 7-byte tag, a 4-byte version and a channel byte.
        if (vorbis >= 0 && vorbis + 16 <= b.Length) rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(vorbis + 12));
        else
        {
            int opus = IndexOf(b, "OpusHead"u8, 0);
            if (opus < 0 || opus + 12 > b.Length) return 0;
            rate = 48000; // Opus granules always count 48 kHz samples
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(opus + 10));
        }
        if (rate <= 0) return 0;
        // Searching backwards finds the last page first; 14 bytes cover its header through the
        // granule.
        for (int i = b.Length - 14; i >= 0; i--)
        {
            if (b[i] != (byte)'O' || !Tag(b, i, "OggS")) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
            // A granule of -1 marks a page where no packet ends, so an earlier page is tried.
            if (granule < 0) continue;
            // With Opus, granule 96312 and pre-skip 312 give 96000 / 48000 = 2 seconds.
            return Math.Max(0, granule - preSkip) / (double)rate;
        }
        return 0;
    }

    static bool Tag(byte[] b, int at, string tag)
    {
        if (at + tag.Length > b.Length) return false;
        for (int i = 0; i < tag.Length; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }

    static int IndexOf(byte[] b, ReadOnlySpan<byte> needle, int from)
    {
        int i = b.AsSpan(from).IndexOf(needle);
        return i < 0 ? -1 : from + i;
    }
}
