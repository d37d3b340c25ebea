/*
 * Draws a camera on request and manages and reads back render targets, leaning on the GpuResources
 * cache for the GPU side. ReadPixels copies GPU memory through a CPU image into a Kiln texture.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>Drawing and read-back on request, between frames or inside one (captures, previews).</summary>
public sealed unsafe partial class DesktopRenderer
{
    public void Render(Camera camera)
    {
        Init();
        var previous = Camera.current;
        try
        {
            DrawCamera(camera, RenderingModule.Instance);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // Restored even when drawing throws, so a capture made inside a frame leaves that
            // frame's camera current.
            Camera.current = previous;
        }
    }

    /// <summary>
    /// The returned handle is dropped; the call matters for filling the cache, or rebuilding an
    /// entry whose version changed.
    /// </summary>
    public void CreateTarget(Kiln.RenderTexture target) => GpuResources.GetRenderTexture(target);

    public void ReleaseTarget(Kiln.RenderTexture target) => GpuResources.ReleaseRenderTexture(target);

    public void ReadPixels(Kiln.RenderTexture source, int x, int y, int width, int height, Kiln.Texture2D destination, int destX, int destY)
    {
        var rt = GpuResources.GetRenderTexture(source);
        // Vertices still queued in rlgl are not in the texture yet, so flush before reading.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromTexture(rt.Texture);
        if (img.Data == null)
        {
            Log.Warning("ReadPixels: the render texture could not be read back");
            return;
        }
        if (img.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        }
        var bytes = (byte*)img.Data;
        // The GPU keeps a drawn target's bottom row first, as Kiln textures do, so rows copy straight across.
        const float inv = 1f / 255f;
        for (int row = 0; row < height; row++)
        {
            // Four bytes per pixel: with width 64, x 2, y 3 and row 1, (4 * 64 + 2) * 4 = 1032.
            int src = ((y + row) * img.Width + x) * 4;
            for (int i = 0; i < width; i++)
            {
                int o = src + i * 4;
                destination.SetPixel(destX + i, destY + row, new Color(bytes[o] * inv, bytes[o + 1] * inv, bytes[o + 2] * inv, bytes[o + 3] * inv));
            }
        }
        RL.UnloadImage(img);
    }
}
