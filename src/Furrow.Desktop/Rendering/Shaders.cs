namespace Furrow.Desktop.Rendering;

/// <summary>
/// The lit surface shader: sun, ambient, distance fog. Variants: instanced or one model matrix, and textured
/// or plain (a surface with no texture of its own skips the texture fetch and the per-pixel mixing).
/// </summary>
internal static class Shaders
{
    public static string Vertex(bool instanced, bool textured) => Header(instanced, textured) + VertexBody;

    public static string Fragment(bool textured) => Header(false, textured) + FragmentBody;

    private static string Header(bool instanced, bool textured) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (textured ? "#define TEXTURED\n" : "");

    // Lighting and fog are worked out per vertex: the surfaces are flat-shaded (one normal and one colour per
    // face) and the fog is linear in distance, so the picture is the same as per pixel, and the software
    // rasteriser's pixel stage, which dominates at 1280×720, is left one texture fetch and a mix, or nothing.
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec2 uvOffset;
        uniform vec2 uvTiling;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec3 fogColor;
        uniform float unlit;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        out float fragFog;
        #endif
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 world4 = model * vec4(vertexPosition, 1.0);
            // The view-projection times the world position: (mvp * model) * position would multiply two matrices
            // for every vertex.
            gl_Position = mvp * world4;
        #else
            mat4 model = matModel;
            vec4 world4 = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec3 world = world4.xyz;
            vec3 n = normalize(mat3(model) * vertexNormal);
            vec3 toEye = viewPos - world;
            // Both sides of a face are lit as the side the camera sees.
            if (dot(n, toEye) < 0.0) n = -n;
            float diffuse = max(dot(n, -sunDir), 0.0);
            vec3 light = mix(ambient + sunColor * diffuse, vec3(1.0), unlit);
            float fog = clamp((length(toEye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            vec4 lit = vertexColor * colDiffuse * vec4(light, 1.0);
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTiling + uvOffset;
            fragFog = fog;
            fragColor = lit;
        #else
            fragColor = vec4(mix(lit.rgb, fogColor, fog), lit.a);
        #endif
        }
        """;

    private const string FragmentBody = """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(base.rgb, fogColor, fragFog), base.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    /// <summary>
    /// The sky gradient: the vertex colours as they are, no texture. The 2-D default shader would sample its
    /// white texture for every sky pixel, a fair share of what the rasteriser does in a frame.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
