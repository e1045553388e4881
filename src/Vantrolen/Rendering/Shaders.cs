namespace Vantrolen.Desktop.Rendering;

/// <summary>GLSL 330 sources of the world shader (lights, flashlight, fog) and the post pass
/// (film grain, vignette). Positions and directions are in OpenGL world space.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;
    public const int MaxSpotLights = 4;

    /// <summary>The world's vertex shader, for any number of copies of one mesh in one draw (a
    /// single mesh is a draw of one copy): each copy's model matrix comes as a vertex attribute,
    /// and the normal matrix is worked out here. One vertex path halves the shader programs that
    /// each light count needs, and with them the driver's compiling and memory.</summary>
    public const string WorldVertex = """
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
    /// its see-through texels cut away) or for plain ones (the material's colour alone), lit by
    /// exactly <paramref name="points"/> point and <paramref name="spots"/> spot lights. The plain
    /// one never discards, so the renderer may skip shading pixels hidden behind nearer ones, and
    /// reads no texture. Fixed light counts let the compiler unroll the light loops and read the
    /// light arrays at fixed places; a loop over a count known only at run time costs the software
    /// renderer about a third more per pixel.</summary>
    public static string WorldFragment(bool textured, int points, int spots)
    {
        var defines = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"#version 330\n#define POINT_COUNT {Math.Clamp(points, 0, MaxPointLights)}\n#define SPOT_COUNT {Math.Clamp(spots, 0, MaxSpotLights)}\n");
        return WorldFragmentSource.Replace("#version 330\n", textured ? defines + "#define TEXTURED\n" : defines, StringComparison.Ordinal);
    }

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
        // Positions with 1 / range in w.
        uniform vec4 pointPosInvRange[MAX_POINT];
        uniform vec3 pointColor[MAX_POINT];
        uniform vec4 spotPosInvRange[MAX_SPOT];
        // The beam's direction and colour; their w take the cosine of the angle to the beam
        // (scale, then offset) to 0 at the cone's outer edge and 1 where it is fully lit.
        uniform vec4 spotDirEdgeOffset[MAX_SPOT];
        uniform vec4 spotColorEdgeScale[MAX_SPOT];
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;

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
        #if POINT_COUNT > 0
                for (int i = 0; i < POINT_COUNT; i++)
                {
                    vec3 d = pointPosInvRange[i].xyz - fragPosition;
                    float dd = max(dot(d, d), 1e-8);
                    float inv = inversesqrt(dd);
                    float k = clamp(1.0 - dd * inv * pointPosInvRange[i].w, 0.0, 1.0);
                    light += pointColor[i] * (k * k * max(dot(n, d) * inv, 0.0));
                }
        #endif
        #if SPOT_COUNT > 0
                for (int i = 0; i < SPOT_COUNT; i++)
                {
                    vec3 d = spotPosInvRange[i].xyz - fragPosition;
                    float dd = max(dot(d, d), 1e-8);
                    float inv = inversesqrt(dd);
                    vec3 l = d * inv;
                    float edge = clamp(dot(-l, spotDirEdgeOffset[i].xyz) * spotColorEdgeScale[i].w + spotDirEdgeOffset[i].w, 0.0, 1.0);
                    float cone = edge * edge * (3.0 - 2.0 * edge);
                    float k = clamp(1.0 - dd * inv * spotPosInvRange[i].w, 0.0, 1.0);
                    // A little light wraps around so that walls face-on to the beam still show it.
                    float lambert = max(dot(n, l) * 0.8 + 0.2, 0.0);
                    light += spotColorEdgeScale[i].rgb * (cone * k * k * lambert);
                }
        #endif
                color = base.rgb * light;
            }
            color += emissive;
            // exp(-(density * distance)^2), with the squared distance taken as it is.
            vec3 toEye = viewPos - fragPosition;
            float visibility = exp(-fogDensity * fogDensity * dot(toEye, toEye));
            color = mix(fogColor, color, clamp(visibility, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The post pass: film grain and vignette, and with <paramref name="tearing"/> the
    /// scare's tearing of the picture as well. The tearing is its own program, since the software
    /// renderer runs both sides of a branch for every pixel and the tearing reads the picture
    /// three times: a frame without a scare pays for one read. The pass runs for every window pixel,
    /// where the software renderer pays for each operation: what is the same for the whole frame
    /// (the grain's offset) comes as a uniform, and the calm pass reads the world pixel that the
    /// grain's cell already names instead of filtering a coordinate.</summary>
    public static string PostFragment(bool tearing) =>
        tearing ? PostFragmentSource.Replace("#version 330\n", "#version 330\n#define TEARING\n", StringComparison.Ordinal) : PostFragmentSource;

    private const string PostFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 lowResolution;
        uniform float time;
        uniform vec2 grainOffset;
        uniform float grain;
        uniform float vignette;
        uniform float distort;
        out vec4 finalColor;

        float hash(vec2 p)
        {
            p = fract(p * vec2(443.897, 441.423));
            p += dot(p, p.yx + 19.19);
            return fract((p.x + p.y) * p.x);
        }

        void main()
        {
            vec3 c;
            float tearNoise = 0.0;
        #ifdef TEARING
            {
                // A scare tears the picture: bands of lines jump sideways, the colours split, the
                // picture throbs towards the middle, and the noise thickens.
                float tick = floor(time * 30.0);
                float band = floor(fragTexCoord.y * lowResolution.y / 4.0);
                float jump = step(1.0 - 0.5 * distort, hash(vec2(band * 1.7, tick + 3.0)));
                vec2 uv = fragTexCoord;
                uv.x += (hash(vec2(band, tick)) - 0.5) * 0.12 * distort * jump;
                uv = 0.5 + (uv - 0.5) * (1.0 - 0.05 * distort * (0.5 + 0.5 * sin(time * 47.0)));
                float split = 0.006 * distort;
                c = vec3(texture(texture0, uv + vec2(split, 0.0)).r, texture(texture0, uv).g, texture(texture0, uv - vec2(split, 0.0)).b);
                c = mix(c, c * vec3(1.2, 0.78, 0.74), distort * 0.5);
                tearNoise = distort * 0.45;
            }
        #endif

            // The world pixel under this window pixel: the grain's cell, and the calm pass's colour
            // (the picture is scaled up with crisp pixels).
            vec2 cell = floor(fragTexCoord * lowResolution);
        #ifndef TEARING
            c = texelFetch(texture0, ivec2(cell), 0).rgb;
        #endif
            vec2 centred = fragTexCoord - 0.5;
            float edge = smoothstep(0.25, 0.75, length(centred * vec2(1.15, 1.0)));
            float n = (hash(cell + grainOffset) - 0.5) * (grain + tearNoise);
            // The vignette darkens c to c·v; the grain then adds n·(1 − c·v/2), showing most in the
            // mid-tones and darks as on film: together c·v·(1 − n/2) + n.
            c = c * ((1.0 - vignette * edge) * (1.0 - 0.5 * n)) + n;
            finalColor = vec4(c, 1.0);
        }
        """;
}
