using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// Flat colour with one soft light from above and emission added: enough shape for a top-down arena
/// while floors and discs keep their exact colours. A material's grain adds luminance noise fixed in
/// world space (it does not swim when the camera moves), and every pixel gets a dither of under one
/// step, so a smooth gradient never shows bands in the 8-bit picture. Falls back to raylib's unlit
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

    /// <summary>The grain and dither shared by the scene's shaders (GLSL functions).</summary>
    internal const string SurfaceFunctions = """
        float hash21(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }
        float valueNoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = hash21(i);
            float b = hash21(i + vec2(1.0, 0.0));
            float c = hash21(i + vec2(0.0, 1.0));
            float d = hash21(i + vec2(1.0, 1.0));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }
        // Paper tooth: two octaves, the fine one about a pixel at the play camera, plus sparse fibres.
        float grainAt(vec2 p)
        {
            float n = valueNoise(p * 9.0) * 0.55 + valueNoise(p * 23.0) * 0.45;
            float fibre = smoothstep(0.78, 1.0, valueNoise(vec2(p.x * 3.0 + p.y * 1.3, p.y * 11.0)));
            return (n - 0.5) * 2.0 - fibre * 0.6;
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
                c += grain * grainAt(worldPosition.xz);
            }
            finalColor = vec4(dither(c), colDiffuse.a);
        }
        """;

    private readonly int emissionLocation = -1;
    private readonly int grainLocation = -1;
    private float lastGrain = float.NaN;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexCode, FragmentCode);
        Valid = RL.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        Material = RL.LoadMaterialDefault();
        if (!Valid)
        {
            return;
        }
        emissionLocation = RL.GetShaderLocation(Shader, "emission");
        grainLocation = RL.GetShaderLocation(Shader, "grain");
        var light = Vector3.Normalize(new Vector3(-0.3f, 1f, -0.4f));
        RL.SetShaderValue(Shader, RL.GetShaderLocation(Shader, "lightDirection"), light, ShaderUniformDataType.Vec3);
        var material = Material;
        material.Shader = Shader;
        Material = material;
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
