namespace Kiln;

/// <summary>Scene-wide lighting: the ambient colour every lit surface gets.</summary>
public static class RenderSettings
{
    static RenderSettings() => Engine.StaticsReset += Reset;

    public static Color AmbientLight { get; set; } = DefaultAmbient;

    public static Color DefaultAmbient => new(0.55f, 0.58f, 0.66f, 1f);

    internal static void Reset() => AmbientLight = DefaultAmbient;
}

/// <summary>Sets the scene's ambient light when the scene starts.</summary>
public sealed class SceneLighting : Component
{
    public Color ambientLight = RenderSettings.DefaultAmbient;

    public override void Awake() => RenderSettings.AmbientLight = ambientLight;
}
