namespace Furrow.Desktop.Rendering;

/// <summary>The lit surface shader: sun, ambient, distance fog; one variant per draw path.</summary>
internal static class Shaders
{
    public static string Vertex(bool instanced) => (instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + VertexBody;

    // Lighting and fog are worked out per vertex: the surfaces are flat-shaded (one normal per face) and the
    // fog is linear in distance, so the picture is the same as per pixel, and the software rasteriser's
    // pixel stage, which dominates at 1280×720, runs one texture fetch and two mixes.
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
        uniform vec2 uvOffset;
        uniform vec2 uvTiling;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec3 world = vec3(model * vec4(vertexPosition, 1.0));
            vec3 n = normalize(mat3(model) * vertexNormal);
            vec3 toEye = viewPos - world;
            // Both sides of a face are lit as the side the camera sees.
            if (dot(n, toEye) < 0.0) n = -n;
            float diffuse = max(dot(n, -sunDir), 0.0);
            fragLight.rgb = mix(ambient + sunColor * diffuse, vec3(1.0), unlit);
            fragLight.a = clamp((length(toEye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            fragTexCoord = vertexTexCoord * uvTiling + uvOffset;
            fragColor = vertexColor;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight.rgb, fogColor, fragLight.a), base.a);
        }
        """;
}
