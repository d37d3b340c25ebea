using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>Helpers the UI overlay needs: fonts at a pixel size and textures drawn into rectangles (framebuffer pixels, top-left origin as raylib draws).</summary>
public static class UiGraphics
{
    /// <summary>DejaVu Sans at a pixel size with Latin-1 glyphs and bilinear filtering (the faces the game ships); raylib's own font when none is found.</summary>
    public static Font GetFont(int pixelSize) => UI.UiFonts.Get(pixelSize, Kiln.UI.FontStyle.Normal);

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
}
