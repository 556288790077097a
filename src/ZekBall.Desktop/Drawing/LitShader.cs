namespace ZekBall.Desktop.Drawing;

/// <summary>
/// GLSL of the scene shader: instanced, textured from the atlas, one directional light (per corner). Per instance (see
/// <see cref="InstanceData"/>) come three rows of the world transform, the colour, the texture offset and scale
/// and the atlas cell, at fixed attribute locations, so every shader drawing the batcher's meshes reads the same
/// vertex arrays. <see cref="InstanceInputs"/>, <see cref="WorldOf"/> and <see cref="AtlasColor"/> are the parts
/// other scene shaders share.
/// </summary>
public static class LitShader
{
    /// <summary>First attribute location of the per-instance data; the mesh's sit at 0, 1 and 2, as raylib binds them.</summary>
    public const int FirstInstanceLocation = 8;

    /// <summary>Vertex inputs: the mesh's and, per instance, transform rows, colour, texture offset and scale, atlas cell.</summary>
    public const string InstanceInputs =
        """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in vec4 instanceRowX;
        layout(location = 9) in vec4 instanceRowY;
        layout(location = 10) in vec4 instanceRowZ;
        layout(location = 11) in vec4 instanceColor;
        layout(location = 12) in vec4 instanceUv;
        layout(location = 13) in vec2 instanceCell;
        """;

    /// <summary>World position of a point (w = 1) or direction (w = 0) of the mesh.</summary>
    public const string WorldOf =
        """
        vec3 worldOf(vec4 p)
        {
            return vec3(dot(instanceRowX, p), dot(instanceRowY, p), dot(instanceRowZ, p));
        }
        """;

    /// <summary>
    /// The texel at texture coordinate <c>t</c> (in texture lengths, any size) of the texture whose atlas cell
    /// starts at <c>cell</c>. The coordinate is wrapped twice, once jumping at whole numbers and once halfway
    /// between; each block of pixels takes the one that does not jump inside it, so the sampler's own mip choice
    /// from the screen-space slope sees no seam and picks the level the texture on its own would. The result lies
    /// in [0, 1), or a little below 0 next to a whole number, in the middle of the cell (see <see cref="TextureAtlas"/>).
    /// </summary>
    public const string AtlasColor =
        """
        uniform sampler2D texture0;
        uniform vec2 atlasCell;
        vec4 atlasColor(vec2 t, vec2 cell)
        {
            vec2 whole = fract(t);
            vec2 halfway = fract(t + 0.5) - 0.5;
            // Away from a jump both move alike and the whole one is kept; across one it moves by about a whole
            // texture (a test on the slopes alone would flip on rounding where t barely moves).
            vec2 w = fwidth(whole);
            vec2 u = mix(whole, halfway, vec2(greaterThan(w, max(vec2(0.5), 1.5 * fwidth(halfway)))));
            return texture(texture0, cell + (u + 0.5) * 0.5 * atlasCell);
        }
        """;

    /// <summary>
    /// Lit per corner: a corner's light is worked out once and blended across its faces, so a pixel only blends
    /// and (when textured) samples. Flat faces (every box and plane) come out exactly as lit per pixel; the round
    /// shapes' corners are close enough that the blend shows no facets.
    /// </summary>
    public const string Vertex =
        "#version 330\n" + InstanceInputs + "\n" + WorldOf + "\n" +
        """
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec2 fragTexCoord;
        flat out vec2 fragCell;
        out vec4 fragTint;
        void main()
        {
            vec3 n = normalize(worldOf(vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A little sky from above keeps faces turned away from the sun apart from each other.
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = vec3(ambient * (0.75 + 0.25 * sky)) + lightColor * diffuse * (1.0 - ambient);
            fragTint = vec4(instanceColor.rgb * light, instanceColor.a);
            fragCell = instanceCell;
            fragTexCoord = vertexTexCoord * instanceUv.zw + instanceUv.xy;
            gl_Position = mvp * vec4(worldOf(vec4(vertexPosition, 1.0)), 1.0);
        }
        """;

    public const string Fragment =
        "#version 330\n" + AtlasColor + "\n" +
        """
        in vec2 fragTexCoord;
        flat in vec2 fragCell;
        in vec4 fragTint;
        out vec4 finalColor;
        void main()
        {
            finalColor = atlasColor(fragTexCoord, fragCell) * fragTint;
        }
        """;

    /// <summary>The fragment shader of objects without a texture: a sample per pixel a software renderer need not take.</summary>
    public const string PlainFragment =
        """
        #version 330
        in vec4 fragTint;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragTint;
        }
        """;
}
