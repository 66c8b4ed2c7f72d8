using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// A soft pool of light drifting slowly over the floor behind the main menu, so the menu is never a still
/// picture. Rings of faint light stacked from wide to narrow give it a soft edge; it lies just below the white
/// discs, fades in with the menu and out when play starts.
/// </summary>
public sealed class MenuLight : Component
{
    /// <summary>The point the drift circles round: where the menu camera looks.</summary>
    public static readonly Vector3 Centre = new(0, -0.042f, -7);

    public const float Radius = 7f;

    /// <summary>Opacity of each layer; where all overlap, in the middle, the light is four times this.</summary>
    public const float LayerAlpha = 0.03f;

    private const int Layers = 4;

    private static readonly ColorRgba Warm = new(1f, 0.95f, 0.85f);

    private readonly List<Material> layers = [];
    private readonly List<MeshRenderer> renderers = [];
    private float alpha;
    private float drift;

    /// <summary>How much of its light the pool shows now (0 to 1).</summary>
    public float Shown => alpha;

    protected override void OnLateFrame()
    {
        var dt = Time.UnscaledDeltaTime;
        drift += dt;
        var inMenu = (GameManager._Instance?.PhaseController?.currPhase ?? GamePhaseController.Phase.MainMenu) == GamePhaseController.Phase.MainMenu;
        alpha = Math.Clamp(alpha + ((inMenu ? 1 : -1) * dt * 1.5f), 0, 1);
        // A slow figure of eight, about half a minute round.
        var x = MathF.Sin(drift * 0.21f) * 6f;
        var z = MathF.Sin(drift * 0.42f) * 2.5f;
        Transform.Position = Centre + new Vector3(x, 0, z);
        foreach (var material in layers)
        {
            material.Color = Warm.WithAlpha(alpha * LayerAlpha);
        }
        foreach (var renderer in renderers)
        {
            renderer.Enabled = alpha > 0;
        }
    }

    public static MenuLight Create(GameWorld world)
    {
        var pool = new SceneObject(world, "MenuLight");
        pool.Transform.LocalPosition = Centre;
        var light = pool.AddComponent(new MenuLight());
        for (var i = 0; i < Layers; i++)
        {
            var radius = Radius * (1 - (i / (float)Layers));
            // Each layer a hair higher than the one below, so none fights another for the same depth.
            var layer = pool.CreateChild("Layer", new Vector3(0, i * 0.009f, 0));
            layer.Transform.LocalScale = new Vector3(radius * 2, 1, radius * 2);
            var material = new Material("MenuLight", Warm.WithAlpha(0));
            light.layers.Add(material);
            light.renderers.Add(layer.AddComponent(new MeshRenderer { Mesh = Mesh.Disc, Material = material, Enabled = false }));
        }
        return light;
    }
}
