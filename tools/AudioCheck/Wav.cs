using System;
using System.Buffers.Binary;
using System.IO;

namespace AudioCheck;

/// <summary>
/// A 16-bit PCM WAV file read as floats: its channels mixed to one (what the clips are matched against) and, for a
/// stereo file, each side on its own. A recording still being written may claim a wrong data size: the rest of the
/// file is then the data.
/// </summary>
internal sealed class Wav
{
    public Wav(float[] samples, int rate, float[]? left = null, float[]? right = null)
    {
        Samples = samples;
        Rate = rate;
        Left = left ?? samples;
        Right = right ?? samples;
        Channels = left == null ? 1 : 2;
    }

    /// <summary>All channels mixed (their mean).</summary>
    public float[] Samples { get; }

    /// <summary>The first (left) channel; the mix for a mono file.</summary>
    public float[] Left { get; }

    /// <summary>The second (right) channel; the mix for a mono file.</summary>
    public float[] Right { get; }

    public int Channels { get; }

    public int Rate { get; }

    public double Seconds => Samples.Length / (double)Rate;

    public static Wav Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A')
        {
            throw new InvalidDataException($"{path}: not a WAV file");
        }
        int channels = 1, rate = 44100, bits = 16, pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                if (bits != 16)
                {
                    throw new InvalidDataException($"{path}: {bits}-bit samples; 16-bit expected");
                }
                long len = Math.Min((long)size, b.Length - body);
                int frames = (int)(len / (2 * channels));
                var s = new float[frames];
                var left = channels >= 2 ? new float[frames] : null;
                var right = channels >= 2 ? new float[frames] : null;
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++)
                    {
                        float v = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + (i * channels + c) * 2)) / 32768f;
                        sum += v;
                        if (c == 0 && left != null)
                        {
                            left[i] = v;
                        }
                        else if (c == 1 && right != null)
                        {
                            right[i] = v;
                        }
                    }
                    s[i] = sum / channels;
                }
                return new Wav(s, rate, left, right);
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
