namespace Kiln.UI;

/// <summary>The shapes an image draws when it has no sprite.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,

    /// <summary>An outline the game registered with <see cref="UiShapes"/>, named by <see cref="Image.shapeName"/>.</summary>
    Custom,
}
