namespace Kiln;

/// <summary>The size of the drawing surface in pixels (origin bottom-left, y up).</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;

    public static int Height { get; private set; } = 960;

    /// <summary>Framebuffer pixels per window unit (2 on a high-DPI display).</summary>
    public static float DpiScale { get; private set; } = 1f;

    public static float Dpi => 96f * DpiScale;

    public static bool FullScreen { get; set; }

    public static void SetSize(int width, int height, float dpiScale)
    {
        Width = width < 1 ? 1 : width;
        Height = height < 1 ? 1 : height;
        DpiScale = dpiScale <= 0 ? 1f : dpiScale;
    }
}
