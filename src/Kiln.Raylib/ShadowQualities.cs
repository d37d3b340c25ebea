using System;

namespace Kiln.Raylib;

/// <summary>Names and sizes of <see cref="ShadowQuality"/>, shared by the command line and the renderer.</summary>
public static class ShadowQualities
{
    public const ShadowQuality Default = ShadowQuality.Medium;

    public static int MapSize(ShadowQuality quality) => quality switch
    {
        ShadowQuality.Low => 1024,
        ShadowQuality.High => 4096,
        _ => 2048,
    };

    /// <summary>"low", "medium" or "high", any case; anything else is not a quality.</summary>
    public static bool TryParse(string? text, out ShadowQuality quality)
    {
        quality = Default;
        if (string.Equals(text, "low", StringComparison.OrdinalIgnoreCase))
        {
            quality = ShadowQuality.Low;
            return true;
        }
        if (string.Equals(text, "medium", StringComparison.OrdinalIgnoreCase))
        {
            quality = ShadowQuality.Medium;
            return true;
        }
        if (string.Equals(text, "high", StringComparison.OrdinalIgnoreCase))
        {
            quality = ShadowQuality.High;
            return true;
        }
        return false;
    }
}
