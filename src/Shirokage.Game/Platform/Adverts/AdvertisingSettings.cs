namespace Shirokage.Game.Platform.Adverts;

/// <summary>
/// The advertising game id the game initialises the advert service with. It is a setting of the build:
/// the environment variable <see cref="GameIdVariable"/> overrides the house id.
/// </summary>
public sealed record AdvertisingSettings(string GameId)
{
    public const string GameIdVariable = "SHIROKAGE_ADVERTISING_GAME_ID";

    /// <summary>The id of the house adverts that the local service shows.</summary>
    public const string HouseGameId = "shirokage-house";

    /// <summary>The id from the environment, or the house id when it names none.</summary>
    public static AdvertisingSettings FromEnvironment(Func<string, string?>? variable = null)
    {
        var value = (variable ?? Environment.GetEnvironmentVariable)(GameIdVariable);
        return new AdvertisingSettings(string.IsNullOrWhiteSpace(value) ? HouseGameId : value.Trim());
    }
}
