/*
 * Turns the bytes of a PNG into a texture. Decode walks the chunks, joins the compressed image
 * data, inflates it into one buffer and undoes the row filters in place; Load wraps it for files
 * and turns read failures into a warning and null. The buffer then passes to a DecodedImage, which
 * holds the rows in the file's own layout until CopyTo turns them into colours. CheckPalette has
 * to run before CopyTo, which indexes the palette without testing it.
 */
using System;
using System.IO;
using System.IO.Compression;

namespace Kiln;

/// <summary>Reads 8-bit PNG files (grey, grey+alpha, RGB, RGBA, palette; not interlaced) into a readable texture, with no native code.</summary>
public static class PngReader
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Gives null after logging when the file can't be read or isn't a PNG that Decode accepts;
    /// exceptions of other kinds go on to the caller.
    /// </summary>
    public static Texture2D? Load(string file)
    {
        try
        {
            return Decode(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"could not read the image {file}: {e.Message}");
            return null;
        }
    }

    public static Texture2D Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        // Chunks start right after the signature; pos stays at the start of a chunk: four bytes of
        // length, four of name, the data, then a four-byte checksum.
        int pos = 8;
        int width = 0;
        int height = 0;
        int depth = 0;
        int type = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            // Big-endian: bytes 0, 0, 1, 2 give 258. A set top bit makes the length negative,
            // which the check below rejects.
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            string chunk = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            int data = pos + 8;
            if (len < 0 || data + len > png.Length)
            {
                throw new InvalidDataException("truncated PNG chunk");
            }
            switch (chunk)
            {
                case "IHDR":
                    width = (png[data] << 24) | (png[data + 1] << 16) | (png[data + 2] << 8) | png[data + 3];
                    height = (png[data + 4] << 24) | (png[data + 5] << 16) | (png[data + 6] << 8) | png[data + 7];
                    depth = png[data + 8];
                    type = png[data + 9];
                    if (png[data + 12] != 0)
                    {
                        throw new InvalidDataException("interlaced PNGs are not supported");
                    }
                    break;
                case "PLTE":
                    palette = png.AsSpan(data, len).ToArray();
                    break;
                // CopyTo uses these bytes for palette images, one alpha per palette entry.
                case "tRNS":
                    paletteAlpha = png.AsSpan(data, len).ToArray();
                    break;
                case "IDAT":
                    // The compressed stream may be split at any byte over several chunks, so the
                    // pieces are joined in file order before inflating.
                    idat.Write(png, data, len);
                    break;
            }
            // Tested outside the switch, since a break in there would leave the switch and not the
            // loop.
            if (chunk == "IEND")
            {
                break;
            }
            // The 4 steps over the checksum, which is not read.
            pos = data + len + 4;
        }
        // Zero also means that no header chunk was found. The upper limit keeps the buffer size
        // below within an int: 16384 rows of 16384 * 4 + 1 bytes are 1,073,758,208.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new InvalidDataException("bad PNG size");
        }
        if (depth != 8)
        {
            throw new InvalidDataException($"only 8-bit PNGs are supported (this one has {depth}-bit channels)");
        }
        // With 8-bit depth this is also the bytes per pixel; a palette pixel is one index byte.
        int channels = type switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {type} is not supported"),
        };
        int stride = width * channels;
        // Each row has one filter byte ahead of its pixels: a 2 by 2 RGB image has a stride of 6
        // and takes 14 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full; 0 means the stream ended early.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("truncated PNG image data");
                }
                read += n;
            }
        }
        // Rows are unfiltered where they lie: each one needs only the row above and its own bytes to the left, both
        // already done, so the image needs no second buffer.
        int rowStride = stride + 1;
        var rows = raw;
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * rowStride];
            int src = y * rowStride + 1;
            int dst = src;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c), already unfiltered; those outside the image count as 0.
                int a = x >= channels ? rows[dst + x - channels] : 0;
                int b = y > 0 ? rows[dst - rowStride + x] : 0;
                int c = x >= channels && y > 0 ? rows[dst - rowStride + x - channels] : 0;
                int v = raw[src + x];
                v += f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The cast keeps the low eight bits, as the filters add modulo 256: 200 + 100 is
                // stored as 44.
                rows[dst + x] = (byte)v;
            }
        }
        var image = new DecodedImage(rows, rowStride, type, channels, palette, paletteAlpha);
        // Done before the texture is made, so a bad index fails here, where Load can still catch
        // it.
        image.CheckPalette(width, height);
        var tex = new Texture2D(width, height, image);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins. The order of ties must
    /// stay, or rows decode differently from how they were encoded.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>An image's unfiltered rows as the file has them (top row first), spread into pixels when first used.</summary>
    internal sealed class DecodedImage
    {
        /// <summary>
        /// Taken over without a copy, with the filter byte still ahead of each row, so rowStride is
        /// one more than the row's pixel bytes.
        /// </summary>
        private readonly byte[] rows;
        private readonly int rowStride;
        private readonly int type;
        private readonly int channels;
        private readonly byte[]? palette;
        private readonly byte[]? paletteAlpha;

        public DecodedImage(byte[] rows, int rowStride, int type, int channels, byte[]? palette, byte[]? paletteAlpha)
        {
            this.rows = rows;
            this.rowStride = rowStride;
            this.type = type;
            this.channels = channels;
            this.palette = palette;
            this.paletteAlpha = paletteAlpha;
        }

        /// <summary>Every palette index names a colour: a damaged image is said when it is read, not when it is drawn.</summary>
        public void CheckPalette(int width, int height)
        {
            if (type != 3)
            {
                return;
            }
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int p = rows[y * rowStride + 1 + x * channels];
                    // An entry is three bytes and its last must exist: a 6-byte palette allows
                    // indices 0 and 1. A missing palette fails at the first pixel.
                    if (palette == null || p * 3 + 2 >= palette.Length)
                    {
                        throw new InvalidDataException("PNG palette index out of range");
                    }
                }
            }
        }

        /// <summary>
        /// Width and height must be those the rows were decoded with, and pixels needs room for
        /// width * height colours.
        /// </summary>
        public void CopyTo(Span<Color> pixels, int width, int height)
        {
            const float k = 1f / 255f;
            for (int y = 0; y < height; y++)
            {
                // PNG rows run top to bottom; textures keep the bottom row first.
                int outRow = (height - 1 - y) * width;
                for (int x = 0; x < width; x++)
                {
                    // The 1 skips the filter byte: in an RGB image 2 wide, the second pixel of the
                    // second row starts at 7 + 1 + 3 = 11.
                    int i = y * rowStride + 1 + x * channels;
                    Color col;
                    switch (type)
                    {
                        case 0:
                            col = new Color(rows[i] * k, rows[i] * k, rows[i] * k, 1f);
                            break;
                        case 4:
                            col = new Color(rows[i] * k, rows[i] * k, rows[i] * k, rows[i + 1] * k);
                            break;
                        case 2:
                            col = new Color(rows[i] * k, rows[i + 1] * k, rows[i + 2] * k, 1f);
                            break;
                        case 6:
                            col = new Color(rows[i] * k, rows[i + 1] * k, rows[i + 2] * k, rows[i + 3] * k);
                            break;
                        // Type 3 ends up here, as Decode rejects the types not listed.
                        default:
                            int p = rows[i];
                            // The alpha table may be shorter than the palette; entries past its
                            // end are opaque.
                            float alpha = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] * k : 1f;
                            col = new Color(palette![p * 3] * k, palette[p * 3 + 1] * k, palette[p * 3 + 2] * k, alpha);
                            break;
                    }
                    pixels[outRow + x] = col;
                }
            }
        }
    }
}
