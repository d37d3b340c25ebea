#version 330
// A liquid in a cylindrical container: everything above the surface plane is pressed down onto it, so the
// top cap becomes the surface. The plane rises with the fill and tilts with the wobble.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
uniform float _WobbleX;
uniform float _WobbleZ;
uniform float _FillAmount;
out vec3 fragPosition;
out vec3 fragNormal;
out float surface;
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    // The unit cylinder stands from 0 to 2 along its own y: its middle is the container's centre.
    vec3 centre = (matModel * vec4(0.0, 1.0, 0.0, 1.0)).xyz;
    float halfHeight = length((matModel * vec4(0.0, 1.0, 0.0, 0.0)).xyz);
    // 0.2 is a full container, 1.2 an empty one.
    float fill = clamp(1.2 - _FillAmount, 0.0, 1.0);
    float level = centre.y + halfHeight * (-1.0 + 1.7 * fill);
    vec3 rel = world.xyz - centre;
    float plane = level + 1.5 * (_WobbleX * rel.x + _WobbleZ * rel.z);
    surface = 0.0;
    if (world.y >= plane - 0.0001)
    {
        world.y = min(world.y, plane);
        surface = 1.0;
    }
    fragPosition = world.xyz;
    fragNormal = normalize(mat3(matModel) * vertexNormal);
    gl_Position = mvp * inverse(matModel) * world;
}
