namespace Kiln;

/// <summary>Scene-wide lighting: the ambient colour every lit surface gets.</summary>
public static class RenderSettings
{
    private static readonly EngineValue<Color> Ambient = new(DefaultAmbient);

    /// <summary>The current engine's ambient light; every engine starts with <see cref="DefaultAmbient"/>.</summary>
    public static Color AmbientLight
    {
        get => Ambient.Value;
        set => Ambient.Value = value;
    }

    public static Color DefaultAmbient => new(0.55f, 0.58f, 0.66f, 1f);
}

/// <summary>Sets the scene's ambient light when the scene starts.</summary>
public sealed class SceneLighting : Component
{
    public Color ambientLight = RenderSettings.DefaultAmbient;

    public override void Awake() => RenderSettings.AmbientLight = ambientLight;
}
