using System.Numerics;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Character;

public sealed class BowTests
{
    private const float Precision = 1e-3f;
    private const WeaponDatabase.WeaponType Type = WeaponDatabase.WeaponType.Bow;
    private static readonly Vector2 Centre = new(540, 900);

    private sealed class Archery
    {
        public Archery(Vector3 at = default)
        {
            Arena = new CharacterArena();
            Arena.AddInputService();
            Player = Arena.SpawnPlayer(Type, at);
            Bow = (Bow)Player.CurrWeapon!;
        }

        public CharacterArena Arena { get; }
        public PlayerMovement Player { get; }
        public Bow Bow { get; }

        /// <summary>Steps until the bow has an arrow in flight; answers the frames it took (fails after a second).</summary>
        public int StepUntilShot() => Arena.Game.StepUntil(() => Bow.MovingArrow.Count > 0, 1);
    }

    [Fact]
    public void Draw_ShootsOnceTheLeastDrawIsOver_TowardTheTarget_AndTheArrowFliesAtTwentyFive()
    {
        var archery = new Archery();
        var (arena, player, bow) = (archery.Arena, archery.Player, archery.Bow);
        var target = arena.SpawnEnemy(new Vector3(20, 0, 20), health: 3);
        var anim = player.theAnim!;

        // The direction passed is +Z while the target stands on the diagonal, so the arrow's
        // heading below shows that a target overrides the direction.
        player.Attack(Vector3.UnitZ, target);
        Assert.True(anim.GetBool("Aim"));
        Assert.Equal(1 / 0.3f, anim.GetFloat("WindUpMultiplier"), Precision);
        Assert.True(CharacterArena.IsSounding(SFX.G_Bow_Draw));
        var waited = archery.StepUntilShot();

        // 0.3 s is 18 frames: the wait ends in the 18th, and the bow's next step shoots.
        Assert.Equal(19, waited);
        Assert.True(CharacterArena.IsSounding(SFX.G_Bow_Shoot));
        Assert.False(anim.GetBool("Aim"));
        Assert.Equal(1.5f, anim.GetFloat("RecoveryMultiplier"), Precision);
        var arrow = bow.MovingArrow.Single();
        var toTarget = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.True(Vector3.Distance(toTarget, arrow.Transform.Forward) < Precision);
        Assert.True(Vector3.Distance(toTarget, player.Transform.Forward) < Precision);
        var leftFrom = arrow.Transform.Position;
        arena.Step(30);
        // 30 frames are 0.5 s, so the arrow covers 12.5 units and is still short of the target
        // about 28 units away. The same half second outlasts the 0.4 s recovery checked next.
        Assert.Equal(25 * 0.5f, Vector3.Distance(leftFrom, arrow.Transform.Position), 0.01f);
        Assert.True(player.isAttacking == false, "the recovery of 0.4 s is over");
        Assert.Equal((PlayerMovement.FinalMovementDelegate)player.StandardFixedUpdate, player.FixedUpdateMove);
    }

    [Fact]
    public void AFingerDownDuringTheDraw_HoldsIt_WalkingSlowlyAndFacingTheTarget_UntilItIsLifted()
    {
        var archery = new Archery();
        var (arena, player, bow) = (archery.Arena, archery.Player, archery.Bow);
        var target = arena.SpawnEnemy(new Vector3(-10, 0, 0), health: 3);
        player.Attack(-Vector3.UnitX, target);
        arena.Step();

        // Drag to the right (screen x is world x) and hold well past the least draw.
        arena.Input.Press(Centre);
        arena.Step();
        arena.Input.MoveTo(Centre + new Vector2(400, 0));
        var start = player.Transform.Position;
        arena.RunFor(1);
        Assert.Empty(bow.MovingArrow);
        Assert.True(player.isAttacking);
        var walked = player.Transform.Position - start;
        // The walk goes right, away from the target, while the facing stays on it: movement and
        // aim are separate during a draw.
        Assert.InRange(walked.X, 3.0f, 3.8f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, player.Transform.Forward) < Precision, "it turned away from the target");

