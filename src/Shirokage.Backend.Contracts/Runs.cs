namespace Shirokage.Backend.Contracts;

/// <summary>
/// The run the service started for the caller: the end-of-run functions name <see cref="RunId"/>, and
/// the service measures the run's time from <see cref="StartedAt"/>. <see cref="StartLevel"/> is the
/// level the run begins on (above 1 when a level-skip buff was consumed for it).
/// </summary>
public sealed record StartRunAnswer(string RunId, DateTimeOffset StartedAt, int StartLevel);
