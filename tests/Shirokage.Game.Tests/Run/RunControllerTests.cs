using System.Numerics;
using Shirokage.Game.Buffs;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Run;

public sealed class RunControllerTests
{
    private readonly HeadlessGame game = new();
    private readonly RunRig rig;

    /// <summary>
    /// The field initialiser has created the game by now, which loading the rig needs. The step
    /// gives the loaded objects a first frame before a test touches them.
    /// </summary>
    public RunControllerTests()
    {
        rig = RunRig.Load(game);
        game.Step();
    }

    /// <summary>
    /// Looked up anew on each use from the static instance, which is there once the constructor has
    /// loaded the rig. It stays the first controller even after a second scene is loaded.
    /// </summary>
    private GameManager Run => GameManager._Instance!;

    /// <summary>A run without buffs, with enough enemies that no kill of the test clears the level.</summary>
    private List<Shirokage.Game.AI.EnemyController> StartRunWithEnemies(int count)
    {
        Run.StartNewGame();
        var enemies = new List<Shirokage.Game.AI.EnemyController>();
        for (var i = 0; i < count; i++)
        {
            // Enemies stand in a row one unit apart, the first at X -4. Tests that compare
            // positions rely on this.
            enemies.Add(rig.AddEnemy(new Vector3(i - 4, 1, 6)));
        }
        game.Step();
        return enemies;
    }

    [Theory]
    [InlineData(-10, 0)]
    [InlineData(0, 0)]
    [InlineData(750, 750)]
    [InlineData(99999999, 99999999)]
    [InlineData(100000000, 99999999)]
    [InlineData(int.MaxValue, 99999999)]
    [InlineData(int.MinValue, 0)]
    public void Souls_AreClampedToTheirRange(int written, int stored)
    {
        // The fresh run holds 500 souls, a value no case writes or expects, so a setter that
        // ignored the write would be noticed.
        Assert.Equal(500, Run.Souls);
        Run.Souls = written;
        Assert.Equal(stored, Run.Souls);
    }

    /// <summary>
    /// Each gap is the time in seconds between two kills. A kill within the window adds one to the
    /// combo, a later one starts again at 1. Gaps of 3.2, 2.8 and 3.2 give 1, 1, 2, 1 with a
    /// highest of 2. The values 2.9 and 3.1 sit on either side of the limit; exactly 3 is not
    /// tried, since summed frame times need not hit it exactly.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.9f }, new[] { 1, 2 }, 2)]
    [InlineData(new[] { 3.1f }, new[] { 1, 1 }, 1)]
    [InlineData(new[] { 0.5f, 2.9f }, new[] { 1, 2, 3 }, 3)]
    [InlineData(new[] { 1f, 1f, 4f, 1f }, new[] { 1, 2, 3, 1, 2 }, 3)]
    [InlineData(new[] { 3.2f, 2.8f, 3.2f }, new[] { 1, 1, 2, 1 }, 2)]
    public void Combo_ContinuesOnlyWhileKillsAreAtMostThreeSecondsApart(float[] gaps, int[] combos, int highest)
    {
        // There is one kill more than there are gaps, so two extra enemies leave one alive and the
        // level goes on.
        var enemies = StartRunWithEnemies(gaps.Length + 2);
        var seen = new List<int>();
        RunRig.Kill(enemies[0]);
        seen.Add(Run.ComboMultiplier);
        for (var i = 0; i < gaps.Length; i++)
        {
            game.RunFor(gaps[i]);
            RunRig.Kill(enemies[i + 1]);
            seen.Add(Run.ComboMultiplier);
        }
        Assert.Equal(combos, seen);
        Assert.Equal(highest, Run.HighestCombo);
        Assert.Equal(gaps.Length + 1, Run.EnemiesKilled);
    }

    [Fact]
    public void Combo_FallsToZeroOnceTheWindowHasPassed()
    {
        var enemies = StartRunWithEnemies(2);
        RunRig.Kill(enemies[0]);
        game.RunFor(2.9f);
        Assert.Equal(1, Run.ComboMultiplier);
        // Brings the time since the kill to 3.1 seconds. The combo must drop on its own, without
        // another kill, while the highest combo keeps its value.
        game.RunFor(0.2f);
        Assert.Equal(0, Run.ComboMultiplier);
        Assert.Equal(1, Run.HighestCombo);
    }

