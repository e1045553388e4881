namespace Vantrolen.Desktop.Rendering;

/// <summary>GLSL 330 sources of the world shader (lights, flashlight, fog) and the post pass
/// (film grain, vignette). Positions and directions are in OpenGL world space.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;
    public const int MaxSpotLights = 4;

    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * tiling;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same for many copies of one mesh in one draw: each copy's model matrix comes
    /// as a vertex attribute, and the normal matrix is worked out here.</summary>
    public const string WorldVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * tiling;
            // For a model matrix M = R·S (rotation, mirror and scale, no shear) the normal matrix
            // R·S⁻¹ equals M·S⁻², and S² is the squared length of each of M's columns.
            mat3 m = mat3(instanceTransform);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(scale2, vec3(1e-8))));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The world's fragment shader, for <paramref name="textured"/> meshes (a picture,
    /// its see-through texels cut away) or for plain ones (the material's colour alone). The plain
    /// one never discards, so the renderer may skip shading pixels hidden behind nearer ones, and
    /// reads no texture.</summary>
    public static string WorldFragment(bool textured) => textured ? WorldFragmentSource.Replace("#version 330", "#version 330\n#define TEXTURED", StringComparison.Ordinal) : WorldFragmentSource;

    private const string WorldFragmentSource = """
        #version 330
        #define MAX_POINT 8
        #define MAX_SPOT 4
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 dirDirection;
        uniform vec3 dirColor;
        uniform int pointCount;
        uniform vec4 pointPosRange[MAX_POINT];
        uniform vec3 pointColor[MAX_POINT];
        uniform int spotCount;
        uniform vec4 spotPosRange[MAX_SPOT];
        uniform vec4 spotDirOuter[MAX_SPOT];
        uniform vec4 spotColorInner[MAX_SPOT];
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;

        float falloff(float dist, float range)
        {
            float k = clamp(1.0 - dist / range, 0.0, 1.0);
            return k * k;
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            // See-through texels of a picture leave no trace, not even in the depth buffer.
            if (base.a < 0.01)
            {
                discard;
            }
        #else
            vec4 base = colDiffuse;
        #endif
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient + dirColor * max(dot(n, -dirDirection), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    light += pointColor[i] * falloff(dist, pointPosRange[i].w) * max(dot(n, d / max(dist, 1e-4)), 0.0);
                }
                for (int i = 0; i < spotCount; i++)
                {
                    vec3 d = spotPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    vec3 l = d / max(dist, 1e-4);
                    float cone = smoothstep(spotDirOuter[i].w, spotColorInner[i].w, dot(-l, spotDirOuter[i].xyz));
                    // A little light wraps around so that walls face-on to the beam still show it.
                    float lambert = max(dot(n, l) * 0.8 + 0.2, 0.0);
                    light += spotColorInner[i].rgb * cone * falloff(dist, spotPosRange[i].w) * lambert;
                }
                color = base.rgb * light;
            }
            color += emissive;
            float dist = length(viewPos - fragPosition);
            float fogDepth = fogDensity * dist;
            float visibility = exp(-fogDepth * fogDepth);
            color = mix(fogColor, color, clamp(visibility, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;

    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 lowResolution;
        uniform float time;
        uniform float grain;
        uniform float vignette;
        out vec4 finalColor;

        float hash(vec2 p)
        {
            p = fract(p * vec2(443.897, 441.423));
            p += dot(p, p.yx + 19.19);
            return fract((p.x + p.y) * p.x);
        }

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            vec2 centred = fragTexCoord - 0.5;
            float edge = smoothstep(0.25, 0.75, length(centred * vec2(1.15, 1.0)));
            c *= 1.0 - vignette * edge;
            vec2 cell = floor(fragTexCoord * lowResolution);
            float noise = hash(cell + vec2(floor(time * 24.0) * 7.13, floor(time * 24.0) * 3.71)) - 0.5;
            // Grain shows most in the mid-tones and darks, as on film.
            c += noise * grain * (1.0 - 0.5 * c);
            finalColor = vec4(c, 1.0);
        }
        """;
}
