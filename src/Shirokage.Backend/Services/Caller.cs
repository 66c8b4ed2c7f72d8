using System.Net;

namespace Shirokage.Backend.Services;

/// <summary>
/// Who made a call: the player and session whose ticket it carried (0 for calls that need none) and
/// the client's address, which the limits on new accounts count by.
/// </summary>
internal readonly record struct Caller(long PlayerId, long SessionId = 0, IPAddress? Address = null);