    /// <summary>
    /// Lets one second pass and expects either all or none of it to count as time outside. Levels 0
    /// and 1 never count in these cases. From level 2 on, standing in cover stops the count, but
    /// attacking from cover counts again, because an attacker is not hidden.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false, 0f)]
    [InlineData(0, false, false, false, 0f)]
    [InlineData(2, false, false, false, 1f)]
    [InlineData(5, false, false, false, 1f)]
    [InlineData(2, true, false, false, 0f)]
    [InlineData(2, true, true, false, 1f)]
    [InlineData(2, false, false, true, 0f)]
    public void TimeOutside_CountsFromLevelTwoOutsideCoverAndNotWhilePaused(int level, bool inCover, bool attacking, bool paused, float expected)
    {
        Run.StartNewGame();
        Run.ChangeLevel(level);
        Run.CreateWhiteArea(RunRig.PlayerStart.X, RunRig.PlayerStart.Z, 3, Vector3.Zero);
        // Cover of radius 3 lies around the start position, so the fighter stands either at its
        // centre or at (8, 1, 8), away from it.
        rig.Character.Transform.Position = inCover ? RunRig.PlayerStart : new Vector3(8, 1, 8);
        rig.Character.isAttacking = attacking;
        Run.SetPause(paused);

        game.RunFor(1f);

        Assert.Equal(expected, Run.TimeOutside, 2);
        // Total play time also runs while the fighter is hidden or on an early level. Pausing is
        // the one case here that stops it.
        Assert.Equal(paused ? 0f : 1f, Run.GameplayTime, 2);
        Assert.Equal(inCover && !attacking, Run.IsPlayerHidden);
    }

    [Fact]
    public void LastKill_BuildsTheNextLevelOneSecondOfGameTimeLater()
    {
        var enemies = StartRunWithEnemies(2);
        var raised = new List<(int NewLevel, int LevelWhenRaised)>();
        // Records CurrLevel at the moment of the call. The expected (2, 1) shows that listeners
        // get the new number while CurrLevel still holds the old one.
        Run.OnChangeLevel = n => raised.Add((n, Run.CurrLevel));

        RunRig.Kill(enemies[0]);
        game.RunFor(1.5f);
        Assert.Empty(raised);

        RunRig.Kill(enemies[1]);
        game.RunFor(0.5f);
        Run.SetPause(true);
        game.RunFor(3f);
        Run.SetPause(false);
        // Unpaused time since the last kill is now 0.5 + 0.45 = 0.95 seconds, just short of the
        // delay; the 3 paused seconds must not count. The next 0.1 takes it to 1.05 and the level
        // is built.
        game.RunFor(0.45f);
        Assert.Empty(raised);
        Assert.Equal(1, Run.CurrLevel);

        game.RunFor(0.1f);
        Assert.Equal([(2, 1)], raised);
        Assert.Equal(2, Run.CurrLevel);
    }

    /// <summary>
    /// The last kill schedules the next level, and either condition must cancel it: a reset of the
    /// arena during the delay, or a player who is already dead at the kill. The wait of 2.5 seconds
    /// in all goes well past the one-second delay.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void NoLevelIsBuilt_WhenTheArenaIsResetOrThePlayerIsDead(bool resetWithinTheSecond, bool playerDead)
    {
        var enemies = StartRunWithEnemies(1);
        rig.Character.isDead = playerDead;
        RunRig.Kill(enemies[0]);
        game.RunFor(0.5f);
        if (resetWithinTheSecond)
        {
            Run.ResetArena();
        }
        game.RunFor(2f);
        Assert.Equal(1, Run.CurrLevel);
    }

    [Fact]
    public void Kill_LeavesCoverBehindAndReportsCountsOnlyForListedEnemies()
    {
        var enemies = StartRunWithEnemies(2);
        var counts = new List<int>();
        var kills = new List<int>();
        Run.OnEnemyCountChange = counts.Add;
        Run.OnEnemyKilledChange = kills.Add;
        var stray = rig.AddEnemy(new Vector3(3, 1, 3));
        // Taken off the list before it dies, so its kill raises the total to 2 but reaches neither
        // callback.
        Run.EnemyList.Remove(stray);

        RunRig.Kill(enemies[0]);
        RunRig.Kill(stray);

        Assert.Equal([1], counts);
        Assert.Equal([1], kills);
        Assert.Equal(2, Run.EnemiesKilled);
        Assert.Null(enemies[0].OnPlayerDeath);
        // The stray died at (3, 1, 3), and its cover lies on the floor below. The other kill, at
        // (-4, 1, 6), is more than 7 units away, so a cover of radius 2.5 there cannot match.
        var cover = Assert.Single(Run.WhiteArea, a => a.radius == 2.5f && a.CheckPositionHidden(new Vector3(3, 0, 3), true));
        Assert.Equal(new Vector3(3, 0, 3), cover.Transform.Position);
    }

