using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Input;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>Escape in the real window: the pause panel in play, and the way back from the menu's pages.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackKeyWindowTests
{
    /// <summary>The window's own input, with Escape pressed on the given frames.</summary>
    private sealed class EscapeOn(IInputSource window, IReadOnlySet<long> frames) : IInputSource
    {
        /// <summary>
        /// Counts calls to Read, starting at 1 for the first one after the wrapper is installed.
        /// </summary>
        private long reads;

        public void Read(InputFrame frame)
        {
            // The window fills the frame first, so the injected Escape is laid over its input and
            // not overwritten by it.
            window.Read(frame);
            if (frames.Contains(++reads))
            {
                frame.SetKeyHeld(InputKey.Escape, true);
                frame.TextEvents.Add(TextInputEvent.Pressed(InputKey.Escape));
            }
        }
    }

    [WindowFact]
    public void Escape_pauses_and_resumes_play_and_leads_back_from_every_page()
    {
        var game = new WindowedMainScene();
        var menu = game.Scene.MainMenu.Menu;
        var phases = game.Scene.Phases;
        // Open a page, press Escape a little later, see where that leads.
        var steps = new (long Frame, Action Act)[]
        {
            (20, menu.GoToLeaderBoard), (60, () => { }),
            (80, menu.GoToShop), (120, () => { }),
            (140, menu.GoToWeapons), (180, () => { }),
            (200, menu.StartGamePressed), (240, () => { }), (260, () => { }),
        };
        // Each press falls between opening a page and looking at the result, as 40 does between 20
        // and 60. The last two lie either side of the look at 240, so one pauses and the other
        // resumes.
        long[] escapes = [40, 100, 160, 230, 250];
        var seen = new List<string>();
        var script = new PointerScript().Idle(280);

        game.Run(script, frame =>
        {
            if (frame.Number == 1)
            {
                game.World.Input.Source = new EscapeOn(game.World.Input.Source!, new HashSet<long>(escapes.Select(f => f + 1)));
            }
            foreach (var (at, act) in steps)
            {
                if (frame.Number == at)
                {
                    act();
                    // Logged after the step has acted, so a line that opens a page already shows
                    // the new phase.
                    seen.Add($"{at}: {phases.currPhase} paused={GameManager._Instance!.Paused} panel={phases.PauseUI!.ActiveSelf}");
                }
            }
        });

        // Order and length count too, so a step that never ran fails the comparison. The weapons
        // page reports the Shop phase.
        Assert.Equal(
        [
            "20: Leaderboard paused=False panel=False",
            "60: MainMenu paused=False panel=False",
            "80: Shop paused=False panel=False",
            "120: MainMenu paused=False panel=False",
            "140: Shop paused=False panel=False",
            "180: MainMenu paused=False panel=False",
            "200: Gameplay paused=False panel=False",
            "240: Gameplay paused=True panel=True",
            "260: Gameplay paused=False panel=False",
        ], seen);
    }

    [WindowFact]
    public void An_escape_pressed_and_released_between_two_frames_pauses_play()
    {
        using var keyboard = XTestKeyboard.Open(out var reason);
        Assert.True(keyboard is not null, reason);
        var game = new WindowedMainScene();
        var phases = game.Scene.Phases;
        var seen = new List<string>();

        game.Run(new PointerScript().Idle(100), frame =>
        {
            switch (frame.Number)
            {
                case 5:
                    var at = Raylib_cs.Raylib.GetWindowPosition();
                    keyboard!.PointAt((int)at.X + (PointerScript.WindowWidth / 2), (int)at.Y + (PointerScript.WindowHeight / 2));
                    break;
                case 20:
                    game.Scene.MainMenu.Menu.StartGamePressed();
                    break;
                case 60:
                    // The level's banner is still up; both events reach the window before its next poll.
                    Assert.True(Raylib_cs.Raylib.IsWindowFocused(), "the window has not got the keyboard");
                    keyboard!.Tap(XTestKeyboard.EscapeKeysym);
                    break;
                case 59 or 90:
                    seen.Add($"{frame.Number}: {phases.currPhase} paused={GameManager._Instance!.Paused} panel={phases.PauseUI!.ActiveSelf}");
                    break;
            }
        });

        Assert.Equal(["59: Gameplay paused=False panel=False", "90: Gameplay paused=True panel=True"], seen);
    }
}
