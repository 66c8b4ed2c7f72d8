/*
 * Groups a player's id, ticket and device id into one value compared by content.
 */
namespace Shirokage.Backend.Tests.Support;

public sealed record TestPlayer(string PlayerId, string Ticket, string DeviceId);
