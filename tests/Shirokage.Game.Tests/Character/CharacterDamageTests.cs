using System.Numerics;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Buffs;
using Shirokage.Game.Character;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Tests.Character;

public sealed class CharacterDamageTests
{
    /// <summary>
    /// Death comes when the health left is zero or less, and health is not clamped: 1 minus 2 must
    /// read -1. A hit of 0 still plays the hurt sound and raises the events but shows no particle,
    /// while a killing hit plays the death sound in place of the hurt sound.
    /// </summary>
    public static TheoryData<float, float, float, bool, bool, bool> Hits => new()
    {
        // health, damage, health after, hurt sound, dies, particle
        { 1, 1, 0, false, true, true },
        { 1, 0.5f, 0.5f, true, false, true },
        { 1, 0, 1, true, false, false },
        { 1, 2, -1, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Damaged_SoundsHurtsAndKillsByTheHealthLeft(float health, float dmg, float after, bool hurtSound, bool dies, bool particle)
    {
        var arena = new CharacterArena();
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 5), health);
        var raised = new List<string>();
        // OnDie is assigned, which replaces whatever handler it held, while the other two events
        // are added to. The handlers go on after the spawn, so the health it sets is not recorded.
        enemy.OnDie = () => raised.Add("die");
        enemy.OnDamaged += () => raised.Add("damaged");
        enemy.OnHealthChange += h => raised.Add($"health {h}");
        // Must stand between the spawn and the hit, or a sound left from spawning could be taken
        // for one the hit made.
        CharacterArena.Silence();

        enemy.Damaged(dmg, Vector3.UnitZ, null);

        Assert.Equal(after, enemy.Health);
        Assert.Equal(hurtSound, CharacterArena.IsSounding(SFX.G_Damage));
        Assert.Equal(dies, enemy.isDead);
        Assert.Equal(dies, CharacterArena.IsSounding(SFX.G_Death));
        Assert.Equal(particle, enemy.DamagedParticle!.IsPlaying);
        // Order counts: the health change is raised first, then exactly one of the two outcomes.
        // For 1 minus 0.5 the list is "health 0.5", "damaged"; for 1 minus 1 it is "health 0",
        // "die".
        Assert.Equal(dies ? ["health " + after, "die"] : ["health " + after, "damaged"], raised);
    }

    [Fact]
    public void Damaged_WhileInvulnerable_ChangesNothingAndTheCharacterBlinks()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        // Weapon models join the blinking and hiding list about half a second after arming, so
        // without this wait the blade would not yet blink with the body.
        arena.RunFor(0.6f);
        var raised = 0;
        player.OnDie = () => raised++;
        player.OnDamaged += () => raised++;
        player.OnHealthChange += _ => raised++;
        player.SetInvunerable(true);
        CharacterArena.Silence();

        player.Damaged(5, Vector3.UnitZ, null);
        var blade = player.CurrWeapon!.models[0]!.GetComponent<MeshRenderer>()!;
        var shown = new List<(bool Body, bool Blade)>();
        // The blink flips once per frame and starts hidden, so four single steps give hidden,
        // shown, hidden, shown, with body and blade in step.
        for (var i = 0; i < 4; i++)
        {
            arena.Step();
            shown.Add((player.Renderer!.Enabled, blade.Enabled));
        }

