/*
 * Checks the order in which a world visits its components, by having each one write its label to a
 * shared journal as its frame runs. The components are created out of order, so creation order
 * alone cannot give the expected result.
 */
using Shirokage.Engine.Core;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Objects;

public sealed class FramePlaceTests
{
    private sealed class Placed(List<string> journal, string label, int place) : Component
    {
        protected internal override int FramePlace => place;

        protected internal override void OnFrame() => journal.Add(label);
    }

    [Fact]
    public void Frames_visit_lower_places_first_and_keep_creation_order_within_a_place()
    {
        var world = TestWorlds.Create();
        var journal = new List<string>();
        var traced = new List<string>();
        foreach (var (label, place) in new[] { ("a", 0), ("late", 5), ("b", 0), ("first", -2), ("second", -1), ("c", 0) })
        {
            world.CreateObject(label).AddComponent(new Placed(journal, label, place));
        }
        world.Loop.FrameTrace = c => traced.Add(c.Name);

        world.Step(0.02f);
        // A component made during play still takes its place.
        world.CreateObject("firstToo").AddComponent(new Placed(journal, "firstToo", -2));
        // Leaves only the second step in the journal. The trace is not cleared, so its first six
        // names are those of the first step, before "firstToo" existed.
        journal.Clear();
        world.Step(0.02f);

        Assert.Equal(["first", "firstToo", "second", "a", "b", "c", "late"], journal);
        Assert.Equal(["first", "second", "a", "b", "c", "late"], traced.Take(6));
    }
}
