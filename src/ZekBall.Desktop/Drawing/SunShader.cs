namespace ZekBall.Desktop.Drawing;

/// <summary>
/// GLSL of the high-quality look: the same instance packing as <see cref="LitShader"/>, lit by the sun with a
/// shadow map (four taps blended by the position between texels), by the sky above and the ground below, and
/// faded into the horizon's colour with distance. <see cref="DepthVertex"/> and <see cref="DepthFragment"/>
/// draw the shadow casters into the map from the sun.
/// The instance transform sits at the same attribute location in both programs: a mesh's vertex array keeps the
/// per-instance layout of the last draw, and the depth program, which reads no texture coordinates or normals,
/// would otherwise take their locations for it and leave the lit program reading them per instance.
/// </summary>
public static class SunShader
{
    // Unpacks colour, texture offset and scale from the last row of the instance transform (see LitShader).
    private const string Unpack =
        """
            mat4 m = instanceTransform;
            float rgb = m[0][3];
            float r = floor(rgb / 65536.0);
            float g = floor((rgb - r * 65536.0) / 256.0);
            float b = rgb - r * 65536.0 - g * 256.0;
            float f1 = m[1][3];
            float a = floor(f1 / 65536.0);
            float f2 = m[2][3];
            float oy = floor(f2 / 256.0);
            float f3 = m[3][3];
            float sxLow = floor(f3 / 65536.0);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
        """;

    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec3 fragWorld;
        out vec3 fragShadow;
        void main()
        {
        """ + Unpack +
        """
            fragTint = vec4(vec3(r, g, b), a) / 255.0;
            vec2 offset = vec2(f1 - a * 65536.0, oy) / 65535.0;
            vec2 uvScale = vec2((f2 - oy * 256.0) * 256.0 + sxLow, f3 - sxLow * 65536.0) / 256.0;
            fragNormal = mat3(m) * vertexNormal;
            fragTexCoord = vertexTexCoord * uvScale + offset;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            // Looked up a little off the surface, so a face does not shadow itself (the sun's view is orthographic,
            // so the map position can be interpolated across the face).
            float len = length(fragNormal);
            vec3 n = len > 0.0 ? fragNormal / len : vec3(0.0);
            fragShadow = (lightVP * vec4(world.xyz + n * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec3 fragWorld;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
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
            vec2 t = s.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 c = (floor(t) + 0.5) * shadowTexel;
            float z = s.z - 0.0015;
            float a = step(z, texture(shadowMap, c).r);
            float b = step(z, texture(shadowMap, c + vec2(shadowTexel, 0.0)).r);
            float d = step(z, texture(shadowMap, c + vec2(0.0, shadowTexel)).r);
            float e = step(z, texture(shadowMap, c + vec2(shadowTexel)).r);
            return mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragTint * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sun = diffuse > 0.0 ? diffuse * sunlit(fragShadow) : 0.0;
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vec3 color = base.rgb * (ambient + lightColor * sun);
            float fog = clamp((distance(fragWorld, viewPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
        }
        """;

    public const string DepthVertex =
        """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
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
}
