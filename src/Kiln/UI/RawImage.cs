namespace Kiln.UI;

/// <summary>Any texture (a render texture too) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>A Kiln texture or render texture.</summary>
    public EngineObject? texture;
    /// <summary>The part of the texture shown, in 0..1 texture coordinates (x, y, width, height).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
