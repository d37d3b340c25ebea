using System.Numerics;
using Kiln;

namespace Quarn.Core;

public static class Texture2DExtensions
{
    /// <summary>A sprite over the whole texture, pivoted on its lower-left corner; null for no texture.</summary>
    public static Sprite? ConvertToSprite(this Texture2D? texture) => texture.ConvertToSprite(Vector2.Zero);

    /// <summary>A sprite over the whole texture with a normalised pivot; null for no texture.</summary>
    public static Sprite? ConvertToSprite(this Texture2D? texture, Vector2 pivot) =>
        texture == null ? null : Sprite.Create(texture, new Vector4(0, 0, texture.width, texture.height), pivot);
}