    /// <summary>
    /// Best scores of 0 and 5 must sound on kills 1 and 6: reaching the best is not enough, it has
    /// to be passed, and later kills stay silent.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void HighScoreSound_PlaysOnExactlyTheKillThatPassesTheBest(int highScore)
    {
        var enemies = StartRunWithEnemies(9);
        rig.GameOver.HighScore = highScore;
        var fanfare = rig.Audio.SFXList[SFX.HighScorePass].PooledObject;
        var playedOn = new List<int>();
        for (var kill = 1; kill <= 8; kill++)
        {
            RunRig.Kill(enemies[kill - 1]);
            if (fanfare.Any(s => s.IsPlaying))
            {
                playedOn.Add(kill);
            }
            // The sound has to end within these 2 seconds, or the next kill would find it still
            // playing and be recorded too.
            game.RunFor(2f);
        }
        Assert.Equal([highScore + 1], playedOn);
    }

    /// <summary>
    /// Without owned buffs the run goes straight into play on level 1. With some it stops at the
    /// buff choice on level 0, and steering stays off until play begins.
    /// </summary>
    [Theory]
    [InlineData(0, GamePhaseController.Phase.Gameplay, 1)]
    [InlineData(2, GamePhaseController.Phase.BuffSelection, 0)]
    public void StartNewGame_GoesToPlayOrToTheBuffChoice(int buffsOwned, GamePhaseController.Phase phase, int level)
    {
        Run.BuffsList = [new BaseBuff { BuffType = BuffDatabase.BuffType.HealthUp, BuffCount = buffsOwned }];
        Run.BroughtBuffs.Add(new BaseBuff { BuffType = BuffDatabase.BuffType.Skip });
        var raised = new List<int>();
        Run.OnChangeLevel = raised.Add;

        Run.StartNewGame();

        Assert.Equal(phase, rig.Phases.currPhase);
        Assert.Equal(level, Run.CurrLevel);
        Assert.Equal([level], raised);
        Assert.Equal(buffsOwned, Run.TotalBuffsOwned);
        // Five seconds is already past the three-second combo window, so the first kill of a run
        // starts a combo and does not continue one.
        Assert.Equal((0, 0, 5f), (Run.ComboMultiplier, Run.HighestCombo, Run.TimeSinceLastKill));
        Assert.Equal(buffsOwned == 0, rig.Steering.Enabled);
        if (buffsOwned == 0)
        {
            Assert.Empty(Run.BroughtBuffs);
            Assert.Same(rig.Character.Transform, CameraController.Instance!.targetView);
        }
    }

    [Fact]
    public void PlayerDeath_HandsOverToGameOver()
    {
        Run.StartNewGame();
        game.Step();

        rig.Character.OnDie!.Invoke();

        Assert.Equal(GamePhaseController.Phase.GameOver, rig.Phases.currPhase);
        Assert.False(rig.Steering.Enabled);
        Assert.Null(CameraController.Instance!.targetView);
    }

    [Fact]
    public void SecondRunController_HandsItsSceneOverAndRemovesItself()
    {
        var first = Run;
        Run.StartNewGame();
        Run.Souls = 1234;
        Run.ChangeLevel(3);
        game.Step();

        var reloaded = RunRig.Load(game);
        game.Step(2);

        Assert.Same(first, GameManager._Instance);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.True(reloaded.Manager.DestroyOnStart);
        Assert.True(reloaded.Manager.SceneObject.IsDestroyed);
        Assert.Same(reloaded.Steering, first.Player);
        Assert.Same(reloaded.FirstAreaInScene, first.FirstAreaInScene);
        Assert.Equal([reloaded.Wall], first.Walls);
        Assert.Same(reloaded.Hud, first.GameUIManager);
        Assert.Same(reloaded.Phases, first.PhaseController);
        Assert.Equal((1234, 3), (first.Souls, first.CurrLevel));
        Assert.False(reloaded.Steering.Enabled);

        // The new scene's character reports its death to the persistent run controller, which ends the run in play.
        Assert.Same(first, reloaded.Character.OnDie!.Target);
        reloaded.Phases.currPhase = GamePhaseController.Phase.Gameplay;
        reloaded.Character.OnDie!.Invoke();
        Assert.Equal(GamePhaseController.Phase.GameOver, reloaded.Phases.currPhase);
    }
}
