using System.Security.Cryptography;
using Microsoft.Extensions.Primitives;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Sessions;

namespace Shirokage.Backend.Sessions;

/// <summary>
/// Opens sessions at login and turns a call's ticket into the player it belongs to. An account keeps
/// at most <paramref name="sessionsPerAccount"/> sessions: a login beyond them revokes the oldest. A
/// repeat login from a device answers the device's live session again while it has at least half of
/// its lifetime left (the time a call would renew it from), so that such a login writes nothing.
/// </summary>
internal sealed class SessionService(
    IDomainStore<ISessionReader, ISessionWriter> store, TimeProvider time, TimeSpan lifetime, SessionSecrets secrets, int sessionsPerAccount = int.MaxValue)
{
    private readonly long _lifetimeMs = (long)lifetime.TotalMilliseconds;

    /// <summary>The secret of a session to open, made outside the writer.</summary>
    public SessionSecret NewSecret() => secrets.New();

    /// <summary>
    /// Opens a session for the player inside the login's write unit, with a secret from
    /// <see cref="NewSecret"/>; <paramref name="deviceId"/> names the device of a device login.
    /// </summary>
    public (SessionTicket Ticket, DateTimeOffset ExpiresAt) Open(ISessionWriter writer, long playerId, SessionSecret secret, string? deviceId = null)
    {
        // In the store's milliseconds, so that a login answering the session again names the same expiry.
        var expiresAt = DateTimeOffset.FromUnixTimeMilliseconds((time.GetUtcNow() + lifetime).ToUnixTimeMilliseconds());
        var sessionId = writer.CreateSession(playerId, deviceId, secret.Nonce, SessionTicket.Hash(secret.Secret), expiresAt.ToUnixTimeMilliseconds());
        writer.RevokeSessionsBeyond(playerId, sessionsPerAccount);
        return (new SessionTicket(sessionId, secret.Secret), expiresAt);
    }

    /// <summary>
    /// The ticket of a stored session to answer a login with again: none when the session would be
    /// renewed by its next call (or has expired), or when its secret was not made with this service's
    /// key (another key's, or a session from before nonces), for then a new session is opened.
    /// </summary>
    public (SessionTicket Ticket, DateTimeOffset ExpiresAt)? Reuse(StoredSession session)
    {
        if (session.Nonce is null || NeedsRenewal(session.ExpiresAt, time.GetUtcNow().ToUnixTimeMilliseconds()))
        {
            return null;
        }
        var secret = secrets.Derive(session.Nonce);
        if (!CryptographicOperations.FixedTimeEquals(session.SecretHash, SessionTicket.Hash(secret)))
        {
            return null;
        }
        return (new SessionTicket(session.Id, secret), DateTimeOffset.FromUnixTimeMilliseconds(session.ExpiresAt));
    }

    /// <summary>The ticket of a call's header; refuses a missing or malformed one.</summary>
    public static SessionTicket ReadTicket(StringValues header)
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
        return ticket;
    }

    /// <summary>
    /// The player of a call's ticket. A ticket used with less than half of its lifetime left gets a whole
    /// lifetime again, so a player who keeps playing is not logged out mid-game, while calls early in a
    /// session stay reads and do not all become writes.
    /// </summary>
    public async ValueTask<Caller> AuthenticateAsync(SessionTicket ticket)
    {
        var session = store.ReadOne(reader => reader.GetSession(ticket.SessionId));
        if (session is null || !CryptographicOperations.FixedTimeEquals(session.SecretHash, SessionTicket.Hash(ticket.Secret)))
        {
            throw Invalid();
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (session.ExpiresAt <= now)
        {
            throw new BackendException(BackendErrorCode.SessionExpired, "The session has expired; log in again.");
        }
        if (NeedsRenewal(session.ExpiresAt, now))
        {
            try
            {
                // Losing a renewal in a machine crash costs only a new login, so it need not wait for the disk.
                await store.WriteAsync(writer => writer.ExtendSession(session.Id, now + _lifetimeMs), WriteDurability.Relaxed).ConfigureAwait(false);
            }
            catch (StoreUnavailableException)
            {
                // The call itself is still good; the ticket keeps its expiry and a later call renews it.
            }
        }
        return new Caller(session.PlayerId, session.Id);
    }

    private bool NeedsRenewal(long expiresAt, long now) => expiresAt - now < _lifetimeMs / 2;

    private static BackendException Invalid() =>
        new(BackendErrorCode.SessionTicketInvalid, "The session ticket is not one this service issued; log in again.");
}
