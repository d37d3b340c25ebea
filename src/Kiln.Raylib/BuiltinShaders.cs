using System;

namespace Kiln.Raylib;

/// <summary>The GLSL 330 sources of the built-in shaders.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// Here mvp already contains the model matrix, so gl_Position starts from the raw vertex,
    /// whereas the instanced variant multiplies the world position. raylib fills matNormal with the
    /// inverse transpose of the model matrix, which keeps normals perpendicular under uneven
    /// scaling. fragLightPos leaves undivided; the fragment stage divides by w and maps -1..1 to
    /// 0..1.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord;
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The lit shader for many copies of a mesh in one call: each copy's model matrix comes as a per-instance
    // attribute and mvp holds only the view and projection. The matrix sits at locations 8-11, past raylib's own
    // vertex attributes (0-7), so that it never takes over the slot of a texture coordinate or a normal in the
    // mesh's vertex array.
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragTexCoord = vertexTexCoord;
            fragLightPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    // The sun with its shadow, the sky's ambient and the point lights: what every lit fragment shader shares.
    private const string Lighting = """
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float shadowStrength;
        uniform int receiveShadows;
        uniform sampler2D shadowMap;
        uniform float shadowBias;
        uniform float shadowTexel;
        // How much sun reaches a point at lightPos (its place in the light's clip space): 1 fully lit, less in shadow
        // (a 3 x 3 filter over the shadow map).
        float sunLit(vec4 lightPos, float diffuse)
        {
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
            {
                float bias = shadowBias * (1.0 + 2.0 * (1.0 - diffuse));
                float hits = 0.0;
                for (int x = -1; x <= 1; x++)
                {
                    for (int y = -1; y <= 1; y++)
                    {
                        float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                        hits += (p.z - bias > d) ? 1.0 : 0.0;
                    }
                }
                return 1.0 - shadowStrength * hits / 9.0;
            }
            return 1.0;
        }
        // The light falling on a point at position with normal n, the sun's diffuse share already lit by sunLit.
        vec3 lightAt(vec3 n, vec3 position, float diffuse, float lit)
        {
            float sky = 0.85 + 0.15 * n.y;
            vec3 light = ambient * sky + lightColor * diffuse * lit;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i] - position;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            return light;
        }
        """;

    // Flat faces: the face normal from screen derivatives, turned to agree with the mesh normal.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragLightPos;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform int unlit;
        uniform int flatShading;
        out vec4 finalColor;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit != 0)
            {
                finalColor = albedo;
                return;
            }
            vec3 n = normalize(fragNormal);
            if (flatShading != 0)
            {
                vec3 face = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                n = dot(face, n) < 0.0 ? -face : face;
            }
            vec3 l = -normalize(lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float lit = 1.0;
            if (receiveShadows != 0 && diffuse > 0.0)
            {
                lit = sunLit(fragLightPos, diffuse);
            }
            finalColor = vec4(albedo.rgb * lightAt(n, fragPosition, diffuse, lit), albedo.a);
        }
        """;

    // A merged board mesh: its vertices are in world space already (drawn with an identity model matrix) and carry
    // their renderer's colour, so pieces of many colours go in one call.
    public const string LitMergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragLightPos;
        out vec4 fragColor;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = vertexNormal;
            fragTexCoord = vertexTexCoord;
            fragLightPos = lightVP * world;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    // The lit shader for many copies of a solid in one plain colour, the faces turned away skipped: the only
    // thing passed on from each corner is its place, as software GL sets up every value passed on for every
    // triangle on the drawing thread. The colour needs no texture (a plain material has none), the face's normal
    // comes from the screen derivatives and, as only faces turned to the eye are drawn, is turned towards the eye
    // (viewPos: the eye, w 1, or for an orthographic camera the way back along its view, w 0), and the place in the
    // shadow map is worked out where it is looked up.
    public const string SolidLitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string SolidLitFragment = """
        #version 330
        in vec3 fragPosition;
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform mat4 lightVP;
        uniform vec4 viewPos;
        out vec4 finalColor;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec4 albedo = colDiffuse;
            if (unlit != 0)
            {
                finalColor = albedo;
                return;
            }
            vec3 face = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            vec3 n = dot(face, viewPos.xyz - fragPosition * viewPos.w) < 0.0 ? -face : face;
            vec3 l = -normalize(lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float lit = 1.0;
            if (receiveShadows != 0 && diffuse > 0.0)
            {
                lit = sunLit(lightVP * vec4(fragPosition, 1.0), diffuse);
            }
            finalColor = vec4(albedo.rgb * lightAt(n, fragPosition, diffuse, lit), albedo.a);
        }
        """;

    /// <summary>
    /// Position is the one input because the pass keeps nothing but depth. raylib's DrawMesh builds
    /// mvp from the model matrix and the view and projection set at that moment, which are the
    /// light's during the shadow pass.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The matrix fills locations 8 to 11, as in the lit instanced shader, and mvp holds view and
    /// projection alone. It has to place a vertex where DepthVertex does, since a mesh goes through
    /// either one depending on how many copies its batch has. The parentheses keep the work to two
    /// matrix-by-vector products per vertex.
    /// </summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Depth comes from the rasteriser, as nothing here writes gl_FragDepth. The colour is a
    /// constant because the renderer's shadow target has no colour attachment to receive it.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    // The lit fragment shader with the merged vertices' colour on the material colour.
    public static readonly string LitMergedFragment = LitFragment
        .Replace("in vec4 fragLightPos;", "in vec4 fragLightPos;\nin vec4 fragColor;", StringComparison.Ordinal)
        .Replace("* colDiffuse;", "* colDiffuse * fragColor;", StringComparison.Ordinal);
}
