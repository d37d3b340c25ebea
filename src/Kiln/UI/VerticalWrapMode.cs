namespace Kiln.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height entirely are not drawn.</summary>
    Truncate,
    Overflow,
}
