/*
 * Checks how contacts, keys and screen data from an input source become one frame's touches, mouse
 * buttons, text and coordinates. Most tests take a world with a scripted source, change the
 * source, step the world and compare. A source that plays back prepared contact lists takes its
 * place where the exact contacts of each frame matter. Touches are flattened to strings, so
 * finger, phase, position, movement and list order are compared together.
 */
using System.Numerics;
using Shirokage.Engine.Input;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// The world comes back with its source already assigned, so the first step a test makes reads
    /// from it.
    /// </summary>
    private static (GameWorld World, ScriptedInputSource Source) Build()
    {
        var world = TestWorlds.Create();
        var source = new ScriptedInputSource(1280, 720);
        world.Input.Source = source;
        return (world, source);
    }

    /// <summary>
    /// Writes a touch as finger:phase@x,y+dx,dy and joins them in list order; no touches give an
    /// empty string. A negative movement keeps its sign after the plus, as in "+-10,0".
    /// </summary>
    private static string Describe(InputState input) =>
        string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}"));

    [Fact]
    public void The_first_touch_goes_through_began_moved_stationary_and_ended_with_its_positions()
    {
        var (world, source) = Build();
        var seen = new List<string>();

        void Frame()
        {
            world.Step(TestWorlds.Frame);
            seen.Add(Describe(world.Input));
        }

        source.Press(new Vector2(100, 200));
        Frame();
        // From (100, 200) to (130, 160) the movement is (30, -40), measured from the previous
        // frame and not from where the touch began.
        source.MoveTo(new Vector2(130, 160));
        Frame();
        source.Hold();
        Frame();
        source.MoveBy(new Vector2(-10, 0));
        Frame();
        source.Release();
        Frame();
        // The extra step shows that an ended touch is listed for one frame and then gone.
        Frame();

        Assert.Equal(
        [
            "0:Began@100,200+0,0",
            "0:Moved@130,160+30,-40",
            "0:Stationary@130,160+0,0",
            "0:Moved@120,160+-10,0",
            "0:Ended@120,160+0,0",
            "",
        ], seen);
    }

    [Fact]
    public void The_first_finger_stays_first_while_a_second_comes_and_goes()
    {
        var (world, source) = Build();
        source.Press(new Vector2(10, 10));
        world.Step(TestWorlds.Frame);

        source.Press(new Vector2(500, 500), fingerId: 1);
        world.Step(TestWorlds.Frame);
        Assert.Equal("0:Stationary@10,10+0,0 1:Began@500,500+0,0", Describe(world.Input));

        source.Release(fingerId: 1);
        world.Step(TestWorlds.Frame);
        Assert.Equal("0:Stationary@10,10+0,0 1:Ended@500,500+0,0", Describe(world.Input));

        // A finger that goes down as the first one lifts follows it in the list, then leads it.
        source.Release();
        source.Press(new Vector2(7, 7), fingerId: 2);
        world.Step(TestWorlds.Frame);
        Assert.Equal("0:Ended@10,10+0,0 2:Began@7,7+0,0", Describe(world.Input));
        world.Step(TestWorlds.Frame);
        Assert.Equal("2:Stationary@7,7+0,0", Describe(world.Input));
    }

    /// <summary>
    /// Each row holds a case name, which picks the contact script in the test below, and the
    /// touches expected after each of three frames. A lift at (9, 9) after (5, 5) carries its
    /// movement of (4, 4) in the Ended frame. A contact first seen already lifted still gets its
    /// Began frame, and its Ended follows one frame later although that frame brings no contacts.
    /// </summary>
    public static TheoryData<string, string[]> Endings => new()
    {
        { "released where it moved to", ["0:Began@5,5+0,0", "0:Ended@9,9+4,4", ""] },
        { "cancelled", ["0:Began@5,5+0,0", "0:Canceled@5,5+0,0", ""] },
        { "tapped within one frame", ["0:Began@9,9+0,0", "0:Ended@9,9+0,0", ""] },
        { "vanished without a word", ["0:Began@5,5+0,0", "0:Ended@5,5+0,0", ""] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_touch_ends_exactly_once(string @case, string[] expected)
    {
        var (world, _) = Build();
        // Replaces the source that Build assigned; this has to happen before the first step, which
        // would otherwise read the other one.
        var source = new FrameScript();
        world.Input.Source = source;
        var p = new Vector2(5, 5);
        var q = new Vector2(9, 9);
        // Three frames of contacts per case. The last arm serves the contact that disappears
        // without being lifted, and it also catches a name that matches none of the others, so a
        // new row in the table needs its own arm here.
        source.Frames.AddRange(@case switch
        {
            "released where it moved to" => [[new(0, p)], [new(0, q, ContactState.Lifted)], []],
            "cancelled" => [[new(0, p)], [new(0, p, ContactState.Canceled)], []],
            "tapped within one frame" => [[new(0, q, ContactState.Lifted)], [], []],
            _ => [[new(0, p)], [], []],
        });

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            world.Step(TestWorlds.Frame);
            seen.Add(Describe(world.Input));
        }

        Assert.True(expected.SequenceEqual(seen), $"{@case}: got [{string.Join(" | ", seen)}]");
    }

    [Fact]
    public void Mouse_buttons_report_down_and_up_for_one_frame()
    {
        var (world, source) = Build();
        var states = new List<string>();

        void Frame()
        {
            world.Step(TestWorlds.Frame);
            var input = world.Input;
            states.Add($"{input.GetMouseButtonDown(0)}/{input.GetMouseButton(0)}/{input.GetMouseButtonUp(0)}");
        }

        source.Press(new Vector2(40, 50));
        Frame();
        // Stepping twice per state separates the edge from the hold: down is true in the first
        // frame only, while the button itself stays true in both.
        Frame();
        source.Release();
        Frame();
        Frame();

        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False"], states);
        Assert.Equal(new Vector2(40, 50), world.Input.MousePosition);
        // Asking for a button that was not pressed, even one numbered 7, answers false and does
        // not throw.
        Assert.False(world.Input.GetMouseButton(7));
    }

    [Fact]
    public void Keyboard_events_and_the_screen_size_belong_to_the_frame_they_arrive_in()
    {
        var (world, source) = Build();

        source.Type("hé");
        source.PressKey(InputKey.Escape);
        source.Paste("clip");
        world.Step(TestWorlds.Frame);
        Assert.Equal("hé", world.Input.TypedText);
        Assert.True(world.Input.GetKeyDown(InputKey.Escape));
        // A paste shows up in two places, as a key going down and as the clipboard text below.
        Assert.True(world.Input.GetKeyDown(InputKey.Paste));
        Assert.Equal("clip", world.Input.ClipboardText);
        Assert.Equal((1280, 720), (world.Input.ScreenWidth, world.Input.ScreenHeight));

        source.ScreenWidth = 720;
        source.ScreenHeight = 1280;
        // No new events before this step, so what the last frame held must be gone: the typed text
        // becomes empty, not null, while the clipboard text does go back to null.
        world.Step(TestWorlds.Frame);
        Assert.Equal("", world.Input.TypedText);
        Assert.Empty(world.Input.TextEvents);
        Assert.False(world.Input.GetKeyDown(InputKey.Escape));
        Assert.Null(world.Input.ClipboardText);
        Assert.Equal((720, 1280), (world.Input.ScreenWidth, world.Input.ScreenHeight));
    }

    [Fact]
    public void Components_see_this_frames_input_in_their_frame()
    {
        var (world, source) = Build();
        var reader = world.CreateObject("reader").AddComponent(new PhaseReader());

        source.Press(new Vector2(1, 2));
        world.Step(TestWorlds.Frame);
        // The release gets a step of its own, so the reader meets one phase in each frame.
        source.Release();
        world.Step(TestWorlds.Frame);

        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], reader.Phases);
    }

    [Fact]
    public void Screen_points_map_to_the_canvas_through_the_letterbox_and_back()
    {
        var (world, source) = Build();
        // A 1280 x 720 window shows the 9:16 canvas 405 wide in the middle.
        source.Viewport = new ScreenRect(437.5f, 0, 405, 720);
        world.Step(TestWorlds.Frame);

        // The scale is 720 / 1920 = 0.375 screen units per canvas unit, so the canvas is 1080 *
        // 0.375 = 405 wide, with a bar of (1280 - 405) / 2 = 437.5 on its left. The middle
        // therefore maps to (640 - 437.5) / 0.375 = 540 and 360 / 0.375 = 960, and the far corner
        // back to 437.5 + 405 = 842.5.
        var corner = world.Input.ScreenToCanvas(new Vector2(437.5f, 0));
        var middle = world.Input.ScreenToCanvas(new Vector2(640, 360));
        var back = world.Input.CanvasToScreen(new Vector2(1080, 1920));

        Assert.Equal(Vector2.Zero, corner);
        Assert.Equal(540, middle.X, 3);
        Assert.Equal(960, middle.Y, 3);
        Assert.Equal(842.5f, back.X, 3);
        Assert.Equal(720, back.Y, 3);
    }

    [Fact]
    public void Without_a_source_there_is_no_touch_and_the_screen_is_the_canvas()
    {
        var world = TestWorlds.Create();

        world.Step(TestWorlds.Frame);

        Assert.Equal(0, world.Input.TouchCount);
        Assert.Equal((1080, 1920), (world.Input.ScreenWidth, world.Input.ScreenHeight));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.GetTouch(0));
        Assert.False(world.UI.IsPointerOverUI);
    }

    /// <summary>Reports prepared contacts, one list per frame.</summary>
    private sealed class FrameScript : IInputSource
    {
        public List<TouchContact[]> Frames { get; } = [];
        private int frame;

        public void Read(InputFrame input)
        {
            // Each read uses up one prepared list. Once they run out nothing is added, which the
            // input state sees as a frame without contacts.
            if (frame < Frames.Count)
            {
                input.Contacts.AddRange(Frames[frame++]);
            }
        }
    }

    private sealed class PhaseReader : Core.Component
    {
        public List<TouchPhase> Phases { get; } = [];

        protected internal override void OnFrame()
        {
            // GetTouch throws when the index has no touch, so frames without one are skipped.
            if (World.Input.TouchCount > 0)
            {
                Phases.Add(World.Input.GetTouch(0).Phase);
            }
        }
    }
}
