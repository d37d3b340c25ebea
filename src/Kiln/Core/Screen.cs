namespace Kiln;

/// <summary>The size of the drawing surface in pixels (origin bottom-left, y up).</summary>
public static class Screen
{
    // Read all over the frame (layout, cameras, input): one slot read each.
    private static readonly EngineLocal<Surface> Slot = new(static () => new Surface());

    public static int Width => Slot.Value.width;

    public static int Height => Slot.Value.height;

    /// <summary>Framebuffer pixels per window unit (2 on a high-DPI display).</summary>
    public static float DpiScale => Slot.Value.dpiScale;

    public static float Dpi => 96f * DpiScale;

    public static bool FullScreen
    {
        get => Slot.Value.fullScreen;
        set => Slot.Value.fullScreen = value;
    }

    public static void SetSize(int width, int height, float dpiScale)
    {
        var s = Slot.Value;
        s.width = width < 1 ? 1 : width;
        s.height = height < 1 ? 1 : height;
        s.dpiScale = dpiScale <= 0 ? 1f : dpiScale;
    }

    /// <summary>One engine's surface; the engine sets its size when it starts.</summary>
    private sealed class Surface
    {
        public int width = 540;
        public int height = 960;
        public float dpiScale = 1f;
        public bool fullScreen;
    }
}
