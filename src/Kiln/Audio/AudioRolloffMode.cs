namespace Kiln.Audio;

/// <summary>How a positional source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Loudness falls as min distance / distance (the engine's mode 0).</summary>
    Logarithmic = 0,
    /// <summary>Falls in a straight line from min to max distance.</summary>
    Linear = 1,
    /// <summary>Treated as logarithmic: no curve editor here.</summary>
    Custom = 2,
}
