/*
 * Checks what PatrolAI can see and how sight moves it between roaming, pausing, chasing and
 * searching. White areas serve as cover: a player placed in one is noticed only from close by,
 * which lets a test keep the patrol unaware and then reveal or hide the player at a chosen moment.
 * The tests step until a state name appears, change the scene, and check the next state or the
 * place of the strike.
 */
using System.Numerics;
using Shirokage.Game.AI;

namespace Shirokage.Game.Tests.AI;

public sealed class PatrolAITests
{
    /// <summary>
    /// Situations of the player in the sight test. Hidden and AttackingInCover both put a white
    /// area around the player and differ only in the attacking flag.
    /// </summary>
    public enum Cover
    {
        Open,
        Hidden,
        AttackingInCover,
        Dead,
    }

    /// <summary>
    /// The limits are exclusive: a hidden player is seen at 1.4 but not at 1.5, an open one at 14.9
    /// but not at 15. Attacking gives cover away, so 2 units is seen, and a dead player goes unseen
    /// even at 1.
    /// </summary>
    [Theory]
    [InlineData(1.4f, Cover.Hidden, true)]
    [InlineData(1.5f, Cover.Hidden, false)]
    [InlineData(2f, Cover.Hidden, false)]
    [InlineData(2f, Cover.AttackingInCover, true)]
    [InlineData(1.4f, Cover.Open, true)]
    [InlineData(14.9f, Cover.Open, true)]
    [InlineData(15f, Cover.Open, false)]
    [InlineData(1f, Cover.Dead, false)]
    public void Sight_depends_on_distance_and_cover(float distance, Cover cover, bool seen)
    {
        var rig = EnemyRig.Start();
        var patrol = rig.AddEnemy<PatrolAI>(new Vector3(-5, 1, 0));
        var player = new Vector3(-5 + distance, 1, 0);
        rig.PlacePlayer(player);
        if (cover is Cover.Hidden or Cover.AttackingInCover)
        {
            rig.Run.CreateWhiteArea(player.X, player.Z, 2.5f, Vector3.Zero);
        }
        rig.Player.isAttacking = cover == Cover.AttackingInCover;
        rig.Player.isDead = cover == Cover.Dead;
        // The behaviour starts on this frame, so sight must not be asked for earlier.
        rig.Game.Step();

        Assert.Equal(seen, patrol.CheckSeePlayer());
        // PlayerDistance is the offset vector from patrol to player, not a length, and it is
        // filled in even when the player is not seen.
        Assert.True(Vector3.Distance(new Vector3(distance, 0, 0), patrol.PlayerDistance) < 1e-5f, $"offset {patrol.PlayerDistance}");
    }

    [Fact]
    public void A_pausing_patrol_sees_a_player_walk_up_chases_at_once_and_never_roams_again()
    {
        var rig = EnemyRig.Start();
        var far = new Vector3(8, 1, -12);
        rig.PlacePlayer(far);
        // Cover around the distant player lets the patrol roam and pause undisturbed.
        rig.Run.CreateWhiteArea(far.X, far.Z, 3, Vector3.Zero);
        var patrol = rig.AddEnemy<PatrolAI>(new Vector3(-5, 1, 5));

        rig.Game.StepUntil(() => EnemyRig.State(patrol) == "Wait", 15);
        var pausedAt = patrol.Transform.Position;
        Assert.True(Vector3.Distance(EnemyRig.Flat(pausedAt), EnemyRig.Flat(patrol.randomPoint)) <= 1, "pauses within a unit of its point");
        // Six units away and out of the cover made above, well within the open sight limit of 15.
        rig.PlacePlayer(pausedAt + new Vector3(6, 0, 0));
        rig.Game.Step();
        Assert.Equal("Chasing", EnemyRig.State(patrol));

        var states = new HashSet<string>();
        // Five seconds at 60 frames each, sampled every frame so that even a brief return to
        // roaming would be caught.
        for (var frame = 0; frame < 5 * 60; frame++)
        {
            rig.Game.Step();
            states.Add(EnemyRig.State(patrol));
        }
        Assert.DoesNotContain("Roaming", states);
        Assert.DoesNotContain("Wait", states);
        Assert.NotEmpty(EnemyRig.Weapon(patrol).Strikes);
    }

    [Fact]
    public void When_sight_is_lost_the_patrol_searches_where_the_player_really_was()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -10));
        var patrol = rig.AddEnemy<PatrolAI>(new Vector3(0, 1, 2));
        rig.Game.StepUntil(() => EnemyRig.State(patrol) == "Chasing", 3);

        // The player slips into cover far from the patrol.
        var cover = new Vector3(7, 1, -12);
        rig.Run.CreateWhiteArea(cover.X, cover.Z, 3, Vector3.Zero);
        rig.PlacePlayer(cover);
        rig.Game.StepUntil(() => EnemyRig.State(patrol) == "MoveToLastKnownLocation", 1);
        // The remembered place is the cover the player has just reached, not (0, 1, -10), where
        // the patrol last saw them.
        Assert.Equal(cover, patrol.PlayerLastKnownLocation);

        // It walks there, sees the hidden player only up close, and strikes.
        rig.Game.StepUntil(() => EnemyRig.Weapon(patrol).Strikes.Count > 0, 10);
        // The weapon reaches 3 units, but a hidden player is seen only under 1.5, so the strike
        // has to come from close up.
        Assert.True(Vector3.Distance(patrol.Transform.Position, cover) < 2, $"struck from {patrol.Transform.Position}");
    }

    [Fact]
    public void A_patrol_hit_before_it_ever_saw_the_player_heads_for_the_arena_centre()
    {
        var rig = EnemyRig.Start();
        var hidden = new Vector3(8, 1, -13);
        rig.PlacePlayer(hidden);
        rig.Run.CreateWhiteArea(hidden.X, hidden.Z, 3, Vector3.Zero);
        var patrol = rig.AddEnemy<PatrolAI>(new Vector3(-7, 1, 9));
        rig.RunFor(1.5f);

        EnemyRig.Hit(patrol);
        rig.Game.StepUntil(() => EnemyRig.State(patrol) == "MoveToLastKnownLocation", 2);
        // With no sighting to go by, the remembered location is still the zero vector, which is
        // the arena centre.
        Assert.Equal(Vector3.Zero, patrol.PlayerLastKnownLocation);
        // The player is about 15 units from the centre, so this strike falls where nobody stands:
        // reaching the remembered spot is enough to trigger it.
        rig.Game.StepUntil(() => EnemyRig.Weapon(patrol).Strikes.Count > 0, 10);

        // Within two units of the centre (the remembered spot lies on the floor, a unit below it).
        Assert.True(patrol.Transform.Position.Length() < 2, $"struck from {patrol.Transform.Position}");
    }
}
