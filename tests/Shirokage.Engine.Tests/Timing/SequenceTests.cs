/*
 * Exercises sequences, the iterator routines that a component starts and the world resumes once
 * the Wait they yielded is over. The nested Owner supplies the routines and writes both their
 * progress and its own frame hooks into one list, so order and frame numbers can be read from a
 * single place. Tests start routines on an Owner, advance the world with Step or RunFor, then
 * check that journal or the handle returned by StartSequence.
 */
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Timing;

public sealed class SequenceTests
{
    public sealed class Owner : Component
    {
        public List<string> Journal { get; } = [];

        /// <summary>
        /// The entry is written after the wait, so its number is the frame in which the routine
        /// resumed. The same Wait value is yielded on each pass, which the repeated-yield test
        /// depends on.
        /// </summary>
        public IEnumerator<Wait> Waits(string label, Wait wait, int times = 1)
        {
            for (var i = 0; i < times; i++)
            {
                yield return wait;
                Journal.Add($"{label}@{Time.FrameCount}");
            }
        }

        public IEnumerator<Wait> Parent()
        {
            Journal.Add("parent start");
            yield return Wait.For(Waits("child", Wait.Seconds(0.5f)));
            Journal.Add("parent end");
        }

        protected internal override void OnFrame() => Journal.Add("OnFrame");
        protected internal override void OnLateFrame() => Journal.Add("OnLateFrame");
    }

    private static (GameWorld World, Owner Owner) Setup()
    {
        var world = TestWorlds.Create();
        return (world, world.CreateObject("Owner").AddComponent<Owner>());
    }

    [Fact]
    public void Game_seconds_stand_still_through_a_pause_and_real_seconds_run_on()
    {
        var (world, owner) = Setup();
        var game = owner.StartSequence(owner.Waits("game", Wait.Seconds(1)));
        var real = owner.StartSequence(owner.Waits("real", Wait.RealSeconds(1)));

        // Real time reaches 1.05 s by the end of the pause while game time stays at 0.5. The next
        // 0.45 brings game time to 0.95 and the last 0.1 to 1.05; the margins of 0.05 keep the
        // result clear of frame rounding.
        world.RunFor(0.5f);
        world.Time.TimeScale = 0;
        world.RunFor(0.55f);
        Assert.False(real.IsRunning);
        Assert.True(game.IsRunning);

        world.Time.TimeScale = 1;
        world.RunFor(0.45f);
        Assert.True(game.IsRunning);
        world.RunFor(0.1f);
        Assert.False(game.IsRunning);
        Assert.True(game.IsFinished);
    }

    [Fact]
    public void One_wait_value_can_be_yielded_again_and_again()
    {
        var (world, owner) = Setup();
        var quarter = Wait.Seconds(0.25f);
        owner.StartSequence(owner.Waits("tick", quarter, times: 4));

        // At 60 frames a second 0.9 s is 54 frames, enough for ticks at 15, 30 and 45; the next
        // 0.2 s passes frame 60. The wait has to count afresh from each yield for this spacing to
        // hold.
        world.RunFor(0.9f);
        Assert.Equal(3, owner.Journal.Count(l => l.StartsWith("tick", StringComparison.Ordinal)));
        world.RunFor(0.2f);
        Assert.Equal(["tick@15", "tick@30", "tick@45", "tick@60"], owner.Journal.Where(l => l.StartsWith("tick", StringComparison.Ordinal)));
    }

    [Fact]
    public void Waits_resume_at_their_places_in_the_frame()
    {
        var (world, owner) = Setup();
        var flag = false;
        owner.StartSequence(owner.Waits("next", Wait.NextFrame));
        owner.StartSequence(owner.Waits("end", Wait.EndOfFrame));
        owner.StartSequence(owner.Waits("until", Wait.Until(() => flag)));

        world.Step(TestWorlds.Frame);
        flag = true;
        world.Step(TestWorlds.Frame);

        // NextFrame resumes between OnFrame and OnLateFrame, EndOfFrame after OnLateFrame. The
        // condition is false throughout frame 1, so that routine goes on in frame 2.
        Assert.Equal(["OnFrame", "next@1", "OnLateFrame", "end@1", "OnFrame", "until@2", "OnLateFrame"], owner.Journal);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_its_parent_goes_on()
    {
        var (world, owner) = Setup();
        owner.StartSequence(owner.Parent());

        world.RunFor(0.45f);
        Assert.DoesNotContain("parent end", owner.Journal);
        world.RunFor(0.1f);
        var order = owner.Journal.Where(l => l.StartsWith("parent", StringComparison.Ordinal) || l.StartsWith("child", StringComparison.Ordinal)).ToList();
        Assert.Equal("parent start", order[0]);
        Assert.StartsWith("child@", order[1], StringComparison.Ordinal);
        Assert.Equal("parent end", order[2]);
    }

    /// <summary>
    /// The flag says whether the sequences should run on to their natural end.
    /// </summary>
    public static TheoryData<string, Action<Owner>, bool> Endings => new()
    {
        { "StopSequences", owner => owner.StopSequences(), false },
        { "owner's object deactivated", owner => owner.SceneObject.SetActive(false), false },
        { "owner's parent deactivated", owner => owner.Transform.Parent!.SceneObject.SetActive(false), false },
        { "owner's object destroyed", owner => owner.World.Destroy(owner.SceneObject), false },
        { "component disabled", owner => owner.Enabled = false, true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Sequences_end_with_their_owner_but_not_when_it_is_only_disabled(string @case, Action<Owner> act, bool keepsRunning)
    {
        var world = TestWorlds.Create();
        var parent = world.CreateObject("Parent");
        var owner = parent.CreateChild("Owner").AddComponent<Owner>();
        var timed = owner.StartSequence(owner.Waits("timed", Wait.Seconds(0.5f)));
        var nested = owner.StartSequence(owner.Parent());
        // Puts both sequences in the middle of a 0.5 s wait before the action; the 1 s that
        // follows is ample for them to finish if they still run.
        world.RunFor(0.1f);

        act(owner);
        world.RunFor(1f);

        // IsFinished means run to the end, so a stopped sequence reports false. The running count
        // is zero either way, as the sequences have finished or been stopped.
        Assert.True(keepsRunning == timed.IsFinished, @case);
        Assert.Equal(keepsRunning, nested.IsFinished);
        Assert.Equal(keepsRunning, owner.Journal.Contains("parent end"));
        Assert.Equal(0, owner.RunningSequenceCount);
    }

    [Fact]
    public void A_sequence_cannot_start_on_an_inactive_object()
    {
        var (world, owner) = Setup();
        owner.SceneObject.SetActive(false);

        var sequence = owner.StartSequence(owner.Waits("never", Wait.NextFrame));
        // Reactivating the object shows that the refused start was not held back for later.
        owner.SceneObject.SetActive(true);
        world.RunFor(0.1f);

        Assert.False(sequence.IsRunning);
        Assert.DoesNotContain(owner.Journal, l => l.StartsWith("never", StringComparison.Ordinal));
    }
}
