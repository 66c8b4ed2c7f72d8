using System.Security.Cryptography;
using Microsoft.Extensions.Primitives;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Http;
using Shirokage.Backend.Storage;

namespace Shirokage.Backend.Sessions;

/// <summary>
/// Opens sessions at login and turns a call's ticket into the player it belongs to. An account keeps
/// at most <paramref name="sessionsPerAccount"/> sessions: a login beyond them revokes the oldest.
/// </summary>
internal sealed class SessionService(IBackendStore store, TimeProvider time, TimeSpan lifetime, int sessionsPerAccount = int.MaxValue)
{
    /// <summary>
    /// Opens a session for the player inside the login's write unit; the secret is made outside the
    /// writer by <see cref="SessionTicket.NewSecret"/>.
    /// </summary>
    public (SessionTicket Ticket, DateTimeOffset ExpiresAt) Open(IStoreWriter writer, long playerId, byte[] secret)
    {
        var expiresAt = time.GetUtcNow() + lifetime;
        var sessionId = writer.CreateSession(playerId, SessionTicket.Hash(secret), expiresAt.ToUnixTimeMilliseconds());
        writer.RevokeSessionsBeyond(playerId, sessionsPerAccount);
        return (new SessionTicket(sessionId, secret), expiresAt);
    }

    public Caller Authenticate(StringValues header)
    {
        if (header.Count == 0 || string.IsNullOrEmpty(header[0]))
        {
            throw new BackendException(
                BackendErrorCode.SessionTicketMissing,
                $"This operation needs the session ticket of a login in the {BackendRoutes.SessionTicketHeader} header.");
        }
        if (header.Count > 1 || !SessionTicket.TryParse(header[0], out var ticket))
        {
            throw Invalid();
        }
        var session = store.Read(reader => reader.GetSession(ticket.SessionId));
        if (session is null || !CryptographicOperations.FixedTimeEquals(session.SecretHash, SessionTicket.Hash(ticket.Secret)))
        {
            throw Invalid();
        }
        if (session.ExpiresAt <= time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            throw new BackendException(BackendErrorCode.SessionExpired, "The session has expired; log in again.");
        }
        return new Caller(session.PlayerId, session.Id);
    }

    private static BackendException Invalid() =>
        new(BackendErrorCode.SessionTicketInvalid, "The session ticket is not one this service issued; log in again.");
}
