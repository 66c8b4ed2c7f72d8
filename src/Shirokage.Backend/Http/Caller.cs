namespace Shirokage.Backend.Http;

/// <summary>Who made a call: the player whose session ticket it carried (0 for calls that need none).</summary>
internal readonly record struct Caller(long PlayerId);
