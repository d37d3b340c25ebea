using System;
using System.Buffers.Binary;
using System.IO;

namespace Kiln.Audio;

/// <summary>A sound loaded into memory: 16-bit samples, mono or stereo, interleaved.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, short[] samples, int channels, int frequency)
    {
        this.name = name;
        Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => Samples.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The interleaved 16-bit samples.</summary>
    public short[] Samples { get; }

    /// <summary>A clip made from samples in memory.</summary>
    public static AudioClip Create(string name, short[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        }
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        }
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Reads a 16-bit PCM WAV file (mono or stereo). Throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip ReadWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > data.Length)
            {
                // A truncated last chunk: keep what is there.
                size = data.Length - body;
            }
            if (Tag(data, pos, "fmt "))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("WAV format chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible format: the sub-format's first two bytes carry the real format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                }
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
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
                int frames = size / (2 * channels);
                var samples = new short[frames * channels];
                var bytes = data.Slice(body, samples.Length * 2);
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]);
                }
                return new AudioClip(name, samples, channels, rate);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], Samples[i]);
        }
        return b;
    }

    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        at + 4 <= data.Length && data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];

    /// <summary>The resource loader: "Sounds/Shot" reads Content/Sounds/Shot.wav.</summary>
    internal static AudioClip? LoadResource(string path)
    {
        var file = Resources.ResolveFile(path, ".wav");
        if (file == null)
        {
            return null;
        }
        try
        {
            return ReadWav(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }
        catch (InvalidDataException e)
        {
            // Resources reports it (or the template field that named the clip does): one line with the file.
            throw new InvalidDataException($"{Resources.Relative(file)}: {e.Message}", e);
        }
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";

    /// <summary>Clips load by resource path (Sounds/Hit.wav as "Sounds/Hit"); a new engine registers this.</summary>
    internal static void RegisterLoader() => Resources.RegisterLoader<AudioClip>(LoadResource);
}
