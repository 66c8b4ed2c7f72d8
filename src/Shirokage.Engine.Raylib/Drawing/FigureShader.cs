using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// The figures' shader: each vertex brings its own colour, so a whole figure with its outline is one
/// draw. Vertices with no normal (outlines, glows) keep their colour flat; the rest take the scene's light.
/// </summary>
internal sealed class FigureShader : IDisposable
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        out vec4 color;
        out float lit;
        void main()
        {
            lit = step(0.5, length(vertexNormal));
            normal = lit > 0.5 ? normalize(vec3(matNormal * vec4(vertexNormal, 0.0))) : vec3(0.0, 1.0, 0.0);
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec3 normal;
        in vec4 color;
        in float lit;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        out vec4 finalColor;
        void main()
        {
            float light = lit > 0.5 ? 0.6 + 0.45 * abs(dot(normalize(normal), lightDirection)) : 1.0;
            vec3 c = min(color.rgb * colDiffuse.rgb * light, vec3(1.0));
            finalColor = vec4(c, color.a * colDiffuse.a);
        }
        """;

    public FigureShader() => (Shader, Material, Valid) = LitShader.Load(VertexCode, FragmentCode);

    public Shader Shader { get; }
    public Material Material { get; }
    public bool Valid { get; }

    public void Dispose() => RL.UnloadMaterial(Material);
}
