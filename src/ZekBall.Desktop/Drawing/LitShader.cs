namespace ZekBall.Desktop.Drawing;

/// <summary>
/// GLSL of the one scene shader: instanced, textured, one directional light. Each instance's colour rides in
/// the last row of its transform (always 0,0,0,1 for an affine transform), so objects of any colour share a
/// draw call.
/// </summary>
internal static class LitShader
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragNormal = mat3(m) * vertexNormal;
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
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
