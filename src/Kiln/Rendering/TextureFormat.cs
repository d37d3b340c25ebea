namespace Kiln;

/// <summary>How a texture's pixels are meant to be stored. Kiln keeps every texture as float colours in memory; the format says what precision a read-back or an upload keeps.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue and alpha, 8 bits each.</summary>
    RGBA32,

    /// <summary>Alpha, red, green and blue, 8 bits each.</summary>
    ARGB32,

    /// <summary>Red, green and blue, 8 bits each; alpha reads as 1.</summary>
    RGB24,
}
