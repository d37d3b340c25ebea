namespace Kiln.UI;

/// <summary>The built-in shapes an image draws when it has no sprite.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Heart,
}
