namespace ZekBall.Desktop.Drawing;

/// <summary>
/// GLSL of the high-quality look: the scene shader's instance inputs and atlas (see <see cref="LitShader"/>), lit
/// by the sun with a shadow map (the four texels around a point blended by its position between them), by the sky above and the
/// ground below, and faded into the horizon's colour with distance; <see cref="PlainFragment"/> is the same for
/// objects without a texture. <see cref="DepthVertex"/> and <see cref="DepthFragment"/> draw the shadow casters
/// into the map from the sun. All read the per-instance attributes at the same fixed locations, so they share
/// the batcher's vertex arrays.
/// </summary>
public static class SunShader
{
    public const string Vertex =
        "#version 330\n" + LitShader.InstanceInputs + "\n" + LitShader.WorldOf + "\n" +
        """
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec2 fragTexCoord;
        flat out vec2 fragCell;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec3 fragWorld;
        out vec3 fragShadow;
        void main()
        {
            fragTint = instanceColor;
            fragCell = instanceCell;
            fragNormal = worldOf(vec4(vertexNormal, 0.0));
            fragTexCoord = vertexTexCoord * instanceUv.zw + instanceUv.xy;
            vec3 world = worldOf(vec4(vertexPosition, 1.0));
            fragWorld = world;
            // Looked up a little off the surface, so a face does not shadow itself (the sun's view is orthographic,
            // so the map position can be interpolated across the face).
            float len = length(fragNormal);
            vec3 n = len > 0.0 ? fragNormal / len : vec3(0.0);
            fragShadow = (lightVP * vec4(world + n * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string Fragment = "#version 330\n#define TEXTURED\n" + LitShader.AtlasColor + "\n" + FragmentBody;

    /// <summary>The high-quality fragment shader of objects without a texture.</summary>
    public const string PlainFragment = "#version 330\n" + FragmentBody;

    /// <summary>
    /// <paramref name="fragment"/> for a shadow map the GPU compares itself (see <see cref="DepthCompare"/>): one
    /// fetch of a shadow sampler instead of four.
    /// </summary>
    public static string WithHardwareCompare(string fragment) =>
        fragment.Replace("#version 330\n", "#version 330\n#define HARDWARE_COMPARE\n", StringComparison.Ordinal);

    public const string DepthVertex =
        "#version 330\n" + LitShader.InstanceInputs + "\n" + LitShader.WorldOf + "\n" +
        """
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(worldOf(vec4(vertexPosition, 1.0)), 1.0);
        }
        """;

    public const string DepthFragment =
        """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    private const string FragmentBody =
        """
        in vec2 fragTexCoord;
        flat in vec2 fragCell;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec3 fragWorld;
        in vec3 fragShadow;
        #ifdef HARDWARE_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunlit(vec3 s)
        {
            if (s.x <= 0.0 || s.y <= 0.0 || s.x >= 1.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
        #ifdef HARDWARE_COMPARE
            return texture(shadowMap, vec3(s.xy, s.z - 0.0015));
        #else
            vec2 t = s.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 c = (floor(t) + 0.5) * shadowTexel;
            float z = s.z - 0.0015;
            float a = step(z, texture(shadowMap, c).r);
            float b = step(z, texture(shadowMap, c + vec2(shadowTexel, 0.0)).r);
            float d = step(z, texture(shadowMap, c + vec2(0.0, shadowTexel)).r);
            float e = step(z, texture(shadowMap, c + vec2(shadowTexel)).r);
            return mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
        #endif
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 base = atlasColor(fragTexCoord, fragCell) * fragTint;
        #else
            vec4 base = fragTint;
        #endif
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sun = diffuse > 0.0 ? diffuse * sunlit(fragShadow) : 0.0;
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vec3 color = base.rgb * (ambient + lightColor * sun);
            float fog = clamp((distance(fragWorld, viewPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
        }
        """;
}
