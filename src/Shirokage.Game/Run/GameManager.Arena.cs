// Arena layout and hiding: the first arena from its template, random levels with their white areas,
// the arena reset between levels, the hiding tests and the walls.
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.AI;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    /// <summary>π as the coverage sum uses it.</summary>
    private const float CoverPi = 3.1415927f;

    /// <summary>Radius of the smallest white area a random level draws (unless the bound is lower).</summary>
    private const float MinRandomRadius = 6;

    /// <summary>Largest radius bound a random level uses, however loose the level's parameters.</summary>
    private const int RadiusBoundCap = 12;

    /// <summary>Lays out level 1 from the first-arena template.</summary>
    public void CreateFirstArena()
    {
        if (Player?.playerControlled is { } character)
        {
            character.Transform.Position = FirstStageLocation;
            character.Transform.Rotation = FirstStageRotation;
            character.ResetPlayer();
        }
        SetSteering(false);
        ResetArena();

        if (FirstAreaInScene is null || FirstAreaInScene.IsDestroyed || FirstAreaInScene.IsDestroyPending)
        {
            if (FirstArea is null)
            {
                World.Log.Error("The first arena cannot be laid out: no first-arena template is set.");
                return;
            }
            FirstAreaInScene = FirstArea.Instantiate(World, Vector3.Zero, Quaternion.Identity).SceneObject;
        }
        var layout = FirstAreaInScene;

        // The template keeps its enemy in a switched-off slot, so it neither hunts during the menus nor
        // picks its spot before the white areas below are registered; detaching it wakes it.
        if (layout.GetComponentInChildren<EnemyController>(includeInactive: true) is { } enemy)
        {
            SetupEnemy(enemy);
        }
        else
        {
            World.Log.Error($"The first-arena template '{layout.Name}' holds no enemy controller.");
        }
        foreach (var area in layout.GetComponentsInChildren<WhiteArea>(includeInactive: true))
        {
            area.Initialize(area.radius, area.Transform.Position, Vector3.Zero);
            area.Transform.SetParent(null, keepWorldPosition: true);
            WhiteArea.Add(area);
        }
        World.Destroy(layout);
    }

    /// <summary>
    /// Registers an enemy with the run: listed, counted for the HUD, on the enemies' layer, its death
    /// reported to <see cref="OnEnemyDeath"/>, and detached from the template that held it.
    /// </summary>
    public void SetupEnemy(EnemyController enControl)
    {
        ArgumentNullException.ThrowIfNull(enControl);
        EnemyList.Add(enControl);
        OnEnemyCountChange?.Invoke(EnemyList.Count);
        enControl.SceneObject.Layer = Layers.EnemyPlayer;
        enControl.OnPlayerDeath = OnEnemyDeath;
        enControl.Transform.SetParent(null, keepWorldPosition: true);
    }

    /// <summary>The level build for <see cref="CurrLevel"/> (levels 2 and up).</summary>
    public void CreateRandomArena()
    {
        ResetArena();
        RunWhiteCalculation();

        var target = AreaMax * WhiteRatio;
        var bound = MaxCircleRadius < RadiusBoundCap ? MaxCircleRadius : RadiusBoundCap;
        var covered = 0f;
        for (var k = 1; covered < target && k <= NumberOfWhiteInLevel; k++)
        {
            var x = Random.Range(-SizeX, SizeX);
            var z = Random.Range(-SizeZ, SizeZ);
            // The player always starts a level inside cover.
            if (k == 1 && Player?.playerControlled is { } character)
            {
                var at = character.Transform.Position;
                x = at.X;
                z = at.Z;
            }
            var r = Random.Range(MathF.Min(MinRandomRadius, bound), MathF.Max(MinRandomRadius, bound));
            CreateWhiteArea(x, z, r, Vector3.Zero);
            covered += CoverPi * r * r;
        }

        IterativeCreate = false;
        BCreated = 0;
        CCreated = 0;
        CreateLevelEnemies();
    }

    /// <summary>The level's enemies: introductions, the category spawns and the pools' growth.</summary>
    partial void CreateLevelEnemies();

    /// <summary>Tightens the white-area parameters on levels 10, 18, 26, ...</summary>
    public void RunWhiteCalculation()
    {
        if (CurrLevel < 3 || CurrLevel % 8 != 2)
        {
            return;
        }
        NumberOfWhiteInLevel = (int)MathF.Ceiling(NumberOfWhiteInLevel * 0.85f);
        MaxCircleRadius = (int)MathF.Ceiling((MaxCircleRadius / 3f) + (MaxCircleRadius * 0.47f));
        WhiteRatio *= 0.9f;
    }

    /// <summary>Adds one white area as a child of the run controller.</summary>
    public void CreateWhiteArea(float locX, float locZ, float radius, Vector3 movement)
    {
        if (WhitePrefab is null)
        {
            World.Log.Error("No white area can be made: no white-area template is set.");
            return;
        }
        var area = WhitePrefab.Instantiate(World, Transform);
        area.Initialize(radius, new Vector3(locX, 0, locZ), movement);
        WhiteArea.Add(area);
    }

    /// <summary>Stops the run controller's sequences (a pending level build too) and removes the level's areas and enemies.</summary>
    public void ResetArena()
    {
        StopSequences();
        // Objects already gone (a dead enemy's, say) are skipped by the destroy itself.
        foreach (var area in WhiteArea)
        {
            World.Destroy(area.SceneObject);
        }
        foreach (var enemy in EnemyList)
        {
            World.Destroy(enemy.SceneObject);
        }
        WhiteArea.Clear();
        EnemyList.Clear();
    }

    /// <summary>Hidden: inside some white area and not attacking.</summary>
    public void SetPlayerHidden()
    {
        if (Player?.playerControlled is not { } character)
        {
            return;
        }
        IsPlayerHidden = CheckPositionHidden(character.Transform.Position) && !character.isAttacking;
    }

    /// <summary>The position is inside some white area.</summary>
    public bool CheckPositionHidden(Vector3 pos)
    {
        foreach (var area in WhiteArea)
        {
            if (area.CheckPositionHidden(pos, true))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The position is clearly on the dark floor: more than radius + 1 from every white area.</summary>
    public bool CheckPositionHiddenBlack(Vector3 pos)
    {
        foreach (var area in WhiteArea)
        {
            if (!area.CheckPositionHidden(pos, false))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Raises (battle) or sinks every wall.</summary>
    public void ChangeWallsToBattleArena(bool battle)
    {
        foreach (var wall in Walls)
        {
            wall.ChangeToBattlePosition(battle);
        }
    }
}
