namespace Kiln;

public enum LightType
{
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
}

/// <summary>A light. The drawing backend uses the first enabled directional light (with its shadows) and up to four point lights.</summary>
public sealed class Light : Behaviour
{
    /// <summary>Directional or point (named so in templates because "type" names the component there).</summary>
    public LightType lightType = LightType.Directional;

    public LightType type
    {
        get => lightType;
        set => lightType = value;
    }

    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>Reach of a point light in metres.</summary>
    public float range = 10f;

    public LightShadows shadows = LightShadows.Hard;

    /// <summary>How dark a shadow is (0 none, 1 only ambient).</summary>
    public float shadowStrength = 1f;

    /// <summary>Half the side of the square the shadow map covers, centred on the drawing camera's view.</summary>
    public float shadowDistance = 20f;

    public float shadowBias = 0.002f;

    public override void OnEnable() => RenderingModule.Instance.lights.Add(this);

    public override void OnDisable() => RenderingModule.Instance.lights.Remove(this);
}
