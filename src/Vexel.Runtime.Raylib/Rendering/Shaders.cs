namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// GLSL 3.30 sources of the backend: the diffuse surface (single, instanced and merged draws), the outline mask and
/// the outline edge pass. Every surface vertex stage hands the fragment stage a tint: white, or the merged vertex's colour.
/// </summary>
internal static class Shaders
{
    /// <summary>Surface vertex stage: world normals, main texture tiling and offset.</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 mainTexST;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragTint = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>First of the four attribute locations of the per-instance placement, clear of every attribute a mesh uses.</summary>
    public const int InstanceTransformLocation = 10;

    /// <summary>
    /// Surface vertex stage of instanced draws: the placement comes per instance, its normal matrix (the inverse
    /// transpose, as a single draw gets it) is worked out here.
    /// </summary>
    public const string SurfaceInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 mainTexST;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragTint = vec4(1.0);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Surface vertex stage of merged draws: positions and normals are in world space already (placed on the CPU),
    /// the item's colour comes per vertex; merged items sample no texture.
    /// </summary>
    public const string SurfaceMergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragTexCoord = vec2(0.0);
            fragNormal = vertexNormal;
            fragTint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Surface fragment stage. mode 0: lit opaque; 1: lit transparent; 2: unlit opaque. A zero normal (a mesh
    /// without normals) is treated as facing the light.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        uniform int mode;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragTint;
            vec3 light = vec3(1.0);
            if (lit == 1 && mode != 2)
            {
                float len = length(fragNormal);
                float ndl = len < 0.001 ? 1.0 : max(dot(fragNormal / len, -lightDir), 0.0);
                light = ambient + lightColor * ndl;
            }
            float alpha = mode == 1 ? texel.a : 1.0;
            finalColor = vec4(texel.rgb * light, alpha);
        }
        """;

    /// <summary>Vertex stage of 2D quads drawn through raylib's batch (the edge pass).</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Mask fragment stage: the outline colour, fully opaque, wherever the marked object covers.</summary>
    public const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(colDiffuse.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Edge fragment stage over the mask: a pixel outside every silhouette that has a covered pixel within the
    /// line thickness takes that pixel's colour.
    /// </summary>
    public const string EdgeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float thickness;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a > 0.5) discard;
            vec4 found = vec4(0.0);
            for (int i = 0; i < 16; i++)
            {
                float angle = 6.2831853 * float(i) / 16.0;
                vec2 direction = vec2(cos(angle), sin(angle)) * texel;
                for (int s = 1; s <= 3; s++)
                {
                    vec4 sample = texture(texture0, fragTexCoord + direction * thickness * float(s) / 3.0);
                    if (sample.a > 0.5) found = sample;
                }
            }
            if (found.a < 0.5) discard;
            finalColor = vec4(found.rgb, 1.0);
        }
        """;
}
