#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in float surface;
uniform vec4 colDiffuse;
uniform vec4 _TopColor;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform float time;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
    if (dot(n, fragNormal) < 0.0 && surface < 0.5)
    {
        n = -n;
    }
    if (n.y < 0.0 && surface > 0.5)
    {
        n = -n;
    }
    vec3 l = -normalize(lightDir);
    float diffuse = max(dot(n, l), 0.0);
    vec3 base = colDiffuse.rgb;
    // The surface is lighter, with a slow shimmer running across it.
    bool top = surface > 0.5 && n.y > 0.6;
    if (top)
    {
        vec3 topColor = _TopColor.a > 0.0 ? _TopColor.rgb : mix(base, vec3(1.0), 0.45);
        float ripple = 0.5 + 0.5 * sin(fragPosition.x * 9.0 + fragPosition.z * 7.0 + time * 2.5);
        base = mix(topColor, vec3(1.0), 0.15 * ripple);
    }
    else
    {
        // Deeper down the liquid darkens a little.
        base *= 0.85 + 0.15 * clamp(fragNormal.y + 0.5, 0.0, 1.0);
    }
    float sky = 0.85 + 0.15 * n.y;
    vec3 light = ambient * sky + lightColor * diffuse;
    finalColor = vec4(base * light, colDiffuse.a);
}
