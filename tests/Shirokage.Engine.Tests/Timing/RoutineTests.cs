using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Timing;

/// <summary>
/// A routine started again and again runs exactly as a fresh iterator of the same steps would, frame for
/// frame, though it is one object in one sequence: after running to its end, and after being stopped and
/// started again in the same frame, while its stopped sequence still sits in a wait list.
/// </summary>
public sealed class RoutineTests
{
    private sealed class Owner : Component
    {
        public List<string> Journal { get; } = [];

        public IEnumerator<Wait> Steps(string run)
        {
            Journal.Add($"{run} wind-up@{Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Journal.Add($"{run} strike@{Time.FrameCount}");
            yield return Wait.NextFrame;
            Journal.Add($"{run} end@{Time.FrameCount}");
        }
    }

    private sealed class StepsRoutine(Owner owner) : Routine
    {
        public string Run = "";

        protected override Wait? Step(int step)
        {
            switch (step)
            {
                case 0:
                    owner.Journal.Add($"{Run} wind-up@{owner.Time.FrameCount}");
                    return Wait.Seconds(0.5f);
                case 1:
                    owner.Journal.Add($"{Run} strike@{owner.Time.FrameCount}");
                    return Wait.NextFrame;
                default:
                    owner.Journal.Add($"{Run} end@{owner.Time.FrameCount}");
                    return null;
            }
        }
    }

    // The same script played with a fresh iterator per start and with one routine kept: each entry is
    // (seconds to run first, stop everything before starting).
    public static TheoryData<float[], bool[]> Scripts => new()
    {
        { [0, 1, 1], [false, false, false] },
        { [0, 0.2f, 0.2f, 1], [false, true, true, false] },
        { [0, 0.5f, 1], [false, true, false] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_routine_started_again_runs_as_a_fresh_iterator_would(float[] secondsBefore, bool[] stopFirst)
    {
        var withIterators = Play(secondsBefore, stopFirst, (owner, run) => owner.StartSequence(owner.Steps(run)));
        StepsRoutine? routine = null;
        var sequences = new List<Sequence>();
        var withRoutine = Play(secondsBefore, stopFirst, (owner, run) =>
        {
            routine ??= new StepsRoutine(owner);
            routine.Run = run;
            var sequence = owner.StartSequence(routine);
            sequences.Add(sequence);
            return sequence;
        });

        Assert.Equal(withIterators, withRoutine);
        // Runs take turns in at most two sequence objects: the one that ended, or while a stopped one
        // waits to leave its list, the other.
        Assert.True(sequences.Distinct().Count() <= 2, $"{sequences.Distinct().Count()} sequence objects for {sequences.Count} runs.");
    }

    [Fact]
    public void A_routine_still_running_is_not_started_twice()
    {
        var world = TestWorlds.Create();
        var owner = world.CreateObject("Owner").AddComponent<Owner>();
        var routine = new StepsRoutine(owner);
        owner.StartSequence(routine);

        Assert.Throws<InvalidOperationException>(() => owner.StartSequence(routine));
        world.RunFor(1);
        Assert.False(routine.IsRunning);
        Assert.True(owner.StartSequence(routine).IsRunning);
    }

    private static List<string> Play(float[] secondsBefore, bool[] stopFirst, Func<Owner, string, Sequence> start)
    {
        var world = TestWorlds.Create();
        var owner = world.CreateObject("Owner").AddComponent<Owner>();
        for (var i = 0; i < secondsBefore.Length; i++)
        {
            world.RunFor(secondsBefore[i]);
            if (stopFirst[i])
            {
                owner.StopSequences();
            }
            start(owner, $"run {i}");
        }
        world.RunFor(1);
        return owner.Journal;
    }
}
