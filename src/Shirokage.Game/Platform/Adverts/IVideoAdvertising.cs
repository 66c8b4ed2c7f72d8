namespace Shirokage.Game.Platform.Adverts;

/// <summary>
/// The video-advertising service as the game uses it: initialised once with the game's advertising id,
/// then asked to show an advert on its default placement. The game neither waits for nor reads how an
/// advert ends.
/// </summary>
public interface IVideoAdvertising
{
    /// <summary>Initialised with a game id; until then no advert is shown.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service for <paramref name="gameId"/>; a second call changes nothing.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Shows a video advert on the default placement, unless one is already showing.</summary>
    void Show();
}
