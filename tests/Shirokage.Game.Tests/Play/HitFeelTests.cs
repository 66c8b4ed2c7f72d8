using System.Numerics;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Content.Feel;
using Shirokage.Game.Run;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Play;

public sealed class HitFeelTests
{
    /// <summary>What a run counted, and where its levels put things, frame by frame.</summary>
    private sealed record RunRecord(List<string> Frames, bool StruckDuringHold, bool StruckAfterRetry);

    /// <summary>
    /// The blow equals the enemy's whole health, so one call is enough. The direction runs from the
    /// fighter to the enemy, and the fighter is named as the attacker.
    /// </summary>
    private static void Kill(MainSceneGame game, PlayerMovement enemy) =>
        enemy.Damaged(enemy.Health, enemy.Transform.Position - game.Scene.Player.Transform.Position, game.Scene.Player);

    /// <summary>
    /// Builds a patroller by hand and wires it to the run: it joins EnemyList, and its death is
    /// reported to OnEnemyDeath. Without that handler a kill of it would not reach the run's
    /// counters.
    /// </summary>
    private static PatrolAI AddPatroller(MainSceneGame game, Vector3 at)
    {
        var world = game.Game.World;
        var character = CharacterTemplate.Enemy("PatrolA").Instantiate(world, at, Quaternion.Identity);
        character.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);
        var patrol = character.SceneObject.AddComponent(new PatrolAI { ControlledPlayer = character, MainPlayer = game.Scene.Player });
        game.Run.EnemyList.Add(patrol);
        patrol.OnPlayerDeath = game.Run.OnEnemyDeath;
        return patrol;
    }

    /// <summary>
    /// One scripted run: a kill and a strike released straight after it, the level built after the clear, the
    /// fighter running in the open past two more kills, its death, and a retry during the fall.
    /// </summary>
    private static RunRecord Play(bool feel)
    {
        var game = new MainSceneGame();
        if (!feel)
        {
            // Switches off all the components that share an object with CombatFeedback. This has
            // to come before StartRun, so that no part of the scripted run is played with them on.
            foreach (var component in game.Game.World.FindComponent<CombatFeedback>()!.SceneObject.Components)
            {
                component.Enabled = false;
            }
        }
        var frames = new List<string>();
        var run = game.Run;
        var player = game.Scene.Player;
        // Turns the run's state into one line of text, so two runs can be compared with plain
        // string equality. The times use the round-trip format, so even a difference in the last
        // bit shows.
        void Record() => frames.Add(FormattableString.Invariant(
            $"{run.CurrLevel} {run.EnemiesKilled} {run.ComboMultiplier} {run.HighestCombo} {run.TimeOutside:R} {run.GameplayTime:R} {run.TimeSinceLastKill:R} {player.Transform.Position} {string.Join(';', run.WhiteArea.Select(static a => a.Transform.Position))} {game.Phases.currPhase}"));

        game.StartRun();
        var ambusher = Assert.Single(run.EnemyList).ControlledPlayer!;
        Kill(game, ambusher);
        Record();
        // The picture is held now (with the effects); the finger's drag and release in it still strike.
        game.Finger.Press(new Vector2(540, 700));
        // Press, drag and release each get their own frame, because the input is read once a
        // frame; set together, the earlier ones would be lost.
        game.Game.Step();
        game.Finger.MoveTo(new Vector2(540, 700) + new Vector2(MainSceneGame.JoystickRadius, 0));
        game.Game.Step();
        game.Finger.Release();
        game.Game.Step(2);
        // Read straight after the two frames a release needs to take effect, before the attack has
        // time to end.
        var struckDuringHold = player.isAttacking;
        Record();
        // 150 frames are 2.5 seconds, enough for the next level to be built after the clear, and
        // each one is recorded so that a shift of a single frame is caught.
        for (var i = 0; i < 150; i++)
        {
            game.Game.Step();
            Record();
        }
        // Guards the script itself: had no second level been built, the two records could agree
        // without having compared any level building.
        Assert.True(run.CurrLevel >= 2);
        // Out in the open: two patrollers fall, a second apart, inside the combo window.
        for (var k = 0; k < 2; k++)
        {
            var patrol = AddPatroller(game, player.Transform.Position + new Vector3(4, 0, 4));
            // These 20 frames and the 40 recorded after the kill make 60, the one second between
            // the two kills.
            game.Game.Step(20);
            Kill(game, patrol.ControlledPlayer!);
            for (var i = 0; i < 40; i++)
            {
                game.Game.Step();
                Record();
            }
        }
        // The fighter falls: the run ends at once, then the fall plays; a retry cuts it short.
        player.Damaged(player.Health, Vector3.UnitZ, null);
        // Recorded before any step, so the state left by the deadly blow itself is compared too.
        Record();
        game.Game.Step(12);
        Record();
        game.Phases.GameOverUI!.TryAgain();
        // 40 frames are about 0.67 seconds, longer than the half second StartRun waits for the
        // screens to fade.
        game.Game.Step(40);
        Record();
        game.DragAndRelease(new Vector2(0, 1));
        var struckAfterRetry = player.isAttacking;
        return new RunRecord(frames, struckDuringHold, struckAfterRetry);
    }

    /// <summary>
    /// The two plays run one after the other and must not be interleaved, since MainSceneGame.Run
    /// reads a static instance that belongs to one game at a time.
    /// </summary>
    [Fact]
    public void Freeze_shake_splats_and_slow_fall_change_no_counter_no_level_and_no_strike_of_the_run()
    {
        var plain = Play(feel: false);
        var felt = Play(feel: true);

        // The strikes are asserted as true in both runs, not just as equal, since two runs that
        // both failed to strike would also agree.
        Assert.True(plain.StruckDuringHold && felt.StruckDuringHold, "a release just after a kill did not strike");
        Assert.True(plain.StruckAfterRetry && felt.StruckAfterRetry, "a release after a retry during the fall did not strike");
        // The script records 235 frames either way: 2 around the first strike, 150 after it, 2 x
        // 40 around the patrollers and 3 around the death and the retry. Equal counts also keep
        // the index below in range for both lists.
        Assert.Equal(plain.Frames.Count, felt.Frames.Count);
        for (var i = 0; i < plain.Frames.Count; i++)
        {
            Assert.True(plain.Frames[i] == felt.Frames[i], $"frame {i} differs:\n without: {plain.Frames[i]}\n with:    {felt.Frames[i]}");
        }
    }

    [Fact]
    public void A_kill_holds_the_picture_for_a_moment_shakes_the_camera_and_leaves_ink_until_the_next_level()
    {
        var game = new MainSceneGame();
        game.StartRun();
        var world = game.Game.World;
        var enemy = Assert.Single(game.Run.EnemyList).ControlledPlayer!;
        // Taken before the kill, as the place the ink is measured against later.
        var at = enemy.Transform.Position;
        Assert.False(world.Screen.IsHolding);

        Kill(game, enemy);
        game.Game.Step();

        // One frame of the hold has already run, so the lower bound is 0.05 less 1/60, about 0.033
        // seconds.
        Assert.InRange(world.Screen.HoldLeft, 0.05f - (1f / 60), 0.08f);
        Assert.NotEqual(Vector3.Zero, world.Screen.ShakeOffset);
        // The added 1 is the frame stepped right after the kill. The range below then admits holds
        // of 3 to 5 frames: 3/60 is 0.05, 5/60 is 0.083, and 6/60 would be too long.
        var held = game.Game.StepUntil(() => !world.Screen.IsHolding, maxSeconds: 1) + 1;
        Assert.InRange(held / 60f, 0.05f, 0.085f);
        game.Game.RunFor(0.3f);
        Assert.Equal(Vector3.Zero, world.Screen.ShakeOffset);

        var splats = world.FindComponent<InkSplats>()!;
        Assert.InRange(splats.Splats.Count, 3, 8);
        // The first splat is the main drop. It is compared with the kill on the ground plane, as
        // its height differs from that of the enemy's centre.
        var main = splats.Splats[0].Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(main.X, main.Z), new Vector2(at.X, at.Z)) < 0.01f, $"the main drop at {main}, the kill at {at}");
        // Above the white area the kill leaves, so the ink shows on it; round drops near the kill.
        Assert.All(splats.Splats, s =>
        {
            Assert.True(s.Transform.Position.Y > 0.01f);
            Assert.Equal(s.Transform.LocalScale.X, s.Transform.LocalScale.Z);
            // Both heights are set to zero, so the spread is measured flat along the ground.
            Assert.InRange(Vector3.Distance(s.Transform.Position with { Y = 0 }, at with { Y = 0 }), 0, 3 * InkSplats.MainRadius);
        });

        // About 0.8 seconds after the hold the first level still stands and keeps its ink; 0.4
        // seconds later the second is there and the ink is gone. The pause between levels must end
        // within that window.
        game.Game.RunFor(0.5f);
        Assert.Equal(1, game.Run.CurrLevel);
        Assert.NotEmpty(splats.Splats);
        game.Game.RunFor(0.4f);
        Assert.Equal(2, game.Run.CurrLevel);
        Assert.Empty(splats.Splats);
    }

    [Fact]
    public void The_run_ends_at_once_on_the_fighters_death_then_its_drawn_fall_plays_slow_and_comes_back_to_full_speed()
    {
        var game = new MainSceneGame();
        game.StartRun();
        var world = game.Game.World;
        var player = game.Scene.Player;

        player.Damaged(player.Health, Vector3.UnitZ, null);
        // Checked before any step: the run's end must not wait for the fall to be drawn.
        Assert.Equal(Phase.GameOver, game.Phases.currPhase);
        game.Game.Step();
        // The slowing acts on the screen's MotionScale alone. The world's TimeScale stays at 1, so
        // game time is not stretched by the fall.
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.InRange(world.Screen.MotionScale, DeathSlowMotion.SlowScale - 0.01f, 0.35f);
        game.Game.RunFor(DeathSlowMotion.Duration / 2);
        Assert.InRange(world.Screen.MotionScale, 0.35f, 0.99f);
        // The second half of the duration plus 0.05 seconds, three frames of margin, after which
        // the scale must be exactly 1 again.
        game.Game.RunFor((DeathSlowMotion.Duration / 2) + 0.05f);
        Assert.Equal(1f, world.Screen.MotionScale);
        Assert.Equal(1f, world.Time.TimeScale);
    }

    [Fact]
    public void The_fighters_fall_is_seen_alone_for_more_than_half_a_second_then_the_results_fade_in_and_the_body_lies_until_it_stands_again()
    {
        var game = new MainSceneGame();
        game.StartRun();
        var world = game.Game.World;
        var player = game.Scene.Player;
        var fallen = world.FindComponent<FallenFigures>()!;

        player.Damaged(player.Health, Vector3.UnitZ, null);
        game.Game.Step();
        var body = Assert.Single(fallen.Lying).GetComponent<Shirokage.Engine.Rendering.BodyRenderer>()!;
        var seenAlone = 0f;
        var fallAtHalfSecond = 0f;
        while (world.Screen.CanvasOpacity <= 0 && seenAlone < 3)
        {
            game.Game.Step();
            seenAlone += 1f / 60;
            if (MathF.Abs(seenAlone - 0.5f) < 0.01f)
            {
                fallAtHalfSecond = body.Pose.Progress;
            }
        }
        Assert.InRange(seenAlone, 0.6f, 0.8f);
        // Slowed: at full speed the fall would be over in half a second.
        Assert.InRange(fallAtHalfSecond, 0.2f, 0.9f);
        Assert.Equal(Shirokage.Engine.Rendering.BodyPoseKind.Death, body.Pose.Kind);
        game.Game.RunFor(DeathSlowMotion.ResultsFadeIn + 0.05f);
        Assert.Equal(1f, world.Screen.CanvasOpacity);
        Assert.Equal(1f, body.Pose.Progress);

        // A new run stands the fighter up: its fallen copy goes.
        game.Run.StartNewGame();
        game.Game.Step();
        Assert.Empty(fallen.Lying);
    }

    [Fact]
    public void A_patroller_shows_its_alert_mark_only_while_it_sees_the_fighter()
    {
        var game = new MainSceneGame();
        game.StartEmptyRun();
        var player = game.Scene.Player;
        // Far in the open: not seen; then in plain sight; then it falls and the mark goes with it.
        var patrol = AddPatroller(game, player.Transform.Position + new Vector3(0, 0, 20));
        game.Game.Step();
        patrol.AIState = patrol.Roaming;
        game.Game.Step(3);
        var mark = game.Game.World.FindComponent<AlertMark>()!;
        Assert.False(mark.Shown);
        Assert.False(patrol.CheckSeePlayer());

        // Moved from 20 units away to 10, then given 20 frames to notice the fighter and start the
        // chase.
        patrol.ControlledPlayer!.Transform.Position = player.Transform.Position + new Vector3(10, 0, 0);
        game.Game.Step(20);
        Assert.True(patrol.CheckSeePlayer());
        // AIState is a delegate, so the state is recognised by the name of the method it points
        // to.
        Assert.Equal(nameof(PatrolAI.Chasing), patrol.AIState?.Method.Name);
        Assert.True(mark.Shown);
        Assert.All(mark.SceneObject.GetComponentsInChildren<Shirokage.Engine.Rendering.MeshRenderer>(), static r => Assert.True(r.Enabled));
        // Upright above the drawn head (half as tall again as the authored 1.85, from the centre 1 above the feet), however the enemy turns.
        var above = mark.Transform.Position - patrol.ControlledPlayer.Transform.Position;
        // The drawn head is at 1.85 x 1.5 = 2.775 above the feet, so 1.775 above the centre; the
        // mark may float from there up to 3.275.
        Assert.InRange(above.Y, (1.85f * 1.5f) - 1, (1.85f * 1.5f) + 0.5f);
        Assert.InRange(new Vector2(above.X, above.Z).Length(), 0, 1.5f);
        // The enemy must have turned for the next check to mean anything: a mark that copied its
        // rotation would then be caught. A dot product above 0.9999 allows a tilt of about 1.6
        // degrees.
        Assert.NotEqual(Quaternion.Identity, patrol.ControlledPlayer.Transform.Rotation);
        Assert.True(Quaternion.Dot(Quaternion.Identity, mark.Transform.Rotation) > 0.9999f, $"the mark turned to {mark.Transform.Rotation}");

        Kill(game, patrol.ControlledPlayer);
        game.Game.Step();
        Assert.False(mark.Shown);
        game.Game.RunFor(1.5f);
        Assert.True(mark.SceneObject.IsDestroyed);
    }

    [Fact]
    public void In_play_the_fighter_is_drawn_twice_as_large_and_enemies_half_again_while_collider_reach_and_movement_parameters_stay()
    {
        var game = new MainSceneGame();
        var player = game.Scene.Player;
        Assert.Equal(1f, FigureScaler.ScaleOf(player));
        // Collider and reach are taken at the menu's scale of 1, to be compared once the figure is
        // drawn at 2.
        var collider = player.MainCollider!;
        var reach = player.CurrWeapon!.AttackDistance;

        game.StartEmptyRun();
        // Enemies grow by half, so a crowd stays apart; one built larger than the rest keeps its build on top.
        var big = AddPatroller(game, player.Transform.Position + new Vector3(0, 0, 12)).ControlledPlayer!;
        var bigFigure = big.GetComponentInChildren<Shirokage.Engine.Rendering.BodyRenderer>()!.Transform;
        // Set before the enemy's first frame, so the scaler multiplies this build by 1.5 instead
        // of replacing it: 1.5 becomes 2.25 and 1.4 becomes 2.1.
        bigFigure.LocalScale = new Vector3(1.5f, 1.4f, 1.5f);
        game.Game.RunFor(0.3f);
        Assert.Equal(2f, FigureScaler.ScaleOf(player));
        Assert.Equal(new Vector3(2.25f, 2.1f, 2.25f), bigFigure.LocalScale);
        Assert.Equal(reach, player.CurrWeapon!.AttackDistance);
        Assert.Same(collider, player.MainCollider);
        Assert.Equal(CharacterTemplate.BodyRadius, ((Shirokage.Engine.Physics.CapsuleCollider)collider).Radius);

        // Full speed ahead gives the same animation speed as at the authored size.
        game.Finger.Press(new Vector2(540, 700));
        game.Game.Step();
        game.Finger.MoveTo(new Vector2(540, 700 - MainSceneGame.JoystickRadius));
        game.Game.Step(10);
        var expected = player.MoveSpeed / player.DefaultAnimationMoveSpeed;
        // A factor of 2 slipping in from the drawn size would land far outside this 2 percent.
        Assert.InRange(player.theAnim!.GetFloat("MoveSpeed"), expected * 0.98f, expected * 1.02f);

        game.Phases.ChangePhase(Phase.MainMenu);
        game.Game.RunFor(0.5f);
        Assert.Equal(1f, FigureScaler.ScaleOf(player));
    }

    [Fact]
    public void Behind_the_menu_the_light_drifts_and_the_fighter_breathes_and_play_puts_the_light_out()
    {
        var game = new MainSceneGame();
        var light = game.Game.World.FindComponent<MenuLight>()!;
        var pose = game.Scene.Player.Renderer!;
        game.Game.RunFor(1);
        // Taken after a first second, so the drift and the change of RunCycle are measured over
        // the second that follows.
        var (from, cycle) = (light.Transform.Position, pose.Pose.RunCycle);
        game.Game.RunFor(1);

        Assert.Equal(1f, light.Shown);
        Assert.InRange(Vector3.Distance(from, light.Transform.Position), 0.3f, 3);
        Assert.Equal(Shirokage.Engine.Rendering.BodyPoseKind.Idle, pose.Pose.Kind);
        Assert.NotEqual(cycle, pose.Pose.RunCycle);

        game.StartEmptyRun();
        game.Game.RunFor(1);
        Assert.Equal(0f, light.Shown);
        // Inactive objects are included, so a renderer left enabled under a switched-off object
        // would still be found.
        Assert.All(light.SceneObject.GetComponentsInChildren<Shirokage.Engine.Rendering.MeshRenderer>(includeInactive: true), static r => Assert.False(r.Enabled));
    }
}
