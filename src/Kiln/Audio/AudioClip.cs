using System;
using System.Buffers.Binary;
using System.IO;
using System.Runtime.InteropServices;

namespace Kiln.Audio;

/// <summary>
/// A sound: 16-bit samples, mono or stereo, interleaved. A clip read from a file knows its format and length at
/// once and reads its samples the first time they are asked for (only an audio device asks), so a run without
/// sound, and a sound that is never played, never holds them.
/// </summary>
public sealed class AudioClip
{
    // The first bytes of a file are enough to find the format and the sample data in every ordinary WAV file.
    private const int HeadBytes = 512;

    private short[]? data;
    private readonly string? file;
    private readonly long dataOffset;
    private readonly int sampleCount;

    private AudioClip(string name, short[] samples, int channels, int frequency)
    {
        this.name = name;
        data = samples;
        sampleCount = samples.Length;
        this.channels = channels;
        this.frequency = frequency;
    }

    private AudioClip(string name, string file, long dataOffset, int sampleCount, int channels, int frequency)
    {
        this.name = name;
        this.file = file;
        this.dataOffset = dataOffset;
        this.sampleCount = sampleCount;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => sampleCount / channels;

    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The interleaved 16-bit samples (read from the clip's file on first use).</summary>
    public short[] Samples => data ??= ReadSamples();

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
        var layout = WavLayout.Find(data, data.Length) ?? throw new InvalidDataException("WAV file has no data chunk");
        var samples = new short[layout.SampleCount];
        var bytes = data.Slice((int)layout.DataOffset, samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]);
        }
        return new AudioClip(name, samples, layout.Channels, layout.Rate);
    }

    /// <summary>A clip of a WAV file: the format is checked now, the samples are read when first asked for.</summary>
    private static AudioClip ReadWavFile(string name, string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long length = stream.Length;
        Span<byte> head = stackalloc byte[HeadBytes];
        head = head[..stream.ReadAtLeast(head, (int)Math.Min(HeadBytes, length), throwOnEndOfStream: false)];
        WavLayout? layout;
        try
        {
            layout = WavLayout.Find(head, length);
        }
        catch (WavLayout.BeyondHead)
        {
            // An unusual file with a long header: read it whole.
            return ReadWav(name, File.ReadAllBytes(file));
        }
        if (layout is not { } l)
        {
            throw new InvalidDataException("WAV file has no data chunk");
        }
        return new AudioClip(name, file, l.DataOffset, l.SampleCount, l.Channels, l.Rate);
    }

    private short[] ReadSamples()
    {
        var result = new short[sampleCount];
        try
        {
            using var handle = File.OpenHandle(file!);
            var bytes = MemoryMarshal.AsBytes(result.AsSpan());
            int got = 0;
            while (got < bytes.Length)
            {
                int n = RandomAccess.Read(handle, bytes[got..], dataOffset + got);
                if (n <= 0)
                {
                    break;
                }
                got += n;
            }
            if (!BitConverter.IsLittleEndian)
            {
                BinaryPrimitives.ReverseEndianness(result, result);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file went away after it was checked: the clip stays silent, said once.
            Log.Error($"{Resources.Relative(file!)}: cannot read the samples ({e.Message}); the sound stays silent");
            return Array.Empty<short>();
        }
        return result;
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
            return ReadWavFile(Path.GetFileNameWithoutExtension(file), file);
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
