using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.AI;

/// <summary>
/// A main scene in play (20 x 30 floor, the player's character standing still where a test puts it) with enemies
/// made as the roster makes them: a character with a physics body and a weapon, and a behaviour whose
/// <see cref="EnemyController.ControlledPlayer"/> is set right after it is attached.
/// </summary>
internal sealed class EnemyRig
{
    private EnemyRig()
    {
        Game = new HeadlessGame();
        Scene = RunRig.Load(Game);
        // Enemies act only while the run is played.
        Scene.Phases.currPhase = GamePhaseController.Phase.Gameplay;
        Game.Step();
    }

    public HeadlessGame Game { get; }
    public RunRig Scene { get; }
    public GameWorld World => Game.World;
    public GameManager Run => GameManager._Instance!;
    public PlayerMovement Player => Scene.Character;
    public double Now => World.Time.GameTime;

    public static EnemyRig Start() => new();

    /// <summary>An enemy with the behaviour <typeparamref name="T"/>; it starts on the next frame.</summary>
    public T AddEnemy<T>(Vector3 position, float windUp = 0.2f, float recovery = 0.3f, float reach = 3) where T : EnemyController, new()
    {
        var enemy = new SceneObject(World, typeof(T).Name, Layers.EnemyPlayer);
        enemy.Transform.LocalPosition = position;
        enemy.AddComponent(new Rigidbody());
        var character = enemy.AddComponent(new PlayerMovement());
        World.Spawn(enemy);
        var weapon = new ScriptedWeapon(windUp, recovery, reach);
        character.CurrWeapon = weapon;
        weapon.Initialize(character);
        return enemy.AddComponent(new T { ControlledPlayer = character });
    }

    public void PlacePlayer(Vector3 position) => Player.Transform.Position = position;

    public void RunFor(float seconds) => Game.RunFor(seconds);

    /// <summary>A hit that leaves the enemy alive (0 damage): it raises the character's hit event.</summary>
    public static void Hit(EnemyController enemy) => enemy.ControlledPlayer!.Damaged(0, Vector3.UnitZ, null);

    public static string State(EnemyController enemy) => enemy.AIState?.Method.Name ?? "(none)";

    public static ScriptedWeapon Weapon(EnemyController enemy) => (ScriptedWeapon)enemy.ControlledPlayer!.CurrWeapon!;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Steps until the enemy leaves its opening and then stands still to strike; answers the frame's time.</summary>
    public double StepUntilAttackStarts(EnemyController enemy, float maxSeconds = 10)
    {
        var wasActive = false;
        Game.StepUntil(() =>
        {
            var state = State(enemy);
            if (state != "HoldMove" && state != "(none)")
            {
                wasActive = true;
                return false;
            }
            return wasActive && state == "HoldMove";
        }, maxSeconds);
        return Now;
    }
}
