using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Game.Screens;

/// <summary>WATCH on the results: plays the run just ended in the window, and comes back to the results.</summary>
public sealed class WatchRunButton : Component
{
    public Button? Button;
    public RunRecorder? Recorder;

    /// <summary>The replay being watched, if any.</summary>
    public ReplayViewer? Watching { get; private set; }

    protected override void OnCreate() => Button?.Clicked.AddListener(Watch);

    protected override void OnFrame()
    {
        if (Button is not null)
        {
            Button.Interactable = Recorder?.LastRecord is not null;
        }
    }

    public void Watch()
    {
        if (Recorder?.LastRecord is { } record && Watching is null)
        {
            Watching = ReplayWatch.Start(World, record, () => Watching = null);
        }
    }
}
