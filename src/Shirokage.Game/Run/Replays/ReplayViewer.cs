using System.Globalization;
using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Input;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.Replays;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// Plays a <see cref="ReplaySession"/> in the window at the chosen pace: paused, or 1, 2 or 4 recorded
/// seconds a real second, drawing once a real frame however many recorded frames it played. Its controls
/// read the window's own pointer and keys (the replay's world sees only the recorded ones): the bar's
/// buttons, Space to pause, Up and Down for the pace, Escape to leave. The bar shows while the pointer
/// moves, and stays while paused and at the end.
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>Seconds the bar stays after the pointer last moved.</summary>
    public const float ControlsShowSeconds = 2.5f;

    private const int MostFramesAPass = 64;
    private static readonly int[] Paces = [1, 2, 4];

    private readonly GameWorld host;
    private readonly Action? left;
    private readonly ReplayControls controls;
    private readonly InputFrame window = new();
    private double owed;
    private bool wasPressed;
    private Vector2? lastPointer;
    private float shownFor;

    /// <param name="host">The world the window runs, whose input source is the window's own (the replay's world itself for a replay opened alone).</param>
    /// <param name="left">Called once when the player leaves the replay.</param>
    public ReplayViewer(ReplaySession session, GameWorld host, Action? left)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(host);
        Session = session;
        this.host = host;
        this.left = left;
        var world = session.World;
        using (world.EnterScope())
        {
            var palette = MenuPalette.From(world.FindComponent<ColorDeterminerSystem>(includeInactive: true) ?? new ColorDeterminerSystem());
            controls = ReplayControls.Build(session.Scene.Canvas.SceneObject, palette);
            world.Spawn(controls.Root);
        }
        world.StepOverride = Step;
        Show();
    }

    public ReplaySession Session { get; }

    /// <summary>Recorded seconds played per real second: 1, 2 or 4.</summary>
    public int Pace { get; private set; } = 1;

    public bool Paused { get; private set; }

    /// <summary>The player left; the window shows what it showed before.</summary>
    public bool HasLeft { get; private set; }

    /// <summary>The bar is on the screen.</summary>
    public bool ControlsShown => controls.Root.ActiveSelf;

    public void SetPace(int pace)
    {
        Pace = Array.IndexOf(Paces, pace) >= 0 ? pace : 1;
        Paused = false;
    }

    public void TogglePause() => Paused = !Paused;

    public void Leave()
    {
        if (HasLeft)
        {
            return;
        }
        HasLeft = true;
        Session.World.StepOverride = null;
        left?.Invoke();
    }

    /// <summary>One real frame of the window: the controls, then as many recorded frames as the pace owes, drawn once.</summary>
    public void Step(float realDelta)
    {
        ReadControls(realDelta);
        if (HasLeft)
        {
            return;
        }
        var steps = 0;
        if (!Paused && !Session.Finished)
        {
            owed += realDelta * Pace;
            while (steps < MostFramesAPass && !Session.Finished && owed + 1e-9 >= Session.NextDelta)
            {
                owed -= Session.NextDelta;
                steps++;
                if (Session.NextDelta <= 0)
                {
                    break;
                }
            }
            if (steps == MostFramesAPass)
            {
                owed = 0;
            }
        }
        else
        {
            owed = 0;
        }
        UpdateControls();
        var loop = Session.World.Loop;
        var draw = loop.Draw;
        for (var i = 0; i < steps; i++)
        {
            loop.Draw = i == steps - 1 ? draw : null;
            Session.StepFrame();
        }
        loop.Draw = draw;
        if (Session.Finished)
        {
            // The run's end shows the controls at once, whatever the pointer did.
            UpdateControls();
        }
        if (steps == 0 && draw is not null)
        {
            using (Session.World.EnterScope())
            {
                draw();
            }
        }
    }

    private void ReadControls(float realDelta)
    {
        shownFor -= realDelta;
        var source = host.Input.Source;
        if (source is null or ReplayInputSource)
        {
            return;
        }
        ClearWindowFrame();
        source.Read(window);
        foreach (var e in window.TextEvents)
        {
            switch (e.Key)
            {
                case InputKey.Escape:
                    Leave();
                    return;
                case InputKey.Space:
                    TogglePause();
                    Show();
                    break;
                case InputKey.Up:
                    SetPace(Paces[Math.Min(Array.IndexOf(Paces, Pace) + 1, Paces.Length - 1)]);
                    Show();
                    break;
                case InputKey.Down:
                    SetPace(Paces[Math.Max(Array.IndexOf(Paces, Pace) - 1, 0)]);
                    Show();
                    break;
            }
        }
        var pressed = window.GetMouseButton(0) || window.Contacts.Exists(static c => c.State == ContactState.Down);
        var pointer = window.Contacts.Count > 0 ? window.Contacts[0].Position : window.MousePosition;
        if (lastPointer is { } last && last != pointer)
        {
            Show();
        }
        lastPointer = pointer;
        if (wasPressed && !pressed)
        {
            Click(ToCanvas(pointer));
        }
        wasPressed = pressed;
    }

    private void Click(Vector2 at)
    {
        if (!ControlsShown)
        {
            Show();
            return;
        }
        Show();
        if (Hit(controls.Back, at))
        {
            Leave();
        }
        else if (Hit(controls.Pause, at))
        {
            TogglePause();
        }
        else
        {
            foreach (var (speed, button) in controls.Speeds)
            {
                if (Hit(button, at))
                {
                    SetPace(speed);
                }
            }
        }
    }

    private void Show() => shownFor = ControlsShowSeconds;

    private void UpdateControls()
    {
        var shown = shownFor > 0 || Paused || Session.Finished;
        if (controls.Root.ActiveSelf != shown)
        {
            controls.Root.SetActive(shown);
        }
        controls.PauseText.Text = Session.Finished ? ReplayControls.EndText : Paused ? ReplayControls.PlayText : ReplayControls.PauseLabel;
        foreach (var (speed, button) in controls.Speeds)
        {
            button.Color = button.Color.WithAlpha(speed == Pace ? 0.45f : 0.14f);
        }
        controls.Time.Text = string.Create(CultureInfo.InvariantCulture, $"{Session.PlayedSeconds:0.0} / {Session.TotalSeconds:0.0} s");
    }

    private Vector2 ToCanvas(Vector2 screen)
    {
        var viewport = window.Viewport.IsEmpty ? new ScreenRect(0, 0, window.ScreenWidth, window.ScreenHeight) : window.Viewport;
        return viewport.IsEmpty ? screen : (screen - viewport.Min) / viewport.Size * Canvas.ReferenceSize;
    }

    private static bool Hit(Image button, Vector2 at) => UIRect.RectOf(button.SceneObject).Contains(at);

    // A fresh frame each time keeps the last size and pointer, as the input state's own does.
    private void ClearWindowFrame()
    {
        window.Contacts.Clear();
        window.TextEvents.Clear();
        for (var i = 0; i < InputFrame.MouseButtonCount; i++)
        {
            window.SetMouseButton(i, false);
        }
        window.GamepadStick = Vector2.Zero;
    }
}
