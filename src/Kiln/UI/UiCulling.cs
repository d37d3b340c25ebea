namespace Kiln.UI;

/// <summary>
/// Whether a graphic can show at all: one whose screen bounds, grown by what it draws beyond them (an outline),
/// lie wholly outside the screen draws no pixel, so the renderer leaves it out. A health bar over an enemy beside
/// the board, or any world-anchored mark placed off the view, then costs no drawing.
/// </summary>
public static class UiCulling
{
    /// <summary>True when <paramref name="bounds"/> (screen pixels) grown by <paramref name="margin"/> on every side meets the screen of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static bool Seen(Rect bounds, float margin, float width, float height) =>
        bounds.xMax + margin > 0f && bounds.x - margin < width && bounds.yMax + margin > 0f && bounds.y - margin < height;
}
