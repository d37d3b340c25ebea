using System;
using System.Collections.Generic;
using System.IO;
using Kiln.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib.UI;

/// <summary>
/// DejaVu Sans (regular and bold) loaded at the exact pixel sizes the canvases settle on, with Latin-1 glyphs. The game ships
/// both faces in Content/Fonts, so text looks the same everywhere; the application's PREFIX_FONT_DIR (QUARN_FONT_DIR for
/// this game) may point elsewhere on purpose, and the usual font folders are searched when neither has them. Without any,
/// raylib's own font stands in, with one warning.
/// </summary>
public static class UiFonts
{
    private static readonly Dictionary<int, Font> Cache = new();
    private static readonly FontSizes Sizes = new();

    /// <summary>The padding raylib's own loader leaves around each glyph in the atlas.</summary>
    private const int GlyphPadding = 4;

    private static readonly string[] Folders =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
    };

    private const string FontDirKey = "FONT_DIR";

    private static int[]? codepoints;
    private static string? regularPath;
    private static string? boldPath;
    private static bool searched;
    private static bool warned;

    /// <summary>Where the regular face was found (null when the built-in font stands in).</summary>
    public static string? RegularPath
    {
        get
        {
            Search();
            return regularPath;
        }
    }

    private static string FontDirVariable => (Engine.CurrentOrNull?.App.EnvironmentPrefix ?? "") + FontDirKey;

    /// <summary>
    /// The font to draw text of <paramref name="pixelSize"/> with this frame: its own size once that size has been
    /// asked for a few frames in a row, the nearest loaded size before that (<see cref="FontSizes"/>), so a text that
    /// grows or shrinks does not load a font at every size it passes. Draw it at <paramref name="pixelSize"/>.
    /// </summary>
    public static Font Get(int pixelSize, FontStyle style)
    {
        pixelSize = Math.Clamp(pixelSize, 4, FontSizes.MaxSize);
        int size = Sizes.Pick(pixelSize, style == FontStyle.Bold ? 1 : 0, Time.FrameCount, out _);
        if (Sizes.TakeStale() is { } stale)
        {
            Unload(stale);
        }
        return GetExact(size, style);
    }

    /// <summary>The font of exactly <paramref name="pixelSize"/> (loaded now if it is not yet).</summary>
    public static Font GetExact(int pixelSize, FontStyle style)
    {
        pixelSize = Math.Clamp(pixelSize, 4, FontSizes.MaxSize);
        int key = FontSizes.Key(pixelSize, style == FontStyle.Bold ? 1 : 0);
        if (Cache.TryGetValue(key, out var f))
        {
            return f;
        }
        Sizes.Add(key);
        Search();
        var path = style == FontStyle.Bold ? boldPath ?? regularPath : regularPath;
        if (path == null)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"DejaVu Sans was not found in Content/Fonts nor on the system (set {FontDirVariable}): text uses the built-in font");
            }
            f = RL.GetFontDefault();
        }
        else
        {
            codepoints ??= Latin1();
            f = Load(path, pixelSize, codepoints);
            RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        Cache[key] = f;
        return f;
    }

    /// <summary>Unloads the fonts of the given sizes (<see cref="FontSizes.Key"/>).</summary>
    private static void Unload(List<int> keys)
    {
        var builtIn = RL.GetFontDefault().Texture.Id;
        foreach (int key in keys)
        {
            if (Cache.Remove(key, out var font) && font.Texture.Id != builtIn)
            {
                RL.UnloadFont(font);
            }
        }
    }

    /// <summary>
    /// A face at one pixel size, as raylib's own loader makes it (the same glyphs, boxes and padding, so text draws the
    /// same to the pixel), less what the game never uses: the atlas is cut below its last row of glyphs instead of being
    /// kept at a power-of-two height, and the copy of each glyph raylib keeps in memory beside the atlas (for drawing
    /// text into images) is not made. Each saves about a fifth to a half of a font's bytes.
    /// </summary>
    private static unsafe Font Load(string path, int pixelSize, int[] points)
    {
        int dataSize = 0;
        byte* data = RL.LoadFileData(path, ref dataSize);
        if (data == null)
        {
            return RL.GetFontDefault();
        }
        var font = new Font { BaseSize = pixelSize, GlyphCount = points.Length, GlyphPadding = 0 };
        fixed (int* cp = points)
        {
            font.Glyphs = RL.LoadFontData(data, dataSize, pixelSize, cp, points.Length, FontType.Default);
        }
        RL.UnloadFileData(data);
        if (font.Glyphs == null)
        {
            return RL.GetFontDefault();
        }
        font.GlyphPadding = GlyphPadding;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, pixelSize, font.GlyphPadding, 0);
        font.Recs = recs;
        float bottom = 0f;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(bottom) + GlyphPadding);
        if (height > 0 && height < atlas.Height)
        {
            RL.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
        }
        font.Texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        return font;
    }

    private static void Search()
    {
        if (searched)
        {
            return;
        }
        searched = true;
        var dirs = new List<string>();
        var env = Engine.CurrentOrNull?.App.Setting(FontDirKey);
        if (env != null)
        {
            dirs.Add(env);
        }
        dirs.Add(Path.Combine(DataDirectory.DefaultContentRoot(), "Fonts"));
        dirs.AddRange(Folders);
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            dirs.Add(Path.Combine(home, ".local/share/fonts"));
            dirs.Add(Path.Combine(home, ".fonts"));
        }
        foreach (var d in dirs)
        {
            var r = Path.Combine(d, "DejaVuSans.ttf");
            if (regularPath == null && File.Exists(r))
            {
                regularPath = r;
                var b = Path.Combine(d, "DejaVuSans-Bold.ttf");
                boldPath = File.Exists(b) ? b : null;
            }
        }
    }

    private static int[] Latin1()
    {
        var list = new List<int>(200);
        for (int c = 32; c <= 255; c++)
        {
            if (c is < 127 or >= 160)
            {
                list.Add(c);
            }
        }
        // A few typographic marks that game text uses.
        list.Add(0x2013);
        list.Add(0x2014);
        list.Add(0x2019);
        list.Add(0x201C);
        list.Add(0x201D);
        list.Add(0x2026);
        // The arrow keys' glyphs.
        for (int c = 0x2190; c <= 0x2193; c++)
        {
            list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>The pixel sizes loaded so far and whether each is the bold face (benchmarks draw the same fonts).</summary>
    internal static List<(int Size, bool Bold)> LoadedSizes()
    {
        var list = new List<(int, bool)>(Cache.Count);
        foreach (int key in Cache.Keys)
        {
            list.Add((key / 2, key % 2 == 1));
        }
        return list;
    }

    internal static void Unload()
    {
        var builtIn = RL.GetFontDefault().Texture.Id;
        foreach (var f in Cache.Values)
        {
            if (f.Texture.Id != builtIn)
            {
                RL.UnloadFont(f);
            }
        }
        Cache.Clear();
        Sizes.Clear();
    }
}
