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

    public bool flipX;
    public bool flipY;
    public int sortingOrder;

    /// <summary>The size the sprite covers in world units before the transform's scale.</summary>
    public Vector2 DrawnSize => drawMode == SpriteDrawMode.Simple ? sprite?.size ?? Vector2.Zero : size;

    public override void OnEnable() => RenderingModule.Instance.spriteRenderers.Add(this);

    public override void OnDisable() => RenderingModule.Instance.spriteRenderers.Remove(this);
}
