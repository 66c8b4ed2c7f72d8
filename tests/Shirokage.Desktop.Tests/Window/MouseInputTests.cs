/*
 * Drives the host with a ScriptedPointer, one sample per frame, and checks what the game receives.
 * One test records touches with a TouchRecorder component and compares phases and coordinates; the
 * other clicks a showcase button and counts its Clicked events. MaxFrames equals the number of
 * samples, so each run ends with its script.
 */
using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Input;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Raylib.Showcase;
using static Shirokage.Desktop.Tests.Window.ScriptedPointer;

namespace Shirokage.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class MouseInputTests
{
    [WindowFact]
    public void Mouse_press_drag_hold_and_release_arrive_as_the_first_touch_mapped_through_the_letterbox()
    {
        var world = new GameWorld();
        var recorder = world.CreateObject("Recorder").AddComponent<TouchRecorder>();
        // A square window: the 9:16 viewport is 506 x 900 at x = 197, so the letterbox mapping matters.
        var pointer = new ScriptedPointer(
            Up(10, 10),
            Down(450, 450),
            Down(500, 300),
            Down(500, 300),
            Up(500, 300),
            Up(500, 300));

        RaylibHost.Run(world, new HostOptions { Width = 900, Height = 900, Pointer = pointer, MaxFrames = 6, FixedFrameDelta = 1 / 60f, Audio = false });

        // Pointer y counts down from the top and touch y up from the bottom: 300 becomes 900 - 300
        // = 600. The release still counts as a touch, with phase Ended; only the frame after it
        // has none.
        var expected = new (TouchPhase? Phase, Vector2 Position)[]
        {
            (null, default),
            (TouchPhase.Began, new(450, 450)),
            (TouchPhase.Moved, new(500, 600)),
            (TouchPhase.Stationary, new(500, 600)),
            (TouchPhase.Ended, new(500, 600)),
            (null, default),
        };
        Assert.Equal(expected, recorder.Frames.Select(f => (f.Phase, f.Position)).ToArray());
        // The window's centre is the canvas's centre.
        Assert.Equal(new Vector2(540, 960), recorder.Frames[1].Canvas);
        Assert.Equal(900, world.Input.ScreenWidth);
        // 900 * 9 / 16 = 506.25, cut to 506; the remaining 394 pixels split into two bars of 197.
        Assert.Equal(new ScreenRect(197, 0, 506, 900), world.Input.Viewport);
    }

    [WindowFact]
    public void A_click_on_the_play_button_reaches_it_through_the_event_system()
    {
        var world = new GameWorld();
        var showcase = ShowcaseScene.Build(world);
        var clicks = 0;
        showcase.Play.Clicked.AddListener(() => clicks++);
        // Canvas (420, 220) in a 540 x 960 window: half scale, y measured from the top.
        var (x, y) = (ShowcaseObjects.PlayButtonCenter.X / 2, 960 - (ShowcaseObjects.PlayButtonCenter.Y / 2));
        // The button lands at (210, 850) in window pixels. The pointer hovers first, then holds
        // for two frames.
        var pointer = new ScriptedPointer(Up(x, y), Down(x, y), Down(x, y), Up(x, y), Up(x, y));

        RaylibHost.Run(world, new HostOptions { Pointer = pointer, MaxFrames = 5, FixedFrameDelta = 1 / 60f, Audio = false });

        // Two held frames still make a single click.
        Assert.Equal(1, clicks);
    }
}
