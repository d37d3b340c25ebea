using System;

namespace Kiln;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// A readable texture: pixels live in memory (bottom row first); <see cref="Apply"/> marks them for upload. A texture
/// read from an image file keeps the file's decoded bytes until something reads or writes a pixel (drawing, most
/// often, which never happens headless): about four bytes a pixel instead of sixteen.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color[]? pixels;

    // The image's decoded bytes, until the pixels are first used.
    private PngReader.DecodedImage? decoded;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        }
        this.width = width;
        this.height = height;
        pixels = new Color[width * height];
    }

    /// <summary>A texture of an image file's decoded bytes, spread into pixels on first use.</summary>
    internal Texture2D(int width, int height, PngReader.DecodedImage image)
    {
        this.width = width;
        this.height = height;
        decoded = image;
    }

    // The pixels, spread from the image's bytes the first time they are needed.
    private Color[] Px => pixels ?? Spread();

    private Color[] Spread()
    {
        var spread = new Color[width * height];
        decoded!.CopyTo(spread, width, height);
        decoded = null;
        pixels = spread;
        return spread;
    }

    /// <summary>A blank texture of a given format; <paramref name="mipChain"/> asks for mip levels, which Kiln does not keep.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height)
    {
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
    }

    public TextureFormat format { get; } = TextureFormat.RGBA32;

    /// <summary>Mip levels asked for at creation (1 is none); only the full-size level holds pixels.</summary>
    public int mipmapCount { get; } = 1;

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public override string name { get; set; } = "";

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return Px[y * width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }
        Px[y * width + x] = c;
    }

    /// <summary>Bilinear sample at normalised coordinates (0..1, clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Math.Clamp(u, 0f, 1f) * width - 0.5f;
        float fy = Math.Clamp(v, 0f, 1f) * height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    public Color[] GetPixels() => (Color[])Px.Clone();

    public ReadOnlySpan<Color> Pixels => Px;

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var px = Px;
        if (colors.Length != px.Length)
        {
            throw new ArgumentException($"expected {px.Length} pixels, got {colors.Length}");
        }
        colors.CopyTo(px);
    }

    public void Fill(Color c) => Array.Fill(Px, c);

    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth < 1 || newHeight < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), "a texture needs at least one pixel");
        }
        width = newWidth;
        height = newHeight;
        pixels = new Color[width * height];
        decoded = null;
    }

    public void Apply() => version++;

    /// <summary>
    /// Copies the rectangle <paramref name="source"/> (pixels from the bottom-left) of <see cref="RenderTexture.active"/>
    /// into this texture at (<paramref name="destX"/>, <paramref name="destY"/>); call <see cref="Apply"/> afterwards to
    /// show the change. The rectangle is clipped to both textures. Headless there is nothing drawn to read, so the
    /// area comes out blank.
    /// </summary>
    public void ReadPixels(UI.Rect source, int destX, int destY)
    {
        var target = RenderTexture.active;
        if (target == null)
        {
            Log.Warning("ReadPixels: no active render texture to read from");
            return;
        }
        int x = (int)MathF.Round(source.x);
        int y = (int)MathF.Round(source.y);
        int w = (int)MathF.Round(source.width);
        int h = (int)MathF.Round(source.height);
        Clip(ref x, ref destX, ref w, target.width, width);
        Clip(ref y, ref destY, ref h, target.height, height);
        if (w <= 0 || h <= 0)
        {
            return;
        }
        var backend = Engine.CurrentOrNull?.FindModule<RenderingModule>()?.backend;
        if (backend != null)
        {
            backend.ReadPixels(target, x, y, w, h, this, destX, destY);
        }
        else
        {
            for (int row = 0; row < h; row++)
            {
                Array.Fill(Px, default, (destY + row) * width + destX, w);
            }
        }
        if (format == TextureFormat.RGB24)
        {
            for (int row = 0; row < h; row++)
            {
                int o = (destY + row) * width + destX;
                for (int i = 0; i < w; i++)
                {
                    Px[o + i].a = 1f;
                }
            }
        }
    }

    /// <summary>Trims a source span [from, from + size) and its destination so both stay inside their textures.</summary>
    private static void Clip(ref int from, ref int to, ref int size, int sourceSize, int destinationSize)
    {
        int skip = Math.Max(Math.Max(0, -from), -to);
        from += skip;
        to += skip;
        size -= skip;
        size = Math.Min(size, Math.Min(sourceSize - from, destinationSize - to));
    }
}
