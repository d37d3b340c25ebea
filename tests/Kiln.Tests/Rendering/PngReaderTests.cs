/*
 * Checks PNG decoding into textures, using a reference picture on disk and small PNGs built in
 * memory. For the latter, Png filters and compresses the rows of a byte array, Chunk frames each
 * part, and PngReader.Decode must give back the pixels the array holds. The arrays run from the
 * top row down while GetPixel counts y from the bottom, so comparisons between the two flip y.
 */
using System;
using System.IO;
using Xunit;

namespace Kiln.Tests.Rendering;

public class PngReaderTests
{
    /// <summary>
    /// Walks up from the test binaries' folder until a parent holds the picture, so the depth of
    /// the build output does not matter. Above the drive's root dir becomes null, and the assertion
    /// fails there.
    /// </summary>
    private static string Golden()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "tests", "golden", "drawdemo-540x960.png")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "tests", "golden", "drawdemo-540x960.png");
    }

    [Fact]
    public void ReadsAPictureTheRightWayUp()
    {
        // The reference picture of the draw demo: sky at the top, the near wall's grey face near the bottom.
        var tex = PngReader.Load(Golden())!;
        Assert.Equal(540, tex.width);
        Assert.Equal(960, tex.height);
        var sky = tex.GetPixel(5, 959);
        Assert.Equal(0x9E / 255f, sky.r, 2);
        Assert.Equal(0xD8 / 255f, sky.g, 2);
        Assert.Equal(0xF5 / 255f, sky.b, 2);
        // The bottom edge has the same colour as the top, so the two sky samples would also pass
        // on a flipped picture. The green sample below, taken under the middle row, is the one
        // that can tell.
        Assert.Equal(sky, tex.GetPixel(5, 0));
        var ground = tex.GetPixel(270, 300);
        Assert.True(ground.g > ground.r && ground.g > ground.b, $"ground should be green, got {ground.r} {ground.g} {ground.b}");
    }

    [Fact]
    public void ImagesLoadAsTexturesAndSpritesFromContent()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(Path.Combine(t.Content, "Images"));
        File.Copy(Golden(), Path.Combine(t.Content, "Images", "Demo.png"));
        // The key is the path under the content folder without its extension.
        var sprite = Resources.Load<Sprite>("Images/Demo");
        Assert.NotNull(sprite);
        Assert.Equal(540, sprite!.texture.width);
        Assert.Null(Resources.Load<Texture2D>("Images/Missing"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    [InlineData(2)]
    public void EveryRowFilterDecodesToTheSamePixels(int channels)
    {
        // Encoders pick a filter per row; rows with each of the five, over pixels that change in every direction.
        const int width = 7, height = 10;
        // The fixed seed gives the same bytes on each run, so a failure can be repeated. Ten rows
        // use each filter twice.
        var rnd = new GameRandom(5);
        var image = new byte[height, width * channels];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width * channels; x++)
            {
                image[y, x] = (byte)rnd.NextUInt();
            }
        }
        var tex = PngReader.Decode(Png(image, width, height, channels));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Array row 0 is the picture's top, which is texture row 9 here.
                var c = tex.GetPixel(x, height - 1 - y);
                float grey = image[y, x * channels] * K;
                var expected = channels switch
                {
                    4 => new Color(image[y, x * 4] * K, image[y, x * 4 + 1] * K, image[y, x * 4 + 2] * K, image[y, x * 4 + 3] * K),
                    3 => new Color(image[y, x * 3] * K, image[y, x * 3 + 1] * K, image[y, x * 3 + 2] * K, 1f),
                    _ => new Color(grey, grey, grey, image[y, x * 2 + 1] * K),
                };
                Assert.Equal(expected, c);
            }
        }
    }

    // The reader scales by the reciprocal, which rounds differently from a division.
    private const float K = 1f / 255f;

    /// <summary>An 8-bit PNG (grey+alpha, RGB or RGBA) whose row y uses filter y % 5.</summary>
    private static byte[] Png(byte[,] image, int width, int height, int channels, byte[]? palette = null, byte[]? paletteAlpha = null)
    {
        // Filters work on bytes, and their left neighbour is one whole pixel, that is channels
        // bytes, back.
        int stride = width * channels;
        var filtered = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            int filter = y % 5;
            filtered.WriteByte((byte)filter);
            for (int x = 0; x < stride; x++)
            {
                // Neighbours are taken from the unfiltered image, which is what a decoder has
                // rebuilt by then. Those outside the picture count as 0.
                int a = x >= channels ? image[y, x - channels] : 0;
                int b = y > 0 ? image[y - 1, x] : 0;
                int c = x >= channels && y > 0 ? image[y - 1, x - channels] : 0;
                int p = a + b - c;
                int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 takes the neighbour nearest to a + b - c, and ties go to a, then b.
                // With a = 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c is
                // chosen.
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The cast wraps modulo 256: 5 - 10 is stored as 251, and adding 10 back gives 5
                // again.
                filtered.WriteByte((byte)(image[y, x] - predictor));
            }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because disposing writes the end of
        // the stream.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            filtered.Position = 0;
            filtered.CopyTo(zs);
        }
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // A palette decides the type whatever the channel count; its callers pass one channel, the
        // index.
        byte type = palette != null ? (byte)3 : channels switch { 4 => (byte)6, 3 => (byte)2, _ => (byte)4 };
        // Only the lowest byte of each big-endian size is filled, so width and height must stay at
        // or below 255.
        Chunk(png, "IHDR", new byte[] { 0, 0, 0, (byte)width, 0, 0, 0, (byte)height, 8, type, 0, 0, 0 });
        if (palette != null)
        {
            Chunk(png, "PLTE", palette);
        }
        if (paletteAlpha != null)
        {
            Chunk(png, "tRNS", paletteAlpha);
        }
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string name, byte[] data)
    {
        // The length is big-endian and counts the data alone, without the name or the CRC.
        s.Write(new[] { (byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length });
        s.Write(System.Text.Encoding.ASCII.GetBytes(name));
        s.Write(data);
        // The reader does not check the CRC.
        s.Write(new byte[4]);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82 })]
    public void DamagedFilesAreRejected(byte[] bytes)
    {
        // The first case is shorter than the signature; the second ends right after an IHDR header
        // that promises 13 bytes.
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(bytes));
    }

    [Fact]
    public void PaletteImagesReadTheirColoursAndABadIndexIsSaidWhenTheFileIsRead()
    {
        // Two colours, the second half transparent; index 2 names no colour.
        byte[] palette = { 255, 0, 0, 0, 0, 255 };
        byte[] alpha = { 255, 128 };
        var image = new byte[2, 3] { { 0, 1, 0 }, { 1, 1, 0 } };
        var tex = PngReader.Decode(Png(image, 3, 2, 1, palette, alpha));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), tex.GetPixel(0, 1));
        Assert.Equal(new Color(0f, 0f, 1f, 128 * K), tex.GetPixel(1, 1));
        Assert.Equal(new Color(0f, 0f, 1f, 128 * K), tex.GetPixel(0, 0));
        // The palette's six bytes make two colours, so 2 is the first index past the end. The
        // error must come from Decode itself, not from a later pixel read.
        image[1, 2] = 2;
        var e = Assert.Throws<InvalidDataException>(() => PngReader.Decode(Png(image, 3, 2, 1, palette, alpha)));
        Assert.Contains("palette index out of range", e.Message);
    }

    [Fact]
    public void ADecodedTextureKeepsWhatIsWrittenToIt()
    {
        // The file's bytes become pixels on first use, whichever use comes first: a write must not be lost to it.
        var image = new byte[2, 8];
        for (int x = 0; x < 8; x++)
        {
            image[0, x] = (byte)(x * 30);
            image[1, x] = (byte)(255 - x * 30);
        }
        var written = PngReader.Decode(Png(image, 2, 2, 4));
        var red = new Color(1f, 0f, 0f, 1f);
        // The write is this texture's first use. Pixel (1, 0) is index 0 * 2 + 1 = 1 in Pixels,
        // the one entry that may differ from the untouched copy.
        written.SetPixel(1, 0, red);
        var read = PngReader.Decode(Png(image, 2, 2, 4));
        for (int i = 0; i < 4; i++)
        {
            var expected = i == 1 ? red : read.Pixels[i];
            Assert.Equal(expected, written.Pixels[i]);
        }
        Assert.Equal(new Color(0f, 30 * K, 60 * K, 90 * K), read.GetPixel(0, 1));
        var filled = PngReader.Decode(Png(image, 2, 2, 4));
        // Fill and Resize are each tried as the first use too; after Resize none of the file's
        // pixels may show up.
        filled.Fill(red);
        Assert.All(filled.GetPixels(), c => Assert.Equal(red, c));
        var resized = PngReader.Decode(Png(image, 2, 2, 4));
        resized.Resize(3, 1);
        Assert.Equal(3, resized.Pixels.Length);
        Assert.All(resized.GetPixels(), c => Assert.Equal(default, c));
    }
}
