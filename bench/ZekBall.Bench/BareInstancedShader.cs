namespace ZekBall.Bench;

/// <summary>
/// The bare instanced loop's shader. raylib's DrawMeshInstanced hands a shader one per-instance attribute, the
/// transform, so each instance's colour and texture offset and scale ride in its last row (always 0,0,0,1 for an
/// affine transform), as four whole numbers below 2^24 (exact in a float): red, green, blue; alpha and the x
/// offset; the y offset and the high byte of the x scale; its low byte and the y scale. The light is the game's
/// scene shader's, per pixel; it samples raylib's one-pixel default texture.
/// </summary>
public static class BareInstancedShader
{
    /// <summary>Writes colour, texture offset and texture scale into the last row of a transposed instance transform.</summary>
    public static void PackInstance(ref System.Numerics.Matrix4x4 instance, System.Numerics.Vector4 color, System.Numerics.Vector4 uv)
    {
        static float Byte(float c) => MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
        static float Fraction(float v) => MathF.Round((v - MathF.Floor(v)) * 65535f);
        static int Fixed(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 255.996f) * 256f);
        var sx = Fixed(uv.Z);
        instance.M41 = (Byte(color.X) * 65536f) + (Byte(color.Y) * 256f) + Byte(color.Z);
        instance.M42 = (Byte(color.W) * 65536f) + Fraction(uv.X);
        instance.M43 = (Fraction(uv.Y) * 256f) + (sx >> 8);
        instance.M44 = ((sx & 255) * 65536f) + Fixed(uv.W);
    }

    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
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
            fragTint = vec4(vec3(r, g, b), a) / 255.0;
            vec2 offset = vec2(f1 - a * 65536.0, oy) / 65535.0;
            vec2 uvScale = vec2((f2 - oy * 256.0) * 256.0 + sxLow, f3 - sxLow * 65536.0) / 256.0;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragNormal = mat3(m) * vertexNormal;
            fragTexCoord = vertexTexCoord * uvScale + offset;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragTint * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A little sky from above keeps faces turned away from the sun apart from each other.
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = vec3(ambient * (0.75 + 0.25 * sky)) + lightColor * diffuse * (1.0 - ambient);
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;
}