        // Lifting the finger shoots; that release starts no second draw.
        arena.Input.Release();
        archery.StepUntilShot();
        // 0.2 s falls inside both spans: the arrow has flown about 5 units and not yet reached the
        // target, and the 0.4 s recovery still keeps isAttacking true.
        arena.RunFor(0.2f);
        Assert.Single(bow.MovingArrow);
        Assert.True(player.isAttacking);
    }

    [Fact]
    public void WhileDrawn_TheArcherKeepsTurningToFaceItsTarget_AsTheTargetMoves()
    {
        var archery = new Archery();
        var (arena, player) = (archery.Arena, archery.Player);
        var target = arena.SpawnEnemy(new Vector3(-10, 0, 0), health: 3);
        player.Attack(-Vector3.UnitX, target);
        arena.Input.Press(Centre);
        arena.Step(5);

        // The target goes round behind the archer, who holds the draw.
        target.Transform.Position = new Vector3(0, target.Transform.Position.Y, 10);
        arena.Step(3);

        Assert.True(player.isAttacking);
        Assert.True(Vector3.Distance(Vector3.UnitZ, player.Transform.Forward) < Precision, $"it faces {player.Transform.Forward}, not its target");
    }

    [Fact]
    public void Arrow_StopsInTheFirstCharacterItStrikes_AndItsBoxIsOneUnitWide()
    {
        var archery = new Archery();
        var (arena, player, bow) = (archery.Arena, archery.Player, archery.Bow);
        // Two side by side, touched by the same step of the arrow: only one is struck.
        var first = arena.SpawnEnemy(new Vector3(0.95f, 0, 8), health: 3);
        var twin = arena.SpawnEnemy(new Vector3(-0.95f, 0, 8), health: 3);
        var second = arena.SpawnEnemy(new Vector3(0, 0, 14), health: 3);
        // Arrow and body each reach half a unit sideways, so they touch below a centre distance of
        // 1: the pair at 0.95 can be struck, this one at 1.05 is passed by.
        var wide = arena.SpawnEnemy(new Vector3(-1.05f, 0, 4), health: 3);

        player.Attack(Vector3.UnitZ, null);
        archery.StepUntilShot();
        var arrow = bow.MovingArrow.Single();
        // A second of flight is 25 units, far enough to reach the enemy at z = 14 if the arrow did
        // not stop at the pair.
        arena.RunFor(1);

        // The pair starts with 6 health together; 5 means one point was taken from one of them,
        // whichever it was.
        Assert.Equal(5, first.Health + twin.Health);
        Assert.Equal(3, second.Health);
        Assert.Equal(3, wide.Health);
        Assert.Empty(bow.MovingArrow);
        Assert.True(arrow.IsDestroyed);
    }

    [Fact]
    public void Arrow_VanishesBeyondSixtyUnitsFromTheCentre_NotFromTheShooter()
    {
        // Starting at x = 40, the arrow has some 20 units left to the limit; measured from the
        // shooter it would fly on to x = 100.
        var archery = new Archery(new Vector3(40, 0, 0));
        var (arena, player, bow) = (archery.Arena, archery.Player, archery.Bow);
        player.Attack(Vector3.UnitX, null);
        archery.StepUntilShot();
        var arrow = bow.MovingArrow.Single();

        arena.Game.StepUntil(() => arrow.IsDestroyed, 2);

        // Removed in the step that took it past 60; that step was at most 25/60 long.
        Assert.InRange(arrow.Transform.Position.X, 60, 60 + (25f / 60) + Precision);
        Assert.Empty(bow.MovingArrow);
    }

    [Fact]
    public void AHitOnTheArcher_RemovesEveryArrowInFlight_AndTheyHurtNobody()
    {
        var archery = new Archery();
        var (arena, player, bow) = (archery.Arena, archery.Player, archery.Bow);
        player.Health = 3;
        // Behind the archer, out of every arrow's way until the arrows are gone.
        var far = arena.SpawnEnemy(new Vector3(0, 0, -10), health: 3);
        for (var shot = 0; shot < 2; shot++)
        {
            player.Attack(Vector3.UnitZ, null);
            archery.StepUntilShot();
            // The next Attack waits for the recovery to end. Meanwhile the first arrow flies on
            // but stays within the 60 units, so both are in flight at the count.
            arena.Game.StepUntil(() => !player.isAttacking, 1);
        }
        // Copied, because the hit empties the bow's own list and the arrows are still needed
        // afterwards.
        var arrows = bow.MovingArrow.ToArray();
        Assert.Equal(2, arrows.Length);

        // Three units ahead of the later arrow, which would cover them in 0.12 s; full health
        // after 1.5 s shows it was gone before it could strike.
        var nearest = arena.SpawnEnemy(arrows[1].Transform.Position + new Vector3(0, 0, 3), health: 3);
        player.Damaged(1, Vector3.UnitZ, far);
        arena.RunFor(1.5f);

        Assert.Empty(bow.MovingArrow);
        Assert.All(arrows, a => Assert.True(a.IsDestroyed));
        Assert.Equal(3, nearest.Health);
    }

    [Fact]
    public void AHitBeforeTheFirstDraw_LeavesTheRunningAlone()
    {
        var archery = new Archery();
        var (arena, player) = (archery.Arena, archery.Player);
        player.Health = 3;
        player.Damaged(1, Vector3.UnitZ, null);
        var start = player.Transform.Position;
        arena.Steering.Enabled = false;

        player.Move(Vector3.UnitX);
        arena.RunFor(0.5f);

        Assert.Equal((PlayerMovement.FinalMovementDelegate)player.StandardFixedUpdate, player.FixedUpdateMove);
        // Half a second at full speed covers 0.5 × MoveSpeed, and the range allows a tenth of that
        // either way.
        Assert.InRange(player.Transform.Position.X - start.X, 0.45f * player.MoveSpeed, 0.55f * player.MoveSpeed);
    }

    /// <summary>
    /// Both cases endanger the way back to the normal run. In the first, no frame has run when the
    /// draw begins; in the second, a draw begins while another is under way, so remembering the
    /// current movement at that point would bring back the slow walk.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRunComesBack_AfterADrawBeforeTheFirstFrame_OrADrawStartedTwice(bool twice)
    {
        var arena = new CharacterArena();
        arena.Steering.Enabled = false;
        // Armed and drawn before it has run a single frame, as a weapon screen may do.
        var player = Content.Characters.CharacterTemplate.Player().Instantiate(arena.World, Vector3.Zero, System.Numerics.Quaternion.Identity);
        player.isPlayer = true;
        player.InitializeWeapon(Type, false);
        if (twice)
        {
            arena.Step();
            player.CurrWeapon!.PreviewWeapon();
        }
        player.CurrWeapon!.PreviewWeapon();
        arena.RunFor(1.5f);
        Assert.False(player.isAttacking);

        var start = player.Transform.Position;
        player.Move(Vector3.UnitX);
        arena.RunFor(0.5f);

        Assert.InRange(player.Transform.Position.X - start.X, 0.45f * player.MoveSpeed, 0.55f * player.MoveSpeed);
    }

    [Fact]
    public void Arrows_StandStillWhilePaused_AndFlyOnAfterwards()
    {
        var archery = new Archery();
        var (arena, player, bow) = (archery.Arena, archery.Player, archery.Bow);
        player.Attack(Vector3.UnitZ, null);
        archery.StepUntilShot();
        var arrow = bow.MovingArrow.Single();
        arena.Step();

        arena.World.Time.TimeScale = 0;
        var held = arrow.Transform.Position;
        arena.RunFor(1);
        Assert.Equal(held, arrow.Transform.Position);

        arena.World.Time.TimeScale = 1;
        arena.RunFor(0.2f);
        // 0.2 s at 25 units a second makes 5 units, so the pause neither cost the arrow its speed
        // nor let it catch up.
        Assert.Equal(5, Vector3.Distance(held, arrow.Transform.Position), 0.01f);
    }

    [Fact]
    public void ATargetWhoseObjectIsGone_LeavesTheArrowAlongTheFacing()
    {
        var archery = new Archery();
        var (arena, player, bow) = (archery.Arena, archery.Player, archery.Bow);
        var target = arena.SpawnEnemy(new Vector3(10, 0, 0), health: 3);
        player.Attack(Vector3.UnitX, target);
        arena.Step();
        // Destroyed one frame into the draw, so the target exists when the draw begins and is gone
        // when the arrow leaves.
        arena.World.Destroy(target.SceneObject);

        archery.StepUntilShot();

        Assert.True(Vector3.Distance(Vector3.UnitX, bow.MovingArrow.Single().Transform.Forward) < Precision);
    }

    [Fact]
    public void InTheMainScene_AReleasedDragDrawsTheBow_AndTheArrowLeavesOnceTheLeastDrawIsOver()
    {
        var game = new Play.MainSceneGame();
        game.StartEmptyRun();
        var player = game.Scene.Player;
        player.InitializeWeapon(Type, false);
        game.Game.Step();
        var bow = (Bow)player.CurrWeapon!;

        // The finger is already up when the draw begins, so nothing holds it, and the 0.4 s limit
        // below leaves room for the least draw of 0.3 s.
        game.DragAndRelease(new Vector2(1, 0));
        Assert.True(player.isAttacking);
        Assert.Empty(bow.MovingArrow);
        game.Game.StepUntil(() => bow.MovingArrow.Count > 0, 0.4f);

        // Dragged right on the screen: the fighter faced +x, and so does its arrow.
        Assert.True(Vector3.Distance(Vector3.UnitX, bow.MovingArrow[0].Transform.Forward) < 0.01f, $"{bow.MovingArrow[0].Transform.Forward}");
    }

    [Fact]
    public void Bow_CarriesItsOneModel_AndTakesTheArrowFromTheRecordsSecond()
    {
        var archery = new Archery();
        var record = BaseWeapon.WeaponRecord(Type)!;

        Assert.Single(archery.Bow.models);
        // The record lists the arrow at index 1; the bow keeps it for shooting and does not count
        // it among its carried models.
        Assert.Same(record.WeaponModel[1], archery.Bow.SavedArrow);
        Assert.Equal(25, archery.Bow.AttackDistance);
        Assert.Equal(45, archery.Bow.AimAssistAngle);
    }
}
