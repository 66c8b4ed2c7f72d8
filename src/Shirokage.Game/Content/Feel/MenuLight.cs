using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// A soft pool of light drifting slowly over the floor behind the main menu, so the menu is never a still
/// picture. It lies just below the white discs and fades in with the menu and out when play starts.
/// </summary>
public sealed class MenuLight : Component
{
    /// <summary>The point the drift circles round: where the menu camera looks.</summary>
    public static readonly Vector3 Centre = new(0, -0.03f, -7);

    public const float Radius = 7f;
    public const float MaxAlpha = 0.16f;

    private static readonly ColorRgba Warm = new(1f, 0.95f, 0.85f);

    private float alpha;
    private float drift;

    public MeshRenderer? Light;

    /// <summary>Where the pool lies now.</summary>
    public Vector3 Position => Transform.Position;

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
        if (Light is not null)
        {
            Light.Enabled = alpha > 0;
            if (Light.Material is { } material)
            {
                material.Color = Warm.WithAlpha(alpha * MaxAlpha);
            }
        }
    }

    public static MenuLight Create(Engine.GameWorld world)
    {
        var pool = new SceneObject(world, "MenuLight");
        pool.Transform.LocalPosition = Centre;
        pool.Transform.LocalScale = new Vector3(Radius * 2, 1, Radius * 2);
        var renderer = pool.AddComponent(new MeshRenderer { Mesh = Mesh.Disc, Material = new Material("MenuLight", Warm.WithAlpha(0)) { Emission = Warm * new ColorRgba(0.5f, 0.5f, 0.5f, 0) } });
        return pool.AddComponent(new MenuLight { Light = renderer });
    }
}
