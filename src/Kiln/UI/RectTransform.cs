namespace Kiln.UI;

/// <summary>An anchored rectangle transform for UI. (Filled in by the UI kit.)</summary>
public class RectTransform : Transform
{
}
