namespace Shirokage.Game.Run.Replays;

/// <summary>The service's id of a run and of the player it was started for.</summary>
public sealed record RunOwner(string RunId, string PlayerId);
