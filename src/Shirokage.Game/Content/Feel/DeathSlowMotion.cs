using Shirokage.Engine.Core;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// The player's fall in slow motion: when a run ends in a death, the drawn motion (the fall, the ink, every
/// figure's pose) slows and eases back to full speed over a moment of real time, and the results wait
/// out of the picture until the fall has been seen, then fade in. Game time is not touched,
/// so the end of the run, its counters and the game-over screen's own waits keep their timing; leaving the
/// game-over screen (a retry, the menu) ends it at once.
/// </summary>
public sealed class DeathSlowMotion : Component
{
    /// <summary>How fast drawn motion plays at the moment of death.</summary>
    public const float SlowScale = 0.3f;

    /// <summary>Real seconds to come back to full speed.</summary>
    public const float Duration = 0.9f;

    /// <summary>Real seconds the fall is seen alone before the results fade in, and how long they take to.</summary>
    public const float SeenAlone = 0.65f;
    public const float ResultsFadeIn = 0.35f;

    private GamePhaseController.Phase lastPhase;

    protected override void OnStart() => lastPhase = CurrentPhase();

    protected override void OnLateFrame()
    {
        var phase = CurrentPhase();
        if (lastPhase == GamePhaseController.Phase.Gameplay && phase == GamePhaseController.Phase.GameOver
            && GameManager._Instance?.Player?.playerControlled is { isDead: true })
        {
            World.Screen.SlowMotion(SlowScale, Duration);
            World.Screen.VeilCanvas(SeenAlone, ResultsFadeIn);
        }
        else if (lastPhase == GamePhaseController.Phase.GameOver && phase != GamePhaseController.Phase.GameOver)
        {
            World.Screen.SlowMotion(1, 0);
            World.Screen.VeilCanvas(0, 0);
        }
        lastPhase = phase;
    }

    private static GamePhaseController.Phase CurrentPhase() =>
        GameManager._Instance?.PhaseController?.currPhase ?? GamePhaseController.Phase.MainMenu;
}
