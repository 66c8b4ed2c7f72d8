using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// The fallen: when a character dies the game hides its body (and removes an enemy a second later), so a
/// drawn copy of the figure falls where it stood, flashes white as the blow lands, and lies there as an
/// ink shape until the level is rebuilt; the fighter's own lies until it stands again. Drawing only: the
/// copies have no collider and nothing in the game reads them.
/// </summary>
public sealed class FallenFigures : Component
{
    private readonly List<SceneObject> fallen = [];
    private SceneObject? fallenPlayer;
    private LevelFloorWatch floor;

    /// <summary>The figures lying now, newest last (the fighter's among them while it is down).</summary>
    public IReadOnlyList<SceneObject> Lying => fallen;

    /// <summary>Lays a falling copy of the character's figure, facing the given way (it falls backwards, away from it).</summary>
    public SceneObject? Lay(PlayerMovement character, Vector3 facing)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (character.Renderer is not { } body || body.SceneObject.IsDestroyed)
        {
            return null;
        }
        var t = body.Transform;
        var copy = new SceneObject(World, "Fallen");
        var flat = new Vector3(facing.X, 0, facing.Z);
        var rotation = flat.LengthSquared() > 1e-6f ? Rotations.LookRotation(flat, Vector3.UnitY) : t.Rotation;
        copy.Transform.SetPositionAndRotation(t.Position, rotation);
        copy.Transform.LocalScale = t.LossyScale;
        var figure = copy.AddComponent(new BodyRenderer
        {
            Color = body.Color,
            Accent = body.Accent,
            Mark = body.Mark,
            Glow = body.Glow,
            Outline = body.Outline,
            OutlineWidth = body.OutlineWidth,
            Model = body.Model,
            KeepDown = true,
        });
        figure.Flash(Characters.FigureDriver.FlashTime);
        World.Spawn(copy);
        fallen.Add(copy);
        return copy;
    }

    protected override void OnLateFrame()
    {
        if (GameManager._Instance is not { } run)
        {
            return;
        }
        if (floor.Cleared(run))
        {
            Clear();
        }
        var player = run.Player?.playerControlled;
        if (player is { isDead: true } && fallenPlayer is null)
        {
            fallenPlayer = Lay(player, player.Transform.Forward);
        }
        else if (player is { isDead: false } && fallenPlayer is not null)
        {
            // Standing again (a revive, a new run): the fallen copy goes.
            fallen.Remove(fallenPlayer);
            World.Destroy(fallenPlayer);
            fallenPlayer = null;
        }
    }

    public void Clear()
    {
        foreach (var copy in fallen)
        {
            World.Destroy(copy);
        }
        fallen.Clear();
        fallenPlayer = null;
    }
}
