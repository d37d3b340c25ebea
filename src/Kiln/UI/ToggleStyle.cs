namespace Kiln.UI;

/// <summary>How a toggle shows its state.</summary>
public enum ToggleStyle
{
    /// <summary>The checkmark graphic shows while on.</summary>
    Checkmark,
    /// <summary>A knob slides across a track that changes colour.</summary>
    Switch,
}
