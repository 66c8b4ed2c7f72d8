// Enemy roster and spawning: the schedule of counts and introductions, the level's spawns round the
// player, the pools random levels draw from, and building one enemy of a type.
using System.Numerics;
using Shirokage.Engine.Mathematics;
using Shirokage.Game.AI;
using Shirokage.Game.Content.Weapons;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    /// <summary>Height at which an enemy is made: a character's origin there stands it on the floor.</summary>
    public const float EnemySpawnHeight = 1;

    /// <summary>Near slots: the first enemies of a level come this close to the player.</summary>
    public const float NearMinDistance = 4;

    public const float NearMaxDistance = 8;

    /// <summary>Far slots: every other enemy placed round the player.</summary>
    public const float FarMinDistance = 5;

    public const float FarMaxDistance = 12;

    /// <summary>Reach of a straight or zig-zag enemy carrying the odachi: it closes in before its wide sweep.</summary>
    public const float OdachiChargerAttackDistance = 2;

    /// <summary>Brutes run steadily and take two hits, unless their type's record sets another speed.</summary>
    public const float BruteMoveSpeed = 5;

    public const float BruteHealth = 2;

    /// <summary>Applies the level's schedule entry: its counts, and the spawns of the type it introduces anywhere in the arena.</summary>
    public void SetEnemyIntroduction()
    {
        justIntroduced.Clear();
        if (RosterSchedule.TryGet(CurrLevel, out var counts))
        {
            if (counts.BEnemies is { } b)
            {
                BEnemies = b;
            }
            if (counts.CEnemies is { } c)
            {
                CEnemies = c;
            }
        }
        if (Roster.ArrivingAt(CurrLevel) is { } arriving)
        {
            var type = arriving.Type;
            justIntroduced.Add(type);
            for (var i = 0; i < arriving.IntroductionSpawns; i++)
            {
                var (x, z) = IntroductionPoint();
                CreateEnemy(x, z, type);
            }
            // The introduction spawns take the level's first slots of their category.
            if (RosterSchedule.IsCategoryB(type))
            {
                BCreated = arriving.IntroductionSpawns;
            }
            else
            {
                CCreated = arriving.IntroductionSpawns;
            }
        }
        // A skipped level makes no enemy, so its types join the pools at once.
        if (IterativeCreate)
        {
            MergeIntroduced();
        }
    }

    /// <summary>No enemy is made closer than this to the fighter: nearer, an idle fighter could be struck before it could move.</summary>
    public const float SpawnClearance = NearMinDistance;

    private const int IntroductionDraws = 32;

    /// <summary>
    /// A uniformly random point of the whole arena (x drawn, then z) at least <see cref="SpawnClearance"/>
    /// from the fighter: a point too close is drawn again.
    /// </summary>
    private (float X, float Z) IntroductionPoint()
    {
        var at = Player?.playerControlled?.Transform.Position ?? Vector3.Zero;
        var x = 0f;
        var z = 0f;
        for (var draw = 0; draw < IntroductionDraws; draw++)
        {
            x = Random.Range(-SizeX, SizeX);
            z = Random.Range(-SizeZ, SizeZ);
            if (new Vector2(x - at.X, z - at.Z).Length() >= SpawnClearance)
            {
                break;
            }
        }
        return (x, z);
    }

    /// <summary>
    /// The level's enemies: the introductions, then category B and category C drawn from their pools and
    /// placed round the player (the near slots shared out by the split value), then the new types join
    /// the pools, so a type is drawn at random only from the level after its introduction.
    /// </summary>
    partial void CreateLevelEnemies()
    {
        SetEnemyIntroduction();
        var split = Random.Range(0, Math.Min(2, CEnemies));
        if (BCreated < BEnemies)
        {
            while (EnemyIntroducedB.Count > 0)
            {
                SpawnAroundPlayer(EnemyIntroducedB, near: BCreated < 2 - split);
                BCreated += 1;
                if (BCreated >= BEnemies)
                {
                    break;
                }
            }
        }
        if (CCreated < CEnemies)
        {
            while (EnemyIntroducedC.Count > 0)
            {
                SpawnAroundPlayer(EnemyIntroducedC, near: CCreated < split);
                CCreated += 1;
                if (CCreated >= CEnemies)
                {
                    break;
                }
            }
        }
        MergeIntroduced();
    }

    private void SpawnAroundPlayer(List<EnemyType> pool, bool near)
    {
        var type = pool[Random.Range(0, pool.Count)];
        var angle = Random.Range(0f, 360f);
        var distance = near ? Random.Range(NearMinDistance, NearMaxDistance) : Random.Range(FarMinDistance, FarMaxDistance);
        var (x, z) = SpawnPointAroundPlayer(angle, distance);
        CreateEnemy(x, z, type);
    }

    /// <summary>
    /// The point at the angle (degrees) and distance from the player's character on the floor. A coordinate
    /// beyond the arena's edge is mirrored across the player; nothing more, so in an arena narrower than
    /// twice the distance the mirrored point can still lie outside.
    /// </summary>
    public (float X, float Z) SpawnPointAroundPlayer(float angleDegrees, float distance)
    {
        var at = Player?.playerControlled?.Transform.Position ?? Vector3.Zero;
        var radians = angleDegrees * MathF.PI / 180;
        var x = at.X + (distance * FloatMath.Cos(radians));
        var z = at.Z + (distance * FloatMath.Sin(radians));
        if (x < -SizeX || x > SizeX)
        {
            x = (2 * at.X) - x;
        }
        if (z < -SizeZ || z > SizeZ)
        {
            z = (2 * at.Z) - z;
        }
        return (x, z);
    }

    /// <summary>The types just introduced join their category's pool, each at most once, in order.</summary>
    private void MergeIntroduced()
    {
        foreach (var type in justIntroduced)
        {
            var pool = RosterSchedule.IsCategoryB(type) ? EnemyIntroducedB
                : RosterSchedule.IsCategoryC(type) ? EnemyIntroducedC
                : null;
            if (pool is not null && !pool.Contains(type))
            {
                pool.Add(type);
            }
        }
    }

    /// <summary>
    /// Builds one enemy of the type at (locX, 1, locZ) from its definition in <see cref="Roster"/>: its
    /// character, behaviour, weapon and record, registered with the run. A type without a definition is
    /// refused by name.
    /// </summary>
    public void CreateEnemy(float locX, float locZ, EnemyType type)
    {
        if (IterativeCreate)
        {
            return;
        }
        var definition = Roster[type];
        RequireWeapon(definition, definition.Arms.OnZero.Weapon);
        RequireWeapon(definition, definition.Arms.OnOne.Weapon);
        var template = FindEnemyModel(type)?.prefab ?? EnemyPrefab;
        if (template is null)
        {
            World.Log.Error($"No {type} can be made: neither its record nor the run names an enemy template.");
            return;
        }
        var character = template.Instantiate(World, new Vector3(locX, EnemySpawnHeight, locZ), Quaternion.Identity);
        var arm = definition.Arms.For(Random.Range(0, 2));
        var enemyObject = character.SceneObject;
        var behaviour = enemyObject.AddComponent(definition.Behaviour());
        if (arm.AttackDistance is { } reach)
        {
            behaviour.AttackDistance = reach;
        }
        if (definition.Brute)
        {
            character.MoveSpeed = BruteMoveSpeed;
            character.Health = BruteHealth;
        }
        behaviour.ControlledPlayer = character;
        character.InitializeWeapon(arm.Weapon, false);
        SetEnemyData(behaviour, type);
        // Analytics name the damager by its object's name.
        enemyObject.Name = definition.Name;
        SetupEnemy(behaviour);
    }

    // Refused before anything is made: an enemy left without its weapon could never strike.
    private static void RequireWeapon(EnemyDefinition definition, WeaponType weapon)
    {
        if (WeaponDefinitions.Current.Find(weapon) is null)
        {
            throw new InvalidOperationException($"{definition.Name} is armed with {weapon}, which has no weapon definition.");
        }
    }

    /// <summary>Applies the type's record (attack delay with its weapon's adjustment, running speed); without one nothing changes.</summary>
    public void SetEnemyData(EnemyController econ, EnemyType type)
    {
        ArgumentNullException.ThrowIfNull(econ);
        if (FindEnemyModel(type) is not { } model)
        {
            return;
        }
        econ.PreAttackDelay = model.attackDelay;
        if (econ.ControlledPlayer is not { } character)
        {
            return;
        }
        character.MoveSpeed = model.moveSpeed;
        econ.PreAttackDelay += character.CurrWeapon?.Definition?.EnemyDelayAdjustment(this) ?? 0;
    }

    /// <summary>The first record of the type; later records of the same type are never used.</summary>
    private EnemyData? FindEnemyModel(EnemyType type)
    {
        foreach (var model in enemyModels)
        {
            if (model.type == type)
            {
                return model;
            }
        }
        return null;
    }

    /// <summary>
    /// Jumps to a level: the skipped levels set their counts, fill the pools and tighten the white areas
    /// without making enemies, then the target level is built completely.
    /// </summary>
    public void GoToLevel(int level)
    {
        IterativeCreate = true;
        while (CurrLevel < level - 1)
        {
            CurrLevel += 1;
            SetEnemyIntroduction();
            RunWhiteCalculation();
        }
        IterativeCreate = false;
        ChangeLevel(level);
        CreateRandomArena();
    }
}