        Assert.Equal(1, player.Health);
        Assert.False(player.isDead);
        Assert.Equal(0, raised);
        Assert.False(CharacterArena.IsSounding(SFX.G_Damage));
        Assert.Equal([(false, false), (true, true), (false, false), (true, true)], shown);
    }

    [Fact]
    public void Die_TurnsTheBodyToTheHitAndStopsIt()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        var gameOver = arena.World.CreateObject("GameOver").AddComponent(new GameOverManager());
        arena.Run.PhaseController = arena.World.CreateObject("Phases").AddComponent(new GamePhaseController { GameOverUI = gameOver, currPhase = GamePhaseController.Phase.Gameplay });
        // Killed mid-dash: the cancelled dash must not give the dead body its collider back.
        player.Attack(Vector3.UnitZ, null);

        player.Damaged(1, new Vector3(1, 0, 0), null);
        arena.Step();

        Assert.True(player.isDead);
        Assert.True(gameOver.PlayerAttackingOnDeath);
        Assert.False(player.isAttacking);
        Assert.True(CharacterArena.IsSounding(SFX.G_PDeath));
        Assert.True(player.theRigidBody!.IsKinematic);
        Assert.False(player.MainCollider!.Enabled);
        Assert.False(player.Renderer!.Enabled);
        Assert.True(player.DeathParticle!.IsPlaying);
        Assert.True(Vector3.Distance(-Vector3.UnitX, player.Transform.Forward) < 1e-4f);

        // The player's character stays, hidden and dead, until it is reset.
        arena.RunFor(2);
        Assert.False(player.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Writes its name to a list shared with the test, so both the removal and its order can be
    /// checked.
    /// </summary>
    private sealed class RecordingBuff(string name, List<string> removed) : BaseBuff
    {
        public override void RemoveBuff() => removed.Add(name);
    }

    [Fact]
    public void ResetPlayer_RestoresTheRunData_AndTakesTheBroughtBuffsOff()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        // The reset fills health up to this value, so the 3 expected below cannot come from the
        // spawn's health of 1.
        player.MaxHealth = 3;
        var removed = new List<string>();
        arena.Run.BroughtBuffs.AddRange([new RecordingBuff("health", removed), new RecordingBuff("damage", removed)]);
        // From here to the death, state is dirtied on purpose: weapon damage, the movement wish,
        // the animator's values and the body. Without it the checks after the reset would pass on
        // untouched defaults.
        player.CurrWeapon!.Damage = 2;
        player.Move(Vector3.UnitX);
        arena.Step(3);
        player.theAnim!.SetBool("Aim", true);
        player.Damaged(1, Vector3.UnitZ, null);
        arena.Step();

        player.ResetPlayer();

        Assert.False(player.isDead);
        Assert.Equal(3, player.Health);
        Assert.True(player.Renderer!.Enabled);
        Assert.True(player.MainCollider!.Enabled);
        Assert.False(player.theRigidBody!.IsKinematic);
        Assert.Equal(Vector3.Zero, player.MovementDirection);
        Assert.Equal((false, 0f, 0f, 0f), (player.theAnim.GetBool("Aim"), player.theAnim.GetFloat("MovementX"), player.theAnim.GetFloat("MovementY"), player.theAnim.GetFloat("MoveSpeed")));
        Assert.Equal(["health", "damage"], removed);
        Assert.Equal(1, player.CurrWeapon.Damage);
        // Offline nothing is fetched: the speed stays the scene's.
        Assert.Equal(5, player.MoveSpeed);
    }

    [Fact]
    public void EnemyObject_IsDestroyedOneGameSecondAfterDeath_AndStaysWhilePaused()
    {
        var arena = new CharacterArena();
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 5), armed: true);
        // Taken while the enemy lives, since the last check asks whether the weapon model went
        // with its owner.
        var blade = enemy.CurrWeapon!.models[0]!;

        enemy.Damaged(1, Vector3.UnitZ, null);
        arena.RunFor(0.5f);
        // Three seconds pass on the real clock but none in the game, so the count stays at 0.5 of
        // the one second needed.
        arena.World.Time.TimeScale = 0;
        arena.RunFor(3);
        Assert.False(enemy.SceneObject.IsDestroyed);

        arena.World.Time.TimeScale = 1;
        // Game time reaches 0.95 seconds here, still short of one, and 1.05 after the next run.
        arena.RunFor(0.45f);
        Assert.False(enemy.SceneObject.IsDestroyed);
        arena.RunFor(0.1f);
        Assert.True(enemy.SceneObject.IsDestroyed);
        Assert.True(blade.IsDestroyed);
    }

    [Fact]
    public void NewWeaponModels_AreShownAtOnce_ButHiddenByDeathOnlyHalfARealSecondLater()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(armed: false);
        arena.RunFor(0.6f);

        player.InitializeWeapon(WeaponDatabase.WeaponType.Waki, true);
        var blade = player.CurrWeapon!.models[0]!.GetComponent<MeshRenderer>()!;
        Assert.True(CharacterArena.IsSounding(SFX.G_Equip));
        // mRenderer is the list that death hides. The blade is missing from it at first, so a
        // death in this interval would leave the blade showing.
        Assert.DoesNotContain(blade, player.mRenderer);

        // With game time stopped, 0.55 seconds can only pass the half-second delay if that delay
        // counts real time.
        arena.World.Time.TimeScale = 0;
        arena.RunFor(0.55f);
        Assert.Contains(blade, player.mRenderer);
        arena.World.Time.TimeScale = 1;
        player.Die(Vector3.UnitZ);
        Assert.False(blade.Enabled);
    }

    [Fact]
    public void Weapon_IsAttachedAtTheNamedSocketAndAtTheRoot()
    {
        var arena = new CharacterArena();
        var enemy = arena.SpawnEnemy(new Vector3(0, 0, 5), armed: true);
        var black = new Material("BlackEnemyMat", new ColorRgba(0, 0, 0));
        arena.Run.BlackEnemyMat = black;
        // Arms the enemy a second time, now that the run has a black material to hand out. The
        // models checked below are those of this second arming.
        enemy.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);

        var models = enemy.CurrWeapon!.models;
        // The weapon record lists one model but two sockets, so the second model is another copy
        // of the first.
        Assert.Equal(2, models.Length);
        Assert.Equal("RightHand", models[0]!.Transform.Parent!.SceneObject.Name);
        // The socket name "root" means the character's own transform rather than a bone.
        Assert.Same(enemy.Transform, models[1]!.Transform.Parent);
        Assert.All(models, m => Assert.Same(black, m!.GetComponent<MeshRenderer>()!.Material));
        Assert.Equal(4, enemy.Sockets.Count);
        Assert.IsType<IaiJutsu>(enemy.CurrWeapon);
        Assert.Equal(WeaponDatabase.WeaponType.Waki, enemy.CurrWeapon.Type);
        _ = enemy.SceneObject.GetComponent<Rigidbody>();
    }
}
