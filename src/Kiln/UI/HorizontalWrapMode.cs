namespace Kiln.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (long words break anywhere) to fit the width.</summary>
    Wrap,
    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}
