using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Sequences;
using Shirokage.Game.AI;
using Shirokage.Game.Audio;
using Shirokage.Game.Buffs;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Content.Enemies;
using Shirokage.Game.Screens;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Run;

/// <summary>
/// The run controller: the one instance holds the state of the current run (level, kills, combo, time
/// outside cover, play time), the level's enemies and white areas, the souls and buff lists, and raises
/// the HUD's events. It survives reloads of the main scene; a later copy hands its scene references over
/// and removes itself. Arena, roster and game-data operations live in the other parts of this class.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>Enemy types below this are category B.</summary>
    public const int CATBEnd = 20;

    /// <summary>Enemy types from <see cref="CATBEnd"/> up to below this are category C.</summary>
    public const int CATCEnd = 40;

    private const int MaxSouls = 99999999;

    private int _Souls = 500;

    public enum EnemyType
    {
        None = 0,
        PatrolA = 1,
        PatrolB = 2,
        StraightA = 3,
        StraightB = 4,
        ZigZagA = 5,
        ZigZagB = 6,
        RogueA = 21,
        RogueB = 22,
        RogueC = 23,
        BruteA = 24,
        BruteB = 25,
    }

    /// <summary>Per enemy type: its character template, running speed and attack delay.</summary>
    public readonly record struct EnemyData(EnemyType type, Template<PlayerMovement>? prefab, float moveSpeed, float attackDelay);

    public delegate void OnChangeLevelDelegate(int newLevel);

    public delegate void UIChangeDelegateI(int newCount);

    public delegate void OnInventoryUpdateDelegate();

    /// <summary>The one run controller.</summary>
    public static GameManager? _Instance { get => RegisteredInstance<GameManager>.Value; private set => RegisteredInstance<GameManager>.Value = value; }

    /// <summary>The player's steering; its <c>playerControlled</c> is the player's character.</summary>
    public PlayerController? Player;
    public Vector3 FirstStageLocation;
    public Quaternion FirstStageRotation = Quaternion.Identity;

    /// <summary>What enemy weapons' models are drawn with.</summary>
    public Material? BlackEnemyMat;
    public List<EnemyController> EnemyList = [];
    public List<WhiteArea> WhiteArea = [];
    public Template<FirstArenaLayout>? FirstArea;

    /// <summary>The live copy of the first-arena template, until it is taken apart.</summary>
    public SceneObject? FirstAreaInScene;
    public Template<PlayerMovement>? EnemyPrefab;
    public Template<WhiteArea>? WhitePrefab;
    public GameplayUIManager? GameUIManager;
    public GamePhaseController? PhaseController;

    /// <summary>The player's character stands in a white area and is not attacking.</summary>
    public bool IsPlayerHidden;

    /// <summary>The arena floor; its local scale's x and z are the arena's full width and depth.</summary>
    public Transform? FightArea;
    public float SizeX;
    public float SizeZ;
    public float TimeSinceLastKill;
    public int EnemiesKilled;
    public int ComboMultiplier = 1;
    public int HighestCombo = 1;
    public float TimeToIncreaseCombo = 3;
    public float TimeOutside;
    public int NumberOfWhiteInLevel;
    public int MaxCircleRadius;
    public float AreaMax;
    public float WhiteRatio;
    public int CurrLevel;
    public List<WallManager> Walls = [];
    public List<BaseBuff> BroughtBuffs = [];
    public List<BaseBuff> BuffsList = [];
    public int TotalBuffsOwned;
    public bool AdFree;
    public AdsButtonElement? AdButton;
    public int InitializeCounter;

    /// <summary>This copy handed its scene references to the persistent instance and removes itself at start-up.</summary>
    public bool DestroyOnStart;
    public Dictionary<string, CatalogItem>? PlayFabCatalogs;
    public List<string>? OneTimePurchaseBundles;
    public OnInventoryUpdateDelegate? InventoryUpdate;
    public bool Paused;
    public UIChangeDelegateI? OnEnemyCountChange;
    public UIChangeDelegateI? OnEnemyKilledChange;

    /// <summary>While true, enemy creation does nothing (level skipping).</summary>
    public bool IterativeCreate;

    /// <summary>Raised with the new level before <see cref="CurrLevel"/> changes.</summary>
    public OnChangeLevelDelegate? OnChangeLevel;
    public List<EnemyType> EnemyIntroducedB = [];
    public List<EnemyType> EnemyIntroducedC = [];
    public int BEnemies;
    public int CEnemies;
    public int BCreated;
    public int CCreated;
    public List<EnemyData> enemyModels = [];

    /// <summary>The enemy definitions the roster builds from: the game's own unless a scene gives another.</summary>
    public EnemyTable Roster = EnemyRoster.Table;

    /// <summary>Added to the attack delay of enemies with a wakizashi.</summary>
    public float WakizashiDelayAdjustment;
    public float NaginataDelayAdjustment;
    public float OdachiDelayAdjustment;
    public List<EnemyType> justIntroduced = [];
    public float GameplayTime;

    /// <summary>The soul balance, always within 0 ... 99999999.</summary>
    public int Souls
    {
        get => _Souls;
        set => _Souls = Math.Clamp(value, 0, MaxSouls);
    }

    protected override int FramePlace => FramePlaces.RunController;

    private static bool IsLive(GameManager? manager) =>
        manager is not null && !manager.SceneObject.IsDestroyed && manager.SceneObject.IsLive;

    protected override void OnCreate()
    {
        MeasureScene();
        if (IsLive(_Instance) && _Instance != this)
        {
            HandOverSceneReferences(_Instance!);
            DestroyOnStart = true;
        }
        else
        {
            World.SurviveSceneLoads(SceneObject);
            _Instance = this;
        }
        var main = _Instance!;
        main.InitializeCounter = 0;

        if (main.Player?.playerControlled is { } character)
        {
            character.OnDie = main.StartOnPlayerDeath;
        }
        // The HUD of the scene being built listens to the live run controller, whichever copy this is.
        main.GameUIManager?.InitalizeDelegate(main);

        main.EnemiesKilled = 0;
        main.EnemyList.Clear();
        main.ResetArena();
        main.WhiteArea.Clear();
        main.SetSteering(false);
        main.EnemyIntroducedB = [];
        main.EnemyIntroducedC = [];
        main.justIntroduced = [];

        main.GetGameData();
        main.SetOneTimePurchaseBundles();
    }

    /// <summary>
    /// The persistent instance keeps all run state; only what belongs to the newly loaded scene is taken
    /// from this copy, so nothing keeps pointing at the objects of the unloaded scene.
    /// </summary>
    private void HandOverSceneReferences(GameManager main)
    {
        main.Player = Player;
        main.FirstAreaInScene = FirstAreaInScene;
        main.Walls = Walls;
        main.GameUIManager = GameUIManager ?? main.GameUIManager;
        main.PhaseController = PhaseController ?? main.PhaseController;
        main.AdButton = AdButton ?? main.AdButton;
        main.FightArea = FightArea ?? main.FightArea;
        main.SizeX = SizeX;
        main.SizeZ = SizeZ;
        main.AreaMax = AreaMax;
        main.FirstStageLocation = FirstStageLocation;
        main.FirstStageRotation = FirstStageRotation;
    }

    /// <summary>Arena size from the floor's scale, and the player character's start pose.</summary>
    private void MeasureScene()
    {
        EnemyList = [];
        if (FightArea is not null)
        {
            SizeX = 0.5f * FightArea.LocalScale.X;
            SizeZ = 0.5f * FightArea.LocalScale.Z;
        }
        AreaMax = SizeX * SizeZ * 4;
        if (Player?.playerControlled is { } character)
        {
            FirstStageLocation = character.Transform.Position;
            FirstStageRotation = character.Transform.Rotation;
        }
    }

    protected override void OnFrame()
    {
        var frameTime = Time.DeltaTime;
        SetPlayerHidden();
        if (!IsPlayerHidden && CurrLevel >= 2)
        {
            TimeOutside += frameTime;
        }
        TimeSinceLastKill += frameTime;
        if (TimeSinceLastKill > TimeToIncreaseCombo && ComboMultiplier > 0)
        {
            ComboMultiplier = 0;
        }
        GameplayTime += frameTime;
    }

    /// <summary>Counts a kill: combo, cover left behind, count events, level clear and the high-score sound.</summary>
    public void OnEnemyDeath(EnemyController theEnemyDead)
    {
        ArgumentNullException.ThrowIfNull(theEnemyDead);
        EnemiesKilled += 1;
        ComboMultiplier += 1;
        var at = theEnemyDead.Transform.Position;
        CreateWhiteArea(at.X, at.Z, 2.5f, Vector3.Zero);
        theEnemyDead.OnPlayerDeath -= OnEnemyDeath;
        if (EnemyList.Remove(theEnemyDead))
        {
            OnEnemyCountChange?.Invoke(EnemyList.Count);
            OnEnemyKilledChange?.Invoke(EnemiesKilled);
        }
        if (CheckWinCondition())
        {
            StartSequence(WaitCreateNewArena());
        }
        if (PhaseController?.GameOverUI is { } gameOver && EnemiesKilled == gameOver.HighScore + 1)
        {
            AudioManager.Instance?.PlaySFX(SFX.HighScorePass, 0);
        }
        if (ComboMultiplier > HighestCombo)
        {
            HighestCombo = ComboMultiplier;
        }
        TimeSinceLastKill = 0;
    }

    /// <summary>
    /// The run is being played: the phase is gameplay (or there is no phase switcher, as in a bare arena).
    /// Only then do enemies act and can the fighter be hurt; the menus, the buff choice and the results
    /// stand on a still arena.
    /// </summary>
    public bool InPlay => PhaseController is not { } phases || phases.currPhase == GamePhaseController.Phase.Gameplay;

    /// <summary>No enemy is left and the player's character is alive.</summary>
    public bool CheckWinCondition() => EnemyList.Count == 0 && Player?.playerControlled is { isDead: false };

    /// <summary>Builds the next level after one second of game time (a pause delays it, an arena reset cancels it).</summary>
    public IEnumerator<Wait> WaitCreateNewArena()
    {
        yield return Wait.Seconds(1);
        GoToNextLevel();
    }

    public void GoToNextLevel()
    {
        OnChangeLevel?.Invoke(CurrLevel + 1);
        CurrLevel += 1;
        CreateRandomArena();
    }

    public void ChangeLevel(int newLevel)
    {
        OnChangeLevel?.Invoke(newLevel);
        CurrLevel = newLevel;
    }

    public void GoFromBuffToGameplay() => ChangeLevel(1);

    /// <summary>Begins a run: the first arena, fresh run values, then buff selection or play.</summary>
    public void StartNewGame()
    {
        CreateFirstArena();
        GameplayTime = 0;
        TotalBuffsOwned = 0;
        TimeOutside = 0;
        NumberOfWhiteInLevel = 12;
        TimeSinceLastKill = 5;
        EnemiesKilled = 0;
        ComboMultiplier = 0;
        HighestCombo = 0;
        MaxCircleRadius = 8;
        WhiteRatio = 0.8f;
        foreach (var buff in BuffsList)
        {
            TotalBuffsOwned += buff.BuffCount;
        }
        EnemyIntroducedB.Clear();
        EnemyIntroducedC.Clear();
        OnEnemyKilledChange?.Invoke(EnemiesKilled);
        if (TotalBuffsOwned <= 0)
        {
            ChangeLevel(1);
            BroughtBuffs.Clear();
            if (CameraController.Instance is { } rig)
            {
                rig.targetView = Player?.playerControlled?.Transform;
            }
            SetSteering(true);
            PhaseController?.ChangePhase(GamePhaseController.Phase.Gameplay);
        }
        else
        {
            PhaseController?.ChangePhase(GamePhaseController.Phase.BuffSelection);
            ChangeLevel(0);
        }
    }

    /// <summary>Ends the run when the player's character died and no revive intervened.</summary>
    public void StartOnPlayerDeath()
    {
        if (!InPlay)
        {
            // A game over belongs to a run being played; one from a menu would report a run already ended.
            World.Log.Warning("The fighter died outside play; no game over follows.");
            return;
        }
        foreach (var buff in BroughtBuffs.ToArray())
        {
            GameUIManager?.RemoveBuffFromList(buff.BuffType);
        }
        if (CameraController.Instance is { } rig)
        {
            rig.targetView = null;
        }
        SetSteering(false);
        PhaseController?.ChangePhase(GamePhaseController.Phase.GameOver);
    }

    /// <summary>Pausing sets the game's time scale to 0, so nothing on game time accrues.</summary>
    public void SetPause(bool newVal)
    {
        Paused = newVal;
        Time.TimeScale = newVal ? 0 : 1;
    }

    private void SetSteering(bool on)
    {
        if (Player is not null)
        {
            Player.Enabled = on;
        }
    }
}
