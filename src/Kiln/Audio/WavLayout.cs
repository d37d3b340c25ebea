using System;
using System.Buffers.Binary;
using System.IO;

namespace Kiln.Audio;

/// <summary>Where a 16-bit PCM WAV file keeps its samples, and their format, read from the file's first bytes.</summary>
internal readonly record struct WavLayout(int Channels, int Rate, long DataOffset, int SampleCount)
{
    /// <summary>Thrown when a chunk the layout needs lies past the bytes given (the caller then reads the whole file).</summary>
    internal sealed class BeyondHead : Exception
    {
    }

    /// <summary>
    /// The layout of a file of <paramref name="fileLength"/> bytes that starts with <paramref name="head"/>; null when
    /// it has no data chunk. Throws <see cref="InvalidDataException"/> on a file that is not 16-bit PCM mono or stereo.
    /// </summary>
    public static WavLayout? Find(ReadOnlySpan<byte> head, long fileLength)
    {
        if (fileLength < 12 || head.Length < 12 || !Tag(head, 0, "RIFF") || !Tag(head, 8, "WAVE"))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }
        long pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFormat = false;
        while (pos + 8 <= fileLength)
        {
            if (pos + 8 > head.Length)
            {
                throw new BeyondHead();
            }
            int at = (int)pos;
            long size = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 4)..]);
            long body = pos + 8;
            if (size < 0 || body + size > fileLength)
            {
                // A truncated last chunk: keep what is there.
                size = fileLength - body;
            }
            if (Tag(head, at, "fmt "))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("WAV format chunk is too short");
                }
                int need = (int)body + (size >= 26 ? 26 : 16);
                if (need > head.Length)
                {
                    throw new BeyondHead();
                }
                var f = head[(int)body..];
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible format: the sub-format's first two bytes carry the real format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(head, at, "data"))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("WAV data comes before its format");
                }
                if (format != 1 || bits != 16)
                {
                    throw new InvalidDataException($"only 16-bit PCM WAV is supported (format {format}, {bits} bits)");
                }
                if (channels is not (1 or 2))
                {
                    throw new InvalidDataException($"only mono or stereo WAV is supported ({channels} channels)");
                }
                if (rate <= 0)
                {
                    throw new InvalidDataException("WAV sample rate is not positive");
                }
                long frames = size / (2 * channels);
                return new WavLayout(channels, rate, body, checked((int)(frames * channels)));
            }
            pos = body + size + (size & 1);
        }
        return null;
    }

    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        at + 4 <= data.Length && data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];
}
