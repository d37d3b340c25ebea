using System.Collections.Generic;
using System.IO;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>Helpers the UI overlay needs: fonts at a pixel size and textures drawn into rectangles (framebuffer pixels, top-left origin as raylib draws).</summary>
public static class UiGraphics
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static readonly Dictionary<int, Font> Fonts = new();
    private static int[]? latin1;

    /// <summary>DejaVu Sans at a pixel size with Latin-1 glyphs and bilinear filtering; raylib's own font when the file is missing.</summary>
    public static Font GetFont(int pixelSize)
    {
        if (Fonts.TryGetValue(pixelSize, out var f))
        {
            return f;
        }
        if (File.Exists(DefaultFontPath))
        {
            if (latin1 == null)
            {
                latin1 = new int[255 - 32 + 1 - 33];
                int n = 0;
                for (int c = 32; c <= 255; c++)
                {
                    if (c is >= 127 and < 160)
                    {
                        continue;
                    }
                    latin1[n++] = c;
                }
            }
            f = RL.LoadFontEx(DefaultFontPath, pixelSize, latin1, latin1.Length);
            RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        else
        {
            f = RL.GetFontDefault();
        }
        Fonts[pixelSize] = f;
        return f;
    }

    /// <summary>Draws a Kiln texture stretched into a rectangle.</summary>
    public static void DrawTexture(Kiln.Texture2D texture, Rectangle destination, Kiln.Color tint)
    {
        var tex = GpuResources.GetTexture(texture);
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), destination, System.Numerics.Vector2.Zero, 0f, DesktopRenderer.ToRl(tint));
    }

    /// <summary>Draws what a camera rendered into a render texture, the right way up.</summary>
    public static void DrawRenderTexture(Kiln.RenderTexture target, Rectangle destination, Kiln.Color tint)
    {
        var rt = GpuResources.GetRenderTexture(target);
        RL.DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), destination, System.Numerics.Vector2.Zero, 0f, DesktopRenderer.ToRl(tint));
    }

    internal static void UnloadFonts()
    {
        foreach (var f in Fonts.Values)
        {
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(f);
            }
        }
        Fonts.Clear();
    }
}
