using System.Numerics;

namespace Kiln;

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; private set; } = null!;

    /// <summary>Pixel rectangle in the texture (x, y from the bottom-left, width, height).</summary>
    public Vector4 rect { get; private set; }

    /// <summary>Normalised pivot inside the rect (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; private set; }

    public float pixelsPerUnit { get; private set; } = 100f;

    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; private set; }

    public override string name { get; set; } = "";

    public Vector2 size => new(rect.Z / pixelsPerUnit, rect.W / pixelsPerUnit);

    public static Sprite Create(Texture2D texture, Vector4 rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new()
        {
            texture = texture,
            rect = rect,
            pivot = pivot,
            pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f,
            border = border,
        };

    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Vector4(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}
