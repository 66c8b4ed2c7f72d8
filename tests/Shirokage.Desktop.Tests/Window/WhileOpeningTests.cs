using Shirokage.Engine;
using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Desktop.Tests.Window;

/// <summary>
/// The calling thread's work while the window opens: it runs on the calling thread beside the opening,
/// the first frame waits for it, and a fault in it comes back out of the host with the window closed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WhileOpeningTests
{
    [WindowFact]
    public void The_work_runs_on_the_calling_thread_and_the_first_frame_waits_for_it()
    {
        var world = new GameWorld();
        var caller = Environment.CurrentManagedThreadId;
        int? workThread = null;
        var framesDuringWork = 0;
        var framesSeen = 0;
        var working = false;

        var result = RaylibHost.Run(world, new HostOptions
        {
            MaxFrames = 3,
            Audio = false,
            FixedFrameDelta = 1 / 60f,
            WhileOpening = () =>
            {
                workThread = Environment.CurrentManagedThreadId;
                Volatile.Write(ref working, true);
                // Long enough for a window that did not wait to have drawn frames meanwhile.
                Thread.Sleep(300);
                world.CreateObject("Made while the window opened");
                Volatile.Write(ref working, false);
            },
            BeforeFrame = _ =>
            {
                framesSeen++;
                if (Volatile.Read(ref working))
                {
                    framesDuringWork++;
                }
            },
        });

        Assert.Equal(caller, workThread);
        Assert.Equal(0, framesDuringWork);
        Assert.Equal(3, framesSeen);
        Assert.Equal(3, result.Frames);
        Assert.Contains(world.Loop.LiveObjects, o => o.Name == "Made while the window opened");
    }

    [WindowFact]
    public void A_fault_in_the_work_comes_back_out_and_the_window_closes()
    {
        var world = new GameWorld();
        var frames = 0;

        var thrown = Assert.Throws<InvalidOperationException>(() => RaylibHost.Run(world, new HostOptions
        {
            MaxFrames = 3,
            Audio = false,
            WhileOpening = () => throw new FormatException("a damaged scene"),
            BeforeFrame = _ => frames++,
        }));

        Assert.IsType<FormatException>(thrown.InnerException);
        Assert.Equal(0, frames);
        // The window was closed: the next one opens as usual.
        Assert.Equal(2, RaylibHost.Run(world, new HostOptions { MaxFrames = 2, Audio = false }).Frames);
    }
}
