namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// What the service knows of a run before it reads the run's record: its id and player (as the game
/// names them), the weapon reported and those the player may use, the start level its skip buff gave,
/// the buffs consumed for it, and the seconds its time on the service's clock explains.
/// </summary>
internal sealed record RunExpectation(
    string RunId,
    string PlayerId,
    string Weapon,
    IReadOnlySet<string> UsableWeapons,
    int StartLevel,
    int BuffsConsumed,
    double ExplainedSeconds);
