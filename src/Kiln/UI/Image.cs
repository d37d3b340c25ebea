using System;

namespace Kiln.UI;

/// <summary>A sprite or a shape (rounded rectangle, circle, or one the game registered) in a colour; simple, nine-sliced or filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>When unset the image draws <see cref="shape"/>.</summary>
    public Sprite? sprite;
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>The registered outline (<see cref="UiShapes"/>) drawn when <see cref="shape"/> is <see cref="ImageShape.Custom"/>.</summary>
    public string shapeName = "";
    /// <summary>Corner radius of the rounded rectangle, in canvas units (clamped to half the short side).</summary>
    public float cornerRadius = 24f;
    public ImageType imageType = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where filling starts: 0 left/bottom/top (radial), 1 right/top.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Nine-slice border in canvas units (left, bottom, right, top) when the sprite has none.</summary>
    public System.Numerics.Vector4 border;
    public float outlineWidth;
    public Color outlineColor = Color.Black;
    public bool preserveAspect;
    [Serialized] private float m_FillAmount = 1f;

    /// <summary>The drawn fraction of a filled image, 0..1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>A sprite's own size (100 sprite pixels per canvas unit hundred at its pixels-per-unit); shapes have none.</summary>
    internal override System.Numerics.Vector2 PreferredSize(float widthForHeight) =>
        sprite == null ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(sprite.rect.Z, sprite.rect.W) * (100f / sprite.pixelsPerUnit);

    /// <summary>Same as <see cref="imageType"/> (the template key "type" names the component).</summary>
    public ImageType type
    {
        get => imageType;
        set => imageType = value;
    }
}
