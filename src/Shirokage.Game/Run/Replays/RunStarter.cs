using Shirokage.Engine;
using Shirokage.Engine.Rendering;
using Shirokage.Game.AI;
using Shirokage.Game.Buffs;
using Shirokage.Game.Character;
using BuffType = Shirokage.Game.Run.BuffDatabase.BuffType;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// Builds a run from its <see cref="RunStart"/>, between two frames, in the game as in a replay. The game
/// does it too when play begins, over the run that the menus and the buff selection prepared, so that a
/// recorded run and its replay begin from objects made fresh in the same order and from the same seeds;
/// nothing of the time before (an enemy that stirred during the buff selection, a gesture half made, the
/// physics steps' remainder) can make them differ.
/// </summary>
public static class RunStarter
{
    /// <summary>Describes the run <paramref name="run"/> is about to play, drawing new seeds from the world.</summary>
    public static RunStart Capture(GameManager run, InputSnapshot leadIn)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(leadIn);
        var world = run.World;
        var character = run.Player?.playerControlled;
        var snapshot = new InputSnapshot();
        snapshot.CopyFrom(leadIn);
        return new RunStart
        {
            Level = Math.Max(1, run.CurrLevel),
            Weapon = character?.CurrWeapon?.Type ?? WeaponDatabase.WeaponType.Waki,
            Buffs = [.. run.BroughtBuffs.Select(static b => new BroughtBuff(b.BuffType, b.BuffValue))],
            Seed = DrawSeed(world),
            EffectsSeed = DrawSeed(world),
            Clock = world.Loop.CaptureClock() with { TimeScale = 1 },
            MoveSpeed = character?.MoveSpeed ?? 0,
            NumberOfWhiteInLevel = 12,
            MaxCircleRadius = 8,
            WhiteRatio = 0.8f,
            Walls = [.. run.Walls.Select(static w => w.Transform.Position)],
            CameraRig = CameraController.Instance?.Transform.Position ?? default,
            LeadIn = snapshot,
        };
    }

    /// <summary>
    /// Lays the run out from <paramref name="start"/>: seeds, fresh run values, the fighter with a new
    /// weapon, the first arena or the skipped-to level, the buffs' effects, walls, camera and steering.
    /// Call it between frames; <paramref name="enterPlay"/> also switches the screens to play (a replay's
    /// world is still on the menu).
    /// </summary>
    public static void Begin(GameManager run, RunStart start, bool enterPlay)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(start);
        var world = run.World;
        world.Random.Reseed(start.Seed);
        world.EffectsRandom.Reseed(start.EffectsSeed);
        if (enterPlay)
        {
            for (var i = 0; i < run.Walls.Count && i < start.Walls.Count; i++)
            {
                run.Walls[i].Transform.Position = start.Walls[i];
            }
            run.PhaseController?.ChangePhase(GamePhaseController.Phase.Gameplay);
        }
        run.SetPause(false);

        foreach (var buff in run.BroughtBuffs.ToArray())
        {
            buff.RemoveBuff();
        }
        run.BroughtBuffs.Clear();
        RemoveLeftovers(run, world);

        run.GameplayTime = 0;
        run.TimeOutside = 0;
        run.NumberOfWhiteInLevel = start.NumberOfWhiteInLevel;
        run.MaxCircleRadius = start.MaxCircleRadius;
        run.WhiteRatio = start.WhiteRatio;
        run.TimeSinceLastKill = 5;
        run.EnemiesKilled = 0;
        run.ComboMultiplier = 0;
        run.HighestCombo = 0;
        run.IsPlayerHidden = false;
        run.EnemyIntroducedB.Clear();
        run.EnemyIntroducedC.Clear();
        run.justIntroduced.Clear();
        run.BEnemies = 0;
        run.CEnemies = 0;
        run.BCreated = 0;
        run.CCreated = 0;
        run.IterativeCreate = false;
        run.CurrLevel = 0;

        var character = run.Player?.playerControlled;
        if (character is not null)
        {
            character.OnDie = run.StartOnPlayerDeath;
            character.InitializeWeapon(start.Weapon, false);
        }
        run.CreateFirstArena();
        if (character is not null)
        {
            character.MoveSpeed = start.MoveSpeed;
            // Only drawn, but a replay must draw the same picture: the figure starts from a standing pose.
            character.SceneObject.GetComponentInChildren<BodyRenderer>(includeInactive: true)?.ResetPose();
        }
        if (start.Level > 1)
        {
            run.GoToLevel(start.Level);
        }
        else
        {
            run.ChangeLevel(1);
        }
        foreach (var brought in start.Buffs)
        {
            ApplyBuff(run, brought);
        }
        run.OnEnemyKilledChange?.Invoke(0);
        run.GameUIManager?.UpdateBuffList();

        run.ChangeWallsToBattleArena(true);
        if (CameraController.Instance is { } rig)
        {
            if (enterPlay)
            {
                rig.Transform.Position = start.CameraRig;
            }
            rig.targetView = character?.Transform;
        }
        InputManager.Instance?.ResetGesture();
        if (run.Player is { } steering)
        {
            steering.Enabled = true;
        }
    }

    /// <summary>Objects of an earlier run that would still act: bodies waiting to be removed, the first arena's copy, arrows in flight.</summary>
    private static void RemoveLeftovers(GameManager run, GameWorld world)
    {
        run.ResetArena();
        foreach (var enemy in world.FindComponents<EnemyController>(includeInactive: true))
        {
            world.Destroy(enemy.SceneObject);
        }
        if (run.FirstAreaInScene is { IsDestroyed: false } layout)
        {
            world.Destroy(layout);
        }
        run.FirstAreaInScene = null;
        if (run.Player?.playerControlled?.CurrWeapon is Bow bow)
        {
            foreach (var arrow in bow.MovingArrow)
            {
                world.Destroy(arrow);
            }
            bow.MovingArrow.Clear();
        }
    }

    private static void ApplyBuff(GameManager run, BroughtBuff brought)
    {
        var buff = run.BuffsList.Find(b => b.BuffType == brought.Type);
        if (buff is null)
        {
            var data = BackendDatabase._Instance?.BuffData.BuffsData.Find(d => d.Type == brought.Type);
            if (data is null)
            {
                run.World.Log.Warning($"A run brought the buff {brought.Type}, which this game does not have.");
                return;
            }
            buff = GameManager.CreateBuff(data);
            run.BuffsList.Add(buff);
        }
        buff.BuffValue = brought.Value;
        switch (buff)
        {
            case HealthUp health:
                health.IncreaseHealth();
                break;
            case DamageBuff damage:
                damage.RunBuff();
                break;
            case RetryBuff retry:
                retry.ActiveOnRevive = false;
                retry.SetDeathDelegates();
                break;
        }
        if (brought.Type != BuffType.None)
        {
            run.BroughtBuffs.Add(buff);
        }
    }

    private static ulong DrawSeed(GameWorld world) => ((ulong)world.Random.NextUInt() << 32) | world.Random.NextUInt();
}
