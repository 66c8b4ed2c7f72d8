/*
 * Compiles a small lit shader and wraps it in a raylib material for drawing meshes. The
 * constructor sets the fixed light direction once, while SetColor changes colour and emission and
 * so has to be called before the mesh that uses them is drawn. If compilation fails, the material
 * keeps raylib's default shader and emission is skipped.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// Flat colour with one soft light from above and emission added: enough shape for a top-down arena
/// while floors and discs keep their exact colours. Falls back to raylib's unlit shader if GL refuses it.
/// </summary>
internal sealed class LitShader
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        void main()
        {
            normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The absolute value lights both sides of a face alike. An upward normal gives 0.55 + 0.5 *
    /// 0.894, about 1.0, so floors keep their colour.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 lightDirection;
        out vec4 finalColor;
        void main()
        {
            float light = 0.55 + 0.5 * abs(dot(normalize(normal), lightDirection));
            finalColor = vec4(min(colDiffuse.rgb * light + emission.rgb, vec3(1.0)), colDiffuse.a);
        }
        """;

    private readonly int emissionLocation = -1;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexCode, FragmentCode);
        // raylib hands back its default shader when compiling fails, so the id is compared as
        // well.
        Valid = RL.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        Material = RL.LoadMaterialDefault();
        if (!Valid)
        {
            return;
        }
        emissionLocation = RL.GetShaderLocation(Shader, "emission");
        var light = Vector3.Normalize(new Vector3(-0.3f, 1f, -0.4f));
        RL.SetShaderValue(Shader, RL.GetShaderLocation(Shader, "lightDirection"), light, ShaderUniformDataType.Vec3);
        // Material is a struct behind a property, so a copy is changed and stored back.
        var material = Material;
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }
    public Material Material { get; }
    public bool Valid { get; }

    public unsafe void SetColor(Rendering.ColorRgba color, Rendering.ColorRgba emission)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.From(color);
        if (emissionLocation >= 0)
        {
            RL.SetShaderValue(Shader, emissionLocation, new Vector4(emission.R, emission.G, emission.B, emission.A), ShaderUniformDataType.Vec4);
        }
    }
}
