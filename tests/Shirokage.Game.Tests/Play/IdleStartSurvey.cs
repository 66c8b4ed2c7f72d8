using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Play;

/// <summary>
/// Starts levels with no input and counts the starts in which the fighter dies within the first seconds.
/// Each start reseeds the game's random source, begins a new run from the menu and, for a level above 1,
/// jumps there as the skip buff does; then the run goes back to the menu for the next start.
/// </summary>
public sealed class IdleStartSurvey
{
    public const float Window = 2;

    private readonly MainSceneGame game = new();

    /// <summary>The seeds (start numbers) of the starts of <paramref name="level"/> in which the fighter died.</summary>
    public IReadOnlyList<int> Deaths(int level, int starts)
    {
        var deaths = new List<int>();
        for (var start = 0; start < starts; start++)
        {
            game.Game.World.Random.Reseed((ulong)((level * 1_000_003L) + start));
            game.Run.StartNewGame();
            if (level > 1)
            {
                game.Run.GoToLevel(level);
            }
            Assert.Equal(Phase.Gameplay, game.Phases.currPhase);
            var fighter = game.Scene.Player;
            for (var frame = 0; frame < Window * 60 && !fighter.isDead; frame++)
            {
                game.Game.Step();
            }
            if (fighter.isDead)
            {
                deaths.Add(start);
            }
            game.Phases.GameOverUI!.BackToMainMenu();
            game.Game.Step();
        }
        return deaths;
    }
}
