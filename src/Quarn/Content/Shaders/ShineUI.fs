#version 330
// A slanted band of light crossing an image from left to right; _ShineLocation is the seconds into the
// 2.5 s cycle (the first second is the sweep, the rest waits with the band parked off the image).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _ShineLocation;
uniform float _ShineWidth;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float centre = _ShineLocation * 1.6 - 0.3;
    float width = _ShineWidth > 0.0 ? _ShineWidth : 0.12;
    float u = fragTexCoord.x + (fragTexCoord.y - 0.5) * 0.35;
    float band = 1.0 - smoothstep(0.0, width, abs(u - centre));
    finalColor = vec4(mix(base.rgb, vec3(1.0), band * 0.6 * base.a), base.a);
}
