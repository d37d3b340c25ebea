using System.Numerics;

namespace Kiln;

public enum SpriteDrawMode
{
    Simple,
    Sliced,
    Tiled,
}

/// <summary>Draws a sprite in the world on the transform's x-y plane, facing -z (towards a camera looking along +z).</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.White;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;

    /// <summary>Drawn size in world units for sliced and tiled modes; simple mode uses the sprite's own size.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>
    /// Tiled mode only: the drawn size holds a whole number of tiles (at least one), each stretched or squeezed a
    /// little to fit, instead of tiles of the sprite's own size with the last one cut off by the edge.
    /// </summary>
    public bool wholeTiles;

    public bool flipX;
    public bool flipY;
    public int sortingOrder;

    /// <summary>The size the sprite covers in world units before the transform's scale.</summary>
    public Vector2 DrawnSize => drawMode == SpriteDrawMode.Simple ? sprite?.size ?? Vector2.Zero : size;

    /// <summary>The tile size that tiled mode draws with along one axis: the sprite's own, or with
    /// <see cref="wholeTiles"/> the nearest one that fits a whole number of tiles into <paramref name="drawn"/>.</summary>
    public static float TileLength(float drawn, float tile, bool whole)
    {
        if (!whole || tile <= 0f || drawn <= 0f)
        {
            return tile;
        }
        return drawn / System.MathF.Max(1f, System.MathF.Round(drawn / tile));
    }

    public override void OnEnable() => RenderingModule.Instance.spriteRenderers.Add(this);

    public override void OnDisable() => RenderingModule.Instance.spriteRenderers.Remove(this);
}
