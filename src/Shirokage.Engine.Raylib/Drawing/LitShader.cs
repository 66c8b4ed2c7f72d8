using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// Flat colour with one soft light from above and emission added: enough shape for a top-down arena
/// while floors and discs keep their exact colours. A material's grain adds luminance noise fixed in
/// world space (it does not swim when the camera moves), and every pixel
/// gets a dither of under one step, so a smooth gradient never shows bands in the 8-bit picture. Falls back to raylib's unlit
/// shader if GL refuses it.
/// </summary>
internal sealed class LitShader
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 normal;
        out vec3 worldPosition;
        void main()
        {
            normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The dither shared by the scene's shaders (GLSL functions): under one step of noise per pixel.</summary>
    internal const string SurfaceFunctions = """
        float hash21(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }
        vec3 dither(vec3 c)
        {
            return c + (hash21(gl_FragCoord.xy) - 0.5) / 255.0;
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec3 normal;
        in vec3 worldPosition;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 lightDirection;
        uniform float grain;
        out vec4 finalColor;
        """ + SurfaceFunctions + """
        void main()
        {
            float light = 0.55 + 0.5 * abs(dot(normalize(normal), lightDirection));
            vec3 c = min(colDiffuse.rgb * light + emission.rgb, vec3(1.0));
            if (grain > 0.0)
            {
                // The paper's tooth, fixed in the world: a coarse and a fine cell of noise, the fine one about a pixel at the play camera.
                vec2 p = worldPosition.xz;
                c += grain * (hash21(floor(p * 7.0)) * 0.8 + hash21(floor(p * 19.0) + 0.37) * 1.2 - 1.0);
            }
            finalColor = vec4(dither(c), colDiffuse.a);
        }
        """;

    private readonly int emissionLocation = -1;
    private readonly int grainLocation = -1;
    private float lastGrain = float.NaN;

    public LitShader()
    {
        (Shader, Material, Valid) = Load(VertexCode, FragmentCode);
        if (!Valid)
        {
            return;
        }
        emissionLocation = RL.GetShaderLocation(Shader, "emission");
        grainLocation = RL.GetShaderLocation(Shader, "grain");
    }

    /// <summary>
    /// Compiles a scene shader, gives it the scene's one light and puts it on a material of its own;
    /// when GL refuses it the material keeps raylib's default shader.
    /// </summary>
    internal static (Shader Shader, Material Material, bool Valid) Load(string vertex, string fragment)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        var valid = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        var material = RL.LoadMaterialDefault();
        if (valid)
        {
            var light = Vector3.Normalize(new Vector3(-0.3f, 1f, -0.4f));
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDirection"), light, ShaderUniformDataType.Vec3);
            material.Shader = shader;
        }
        return (shader, material, valid);
    }

    public Shader Shader { get; }
    public Material Material { get; }
    public bool Valid { get; }

    public unsafe void SetColor(Rendering.ColorRgba color, Rendering.ColorRgba emission, float grain = 0)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.From(color);
        if (emissionLocation >= 0)
        {
            RL.SetShaderValue(Shader, emissionLocation, new Vector4(emission.R, emission.G, emission.B, emission.A), ShaderUniformDataType.Vec4);
        }
        if (grainLocation >= 0 && grain != lastGrain)
        {
            RL.SetShaderValue(Shader, grainLocation, grain, ShaderUniformDataType.Float);
            lastGrain = grain;
        }
    }
}
