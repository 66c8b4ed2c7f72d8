using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Animation;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.Character;

namespace Shirokage.Game.Content.Characters;

/// <summary>
/// The character figure shared by the player and the enemies: an upright capsule body with its physics
/// body, a stylised figure posed from its animation parameters, the weapon sockets, hit, death and
/// revive effects and, for the player, the aim cone as a child that turns with the character.
/// The character's origin is the centre of its body, <see cref="OriginHeight"/> above its feet, so a
/// character placed at y = 1 stands on the floor; the figure and its sockets hang from a child at the feet.
/// </summary>
public static class CharacterTemplate
{
    public const float BodyRadius = 0.5f;
    public const float BodyHeight = 2f;

    /// <summary>How far the origin sits above the feet.</summary>
    public const float OriginHeight = BodyHeight / 2;

    /// <summary>The child that holds the figure, at the feet.</summary>
    public const string FigureName = "Figure";

    /// <summary>The ink line round the player's light figure, so it still reads on a white disc.</summary>
    public static readonly ColorRgba InkOutline = new(0.02f, 0.02f, 0.03f);

    /// <summary>How thick the fighter's ink line and an enemy's rim are, in the figure's own units.</summary>
    public const float InkWidth = 0.05f;
    public const float EnemyRimWidth = 0.08f;

    /// <summary>The fighter: a person with a topknot and the red tails of a headband trailing behind.</summary>
    public static FigureModel FighterModel { get; } = FigureModel.Person().With(
    [
        FigurePart.On(FigureBone.Head, "Topknot", FigureShapes.Sphere, new(0, 0.25f, -0.13f), new(0.085f, 0.08f, 0.11f), FigurePaint.Mark, outlined: false),
        FigurePart.On(FigureBone.Head, "BandTailLeft", FigureShapes.Box, new(-0.04f, 0.17f, -0.3f), new(0.05f, 0.02f, 0.3f), FigurePaint.Accent, yaw: -0.2f, pitch: -0.35f, outlined: false),
        FigurePart.On(FigureBone.Head, "BandTailRight", FigureShapes.Box, new(0.04f, 0.17f, -0.28f), new(0.05f, 0.02f, 0.26f), FigurePaint.Accent, yaw: 0.25f, pitch: -0.3f, outlined: false),
    ]);

    /// <summary>A template of the player's fighter on the layer "MainPlayer", with its aim cone.</summary>
    public static Template<PlayerMovement> Player(string name = "Player") =>
        Create(name, CharacterLook.Player, Layers.MainPlayer, withAimCone: true);

    /// <summary>A template of an enemy figure on the layer "EnemyPlayer", in the given look.</summary>
    public static Template<PlayerMovement> Enemy(string name, CharacterLook? look = null) =>
        Create(name, look ?? CharacterLook.Enemy, Layers.EnemyPlayer, withAimCone: false);

    public static Template<PlayerMovement> Create(string name, CharacterLook look, int layer, bool withAimCone)
    {
        ArgumentNullException.ThrowIfNull(look);
        return new Template<PlayerMovement>(name, world => Build(world, name, look, layer, withAimCone));
    }

    private static PlayerMovement Build(GameWorld world, string name, CharacterLook look, int layer, bool withAimCone)
    {
        var root = new SceneObject(world, name, layer);
        root.AddComponent(new Rigidbody());
        root.AddComponent(new CapsuleCollider { Radius = BodyRadius, Height = BodyHeight, Center = Vector3.Zero });
        var character = root.AddComponent(new PlayerMovement());
        // The controller sits on the root, whose scale stays 1: the figure below may be drawn larger
        // (see FigureScaler) without changing the parameters the movement feeds it.
        root.AddComponent(new AnimationController());

        var figure = root.CreateChild(FigureName, new Vector3(0, -OriginHeight, 0));
        var body = figure.AddComponent(new BodyRenderer
        {
            Color = look.Body,
            Accent = look.Accent,
            Outline = withAimCone ? InkOutline : null,
            OutlineWidth = InkWidth,
            Model = withAimCone ? FighterModel : FigureModel.Person(),
            Mark = InkOutline,
            // The player's fighter is never hidden by the enemies round it.
            InFront = withAimCone,
        });
        foreach (var (socketName, position) in CharacterSockets.All)
        {
            var socket = figure.CreateChild(socketName, position);
            socket.AddComponent(new SocketData());
            // What these hands carry follows them through every pose.
            if (socketName == CharacterSockets.RightHand)
            {
                body.SwordHand = socket.Transform;
            }
            else if (socketName == CharacterSockets.LeftHand)
            {
                body.OffHand = socket.Transform;
            }
        }
        root.AddComponent(new FigureDriver());

        character.DamagedParticle = AddEffect(root, "HitEffect", HitBurst(look));
        character.DeathParticle = AddEffect(root, "DeathEffect", InkBurst());
        character.ReviveParticle = AddEffect(root, "ReviveEffect", ReviveRing());
        if (withAimCone)
        {
            character.AimAssistDisplay = AddAimCone(root);
        }
        return character;
    }

    private static ParticleEffect AddEffect(SceneObject root, string name, ParticleEffect effect)
    {
        root.CreateChild(name).AddComponent(effect);
        return effect;
    }

    // A short red spray: blood and the accent colour read the same on the dark floor.
    private static ParticleEffect HitBurst(CharacterLook look) => new()
    {
        Burst = 14,
        Duration = 0.1f,
        Lifetime = 0.35f,
        StartSpeed = 5,
        StartSize = 0.12f,
        StartColor = new ColorRgba(0.9f, 0.1f, 0.1f),
        EndColor = look.Accent.WithAlpha(0),
        Flatten = 0.6f,
    };

    // Ink splashed across the floor where a fighter falls.
    private static ParticleEffect InkBurst() => new()
    {
        Burst = 40,
        Duration = 0.2f,
        Lifetime = 0.9f,
        StartSpeed = 6,
        StartSize = 0.25f,
        EndSizeFactor = 0.6f,
        StartColor = new ColorRgba(0.02f, 0.02f, 0.03f),
        EndColor = new ColorRgba(0.02f, 0.02f, 0.03f, 0),
        Flatten = 0.9f,
    };

    private static ParticleEffect ReviveRing() => new()
    {
        Burst = 50,
        Duration = 0.3f,
        Lifetime = 1f,
        StartSpeed = 3,
        StartSize = 0.18f,
        StartColor = ColorRgba.White,
        EndColor = ColorRgba.White.WithAlpha(0),
        Gravity = new Vector3(0, 2, 0),
        Flatten = 1,
    };

    // Just above the floor so it never fights with it; hidden until a finger is down.
    private static AimAssistDisplayer AddAimCone(SceneObject root)
    {
        var cone = root.CreateChild("AimCone", new Vector3(0, 0.07f - OriginHeight, 0));
        var renderer = cone.AddComponent(new MeshRenderer
        {
            Material = new Material("AimCone", new ColorRgba(0.85f, 0.08f, 0.1f, 0.55f)) { Emission = new ColorRgba(0.4f, 0.03f, 0.04f) },
            Enabled = false,
        });
        var displayer = cone.AddComponent(new AimAssistDisplayer { Filter = renderer, Renderer = renderer });
        return displayer;
    }
}
