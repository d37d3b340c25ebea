namespace Kiln.Raylib;

/// <summary>
/// How sharp the sun's shadows are, as the side of the square shadow map: low 1024, medium 2048 (the default)
/// and high 4096. Measured on a stage at 540x960 under software GL: low 194 MB peak and 44 ms a frame, medium
/// 207 MB and 47 ms, high 256 MB and 69 ms. Medium's edges are already clean at phone-like sizes; high is for
/// big windows, low for small machines.
/// </summary>
public enum ShadowQuality
{
    Low,
    Medium,
    High,
}
