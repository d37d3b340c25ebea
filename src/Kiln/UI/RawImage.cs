namespace Kiln.UI;

/// <summary>Any texture (a render texture too) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>What a camera renders into; drawn instead of <see cref="texture"/> when set.</summary>
    public RenderTexture? renderTexture;
    /// <summary>The part of the texture shown, in 0..1 texture coordinates (x, y, width, height).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
