using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Engine.Input;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Character;

/// <summary>
/// A small headless arena for the character's tests: the weapon and sound tables, the audio manager,
/// the run controller with its steering object, and characters made from the real template. Frames
/// are stepped at 60 per second.
/// </summary>
internal sealed class CharacterArena
{
    public const float Frame = HeadlessGame.FrameTime;

    /// <summary>Effects with a source in the sound table, so a test can hear whether they played.</summary>
    private static readonly SFX[] Effects =
    [
        SFX.G_Damage, SFX.G_Death, SFX.G_PDeath, SFX.G_Equip, SFX.G_Waki_Attack,
        SFX.G_Sheath, SFX.G_Nagi_Attack, SFX.G_Odachi_Attack, SFX.G_Bow_Draw, SFX.G_Bow_Shoot,
    ];

    public CharacterArena()
    {
        Game = new HeadlessGame();
        World = Game.World;
        World.Input.Source = Input;
        var tables = World.CreateObject("Tables");
        tables.AddComponent(new BackendDatabase
        {
            // The game's own naginata, odachi and bow, with a plain wakizashi whose second copy rides at the root.
            WeaponData = new WeaponDatabase { WeaponList = [WakizashiRecord(), .. WeaponContent.Build().WeaponList.Where(w => w.Type != WeaponDatabase.WeaponType.Waki)] },
            SoundData = new SoundDatabase { SFXList = [.. Effects.Select(id => new SFXData(id, EffectSource(id), 2))] },
        });
        World.CreateObject("Audio").AddComponent(new AudioManager());
        Steering = World.CreateObject("Steering").AddComponent(new PlayerController());
        Run = World.CreateObject("Run").AddComponent(new GameManager { Player = Steering });
        // The run controller switches the steering off until play starts; these tests play at once.
        Steering.Enabled = true;
        Phases = World.CreateObject("Phases").AddComponent(new GamePhaseController());
        Phases.ChangePhase(GamePhaseController.Phase.Gameplay);
    }

    /// <summary>In play from the start; a test of a menu's preview switches it.</summary>
    public GamePhaseController Phases { get; }

    /// <summary>The input service, reading <see cref="Input"/>'s fingers.</summary>
    public InputManager AddInputService() => World.CreateObject("InputService").AddComponent(new InputManager());

    /// <summary>The player's fighter armed with the weapon.</summary>
    public PlayerMovement SpawnPlayer(WeaponDatabase.WeaponType weapon, Vector3 position = default)
    {
        var player = SpawnPlayer(position, armed: false);
        player.InitializeWeapon(weapon, false);
        Step();
        return player;
    }

    /// <summary>An enemy figure facing the given way, armed with the weapon.</summary>
    public PlayerMovement SpawnEnemy(WeaponDatabase.WeaponType weapon, Vector3 position, float health = 1, Vector3? facing = null)
    {
        var enemy = SpawnEnemy(position, health, armed: false, facing);
        enemy.InitializeWeapon(weapon, false);
        Step();
        return enemy;
    }

    public HeadlessGame Game { get; }
    public GameWorld World { get; }

    /// <summary>Logs the player in with a backend double (an account manager is made if none exists).</summary>
    public CharacterService LogIn()
    {
        var backend = new CharacterService(World.Dispatcher);
        var account = AccountManager.Instance ?? World.CreateObject("Account").AddComponent(new AccountManager());
        account.Backend = backend.Client;
        account.LoggedIn = true;
        return backend;
    }
    public ScriptedInputSource Input { get; } = new();
    public PlayerController Steering { get; }
    public GameManager Run { get; }

    /// <summary>The player's fighter at the position, armed with the wakizashi, registered with the steering.</summary>
    public PlayerMovement SpawnPlayer(Vector3 position = default, bool armed = true)
    {
        var player = CharacterTemplate.Player().Instantiate(World, position, Quaternion.Identity);
        player.isPlayer = true;
        Steering.playerControlled = player;
        if (armed)
        {
            player.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);
        }
        Step();
        return player;
    }

    /// <summary>An enemy figure facing the given way, optionally armed with the wakizashi.</summary>
    public PlayerMovement SpawnEnemy(Vector3 position, float health = 1, bool armed = false, Vector3? facing = null)
    {
        var enemy = CharacterTemplate.Enemy("PatrolA").Instantiate(World, position, Rotations.LookRotation(facing ?? -Vector3.UnitZ));
        if (armed)
        {
            enemy.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);
        }
        Step();
        enemy.Health = health;
        return enemy;
    }

    /// <summary>A wall on the layer "Default" whose near face, seen from the origin along +z, is at the given distance.</summary>
    public SceneObject WallAhead(Vector3 from, float distance)
    {
        var wall = World.CreateObject("Wall", from + new Vector3(0, 1, distance + 0.5f), Layers.Default);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20, 6, 1) });
        return wall;
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public void RunFor(float seconds) => Game.RunFor(seconds);

    /// <summary>Whether a source of the effect is sounding now.</summary>
    public static bool IsSounding(SFX id) =>
        AudioManager.Instance is { } audio && audio.SFXList.TryGetValue(id, out var pool) && pool.PooledObject.Exists(s => s.IsPlaying);

    /// <summary>Stops every effect, so the next check hears only what follows.</summary>
    public static void Silence()
    {
        foreach (var pool in AudioManager.Instance!.SFXList.Values)
        {
            pool.PooledObject.ForEach(s => s.Stop());
        }
    }

    public static WeaponData WakizashiRecord() => new()
    {
        Type = WeaponDatabase.WeaponType.Waki,
        WeaponModel = [BladeModel()],
        WeaponSocket = [CharacterSockets.RightHand, "root"],
        Name = "Wakizashi",
        Description = "A dash strike.",
        UnlockDescription = "Always available.",
    };

    private static Template<MeshRenderer> BladeModel() => new("Blade", world =>
    {
        var blade = new SceneObject(world, "Blade");
        var renderer = blade.AddComponent(new MeshRenderer { Mesh = Mesh.Box, Material = new Material(ColorRgba.White) });
        blade.CreateChild("Trail").AddComponent(new WeaponTrail());
        return renderer;
    });

    private static Template<AudioSource> EffectSource(SFX id) => new(id.ToString(), world =>
    {
        var source = new SceneObject(world, id.ToString());
        return source.AddComponent(new AudioSource { Clip = new AudioClip(id.ToString(), new float[48000 * 2]) });
    });
}
