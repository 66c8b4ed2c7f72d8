using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Services;
using Shirokage.Backend.Sessions;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Accounts;
using Shirokage.Backend.Storage.Sessions;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Accounts;

/// <summary>Logins, account information, linked identities, credentials and display names.</summary>
internal sealed class AccountService(
    IBackendStore store,
    SessionService sessions,
    IPasswordHasher passwords,
    IGoogleSignIn google,
    TitleConfiguration title,
    string titleId,
    TimeProvider time,
    INewAccountAllowance newAccounts,
    BackendLimits limits)
{
    /// <summary>
    /// A device login. A repeat login is one read, of the device's account and of the newest session
    /// the device opened on it, and while that session has at least half of its lifetime left the
    /// login answers its ticket again and writes nothing; otherwise it opens a new session.
    /// </summary>
    public async Task<LoginAnswer> LoginWithDeviceAsync(Caller caller, LoginWithDeviceRequest request)
    {
        AccountRules.CheckTitle(request.TitleId, titleId);
        AccountRules.CheckDevice(request.DeviceId, request.DeviceModel, request.OperatingSystem);
        if (store.ReadOne(reader => reader.FindDeviceLogin(request.DeviceId)) is { } known)
        {
            if (known.Session is { } session && sessions.Reuse(session) is { } reused)
            {
                return new LoginAnswer(PublicIds.Format(known.PlayerId), reused.Ticket.ToString(), reused.ExpiresAt, false);
            }
            // Links are moved but never removed, so the device still has an owner inside the unit.
            return await OpenSessionAsync(writer => writer.FindPlayerIdByDevice(request.DeviceId)!.Value, sessions.NewSecret(), request.DeviceId).ConfigureAwait(false);
        }
        var secret = sessions.NewSecret();
        if (request.CreateAccount)
        {
            newAccounts.CountNewAccount(caller.Address);
        }
        var now = Now();
        return await store.WriteAsync(writer =>
        {
            var playerId = writer.FindPlayerIdByDevice(request.DeviceId);
            var created = false;
            if (playerId is null)
            {
                if (!request.CreateAccount)
                {
                    throw new BackendException(BackendErrorCode.AccountNotFound, "No account is linked to this device, and the login did not ask to create one.");
                }
                playerId = CreatePlayer(writer, now);
                writer.LinkDevice(request.DeviceId, playerId.Value, request.DeviceModel, request.OperatingSystem, now);
                created = true;
            }
            return Answer(writer, playerId.Value, secret, created, request.DeviceId);
        }).ConfigureAwait(false);
    }

    public Task<LoginAnswer> LoginWithUsernameAsync(Caller caller, LoginWithUsernameRequest request)
    {
        AccountRules.CheckTitle(request.TitleId, titleId);
        var key = AccountRules.Key(request.Username);
        var player = AccountRules.IsUsername(request.Username)
            ? store.Read(reader => reader.FindPlayerByUsernameKey(key))
            : null;
        return LoginWithPasswordAsync(caller, player, "username:" + key, request.Password);
    }

    public Task<LoginAnswer> LoginWithEmailAsync(Caller caller, LoginWithEmailRequest request)
    {
        AccountRules.CheckTitle(request.TitleId, titleId);
        var key = AccountRules.Key(request.Email);
        var player = AccountRules.IsEmail(request.Email)
            ? store.Read(reader => reader.FindPlayerByEmailKey(key))
            : null;
        return LoginWithPasswordAsync(caller, player, "email:" + key, request.Password);
    }

    public async Task<LoginAnswer> LoginWithGoogleAsync(Caller caller, LoginWithGoogleRequest request)
    {
        AccountRules.CheckTitle(request.TitleId, titleId);
        var googleId = await ExchangeAsync(request.ServerAuthCode).ConfigureAwait(false);
        if (request.CreateAccount && store.Read(reader => reader.FindPlayerIdByGoogleId(googleId)) is null)
        {
            newAccounts.CountNewAccount(caller.Address);
        }
        var secret = sessions.NewSecret();
        var now = Now();
        return await store.WriteAsync(writer =>
        {
            var playerId = writer.FindPlayerIdByGoogleId(googleId);
            var created = false;
            if (playerId is null)
            {
                if (!request.CreateAccount)
                {
                    throw new BackendException(BackendErrorCode.AccountNotFound, "No account is linked to this Google account, and the login did not ask to create one.");
                }
                playerId = CreatePlayer(writer, now);
                writer.LinkGoogle(googleId, playerId.Value, now);
                created = true;
            }
            return Answer(writer, playerId.Value, secret, created);
        }).ConfigureAwait(false);
    }

    public static BackendException SocialNetworkRefusal() => new(
        BackendErrorCode.SocialNetworkNotSupported,
        "The social-network login and link carry no access token of the network, so this service has nothing to check and logs nobody in with them.");

    public AccountInfoAnswer GetAccountInfo(Caller caller) => store.Read(reader =>
    {
        var player = reader.GetPlayer(caller.PlayerId)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "The session's account no longer exists.");
        var googleId = reader.GetGoogleId(caller.PlayerId);
        var devices = reader.CountDevices(caller.PlayerId);
        return new AccountInfoAnswer(new AccountInfo(
            PublicIds.Format(player.Id),
            player.DisplayName,
            player.Username,
            player.Email,
            DateTimeOffset.FromUnixTimeMilliseconds(player.CreatedAt),
            googleId is null ? null : new GoogleLinkInfo(googleId),
            devices == 0 ? null : new AndroidDeviceLinkInfo(devices)));
    });

    public async Task<EmptyAnswer> LinkGoogleAsync(Caller caller, LinkGoogleAccountRequest request)
    {
        var googleId = await ExchangeAsync(request.ServerAuthCode).ConfigureAwait(false);
        var now = Now();
        return await store.WriteAsync(writer =>
        {
            var owner = writer.FindPlayerIdByGoogleId(googleId);
            if (owner == caller.PlayerId)
            {
                return EmptyAnswer.Instance;
            }
            var linked = writer.GetGoogleId(caller.PlayerId);
            if (!request.ForceLink)
            {
                if (owner is not null)
                {
                    throw new BackendException(
                        BackendErrorCode.GoogleAccountLinkedToAnotherPlayer,
                        "This Google account is linked to another account; link with the force flag to move it here.");
                }
                if (linked is not null)
                {
                    throw new BackendException(
                        BackendErrorCode.AccountAlreadyLinkedToAnotherGoogleAccount,
                        "This account is linked to another Google account; link with the force flag to replace it.");
                }
            }
            if (owner is not null)
            {
                writer.UnlinkGoogleId(googleId);
            }
            if (linked is not null)
            {
                writer.UnlinkGoogleOfPlayer(caller.PlayerId);
            }
            writer.LinkGoogle(googleId, caller.PlayerId, now);
            return EmptyAnswer.Instance;
        }).ConfigureAwait(false);
    }

    public Task<EmptyAnswer> UnlinkGoogleAsync(Caller caller) => store.WriteAsync(writer =>
    {
        if (writer.GetGoogleId(caller.PlayerId) is null)
        {
            throw new BackendException(BackendErrorCode.GoogleAccountNotLinked, "This account has no Google account linked.");
        }
        writer.UnlinkGoogleOfPlayer(caller.PlayerId);
        return EmptyAnswer.Instance;
    });

    public Task<EmptyAnswer> LinkDeviceAsync(Caller caller, LinkDeviceRequest request)
    {
        AccountRules.CheckDevice(request.DeviceId, request.DeviceModel, request.OperatingSystem);
        var now = Now();
        return store.WriteAsync(writer =>
        {
            var owner = writer.FindPlayerIdByDevice(request.DeviceId);
            if (owner is not null && owner != caller.PlayerId && !request.ForceLink)
            {
                throw new BackendException(
                    BackendErrorCode.LinkedDeviceAlreadyClaimed,
                    "This device is already linked to another account; link with the force flag to move it to this account.");
            }
            writer.LinkDevice(request.DeviceId, caller.PlayerId, request.DeviceModel, request.OperatingSystem, now);
            return EmptyAnswer.Instance;
        });
    }

    public async Task<AddUsernamePasswordAnswer> AddUsernamePasswordAsync(Caller caller, AddUsernamePasswordRequest request)
    {
        AccountRules.CheckUsername(request.Username);
        AccountRules.CheckEmail(request.Email);
        AccountRules.CheckPassword(request.Password);
        var hash = passwords.Hash(request.Password);
        var usernameKey = AccountRules.Key(request.Username);
        var emailKey = AccountRules.Key(request.Email);
        return await store.WriteAsync(writer =>
        {
            var player = writer.GetPlayer(caller.PlayerId)
                ?? throw new BackendException(BackendErrorCode.AccountNotFound, "The session's account no longer exists.");
            if (player.Username is not null)
            {
                throw new BackendException(BackendErrorCode.AccountAlreadyHasCredentials, "This account already has a user name and password.");
            }
            if (writer.FindPlayerByUsernameKey(usernameKey) is not null)
            {
                throw new BackendException(BackendErrorCode.UsernameNotAvailable, "This user name is taken.");
            }
            if (writer.FindPlayerByEmailKey(emailKey) is not null)
            {
                throw new BackendException(BackendErrorCode.EmailNotAvailable, "This e-mail address belongs to another account.");
            }
            writer.SetCredentials(caller.PlayerId, request.Username, usernameKey, request.Email, emailKey, hash);
            return new AddUsernamePasswordAnswer(request.Username);
        }).ConfigureAwait(false);
    }

    /// <summary>Told inside the unit that sets a display name, for copies of the names elsewhere (the shared boards').</summary>
    public Action<IStoreWriter, long, string, long>? DisplayNameSet { get; set; }

    /// <summary>Keeps the name in its normalised form, the one its rules were checked on.</summary>
    public Task<UpdateDisplayNameAnswer> UpdateDisplayNameAsync(Caller caller, UpdateDisplayNameRequest request)
    {
        var name = DisplayNameRules.Normalise(request.DisplayName);
        return store.WriteAsync(writer =>
        {
            var version = writer.SetDisplayName(caller.PlayerId, name);
            DisplayNameSet?.Invoke(writer, caller.PlayerId, name, version);
            return new UpdateDisplayNameAnswer(name);
        });
    }

    /// <summary>
    /// A password login. Wrong passwords are counted per login name (the account's, when one exists,
    /// whatever name it was reached by) and client address: past the allowance, that address's
    /// password logins to the name wait, twice as long after each further wrong one, and during the
    /// wait even the right password is refused from it, so guessing from one address gains nothing
    /// from speed, while the owner's own address is never locked by guesses from others. Over all
    /// addresses together the wrong passwords only slow the name's password logins down. A name
    /// without an account is counted, locked and slowed down the same way, so that no answer, nor its
    /// timing, tells whether it exists. A right password clears its address's count and the total.
    /// </summary>
    private async Task<LoginAnswer> LoginWithPasswordAsync(Caller caller, StoredPlayer? player, string nameSubject, string password)
    {
        var now = Now();
        var subject = player is null ? nameSubject[..Math.Min(nameSubject.Length, MaxSubjectLength)] : "player:" + player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var address = caller.Address?.ToString() ?? "";
        var failures = store.Read(reader => reader.GetPasswordFailures(subject, address));
        if (failures.AddressLockedUntil > now)
        {
            throw LockedOut(failures.AddressLockedUntil - now);
        }
        if (SlowDown(failures.AllFailures) is { } delay)
        {
            await Task.Delay(delay, time).ConfigureAwait(false);
        }
        // Hashing runs whether or not the account exists, so the answer's timing tells nothing.
        if (password.Length > AccountRules.MaxPasswordLength || !passwords.Verify(password, player?.PasswordHash) || player is null)
        {
            await CountPasswordFailureAsync(subject, address, now).ConfigureAwait(false);
            throw new BackendException(BackendErrorCode.InvalidUsernameOrPassword, "The user name, e-mail address or password is wrong.");
        }
        var secret = sessions.NewSecret();
        return await store.WriteAsync(
            writer =>
            {
                var counted = writer.GetPasswordFailures(subject, address);
                if (counted.AddressLockedUntil > now)
                {
                    throw LockedOut(counted.AddressLockedUntil - now);
                }
                if (counted != default)
                {
                    writer.ClearPasswordFailures(subject, address);
                }
                return Answer(writer, player.Id, secret, created: false);
            },
            WriteDurability.Relaxed).ConfigureAwait(false);
    }

    /// <summary>A login name longer than any the rules take is counted by its beginning, so a count's key stays small.</summary>
    private const int MaxSubjectLength = 8 + AccountRules.MaxEmailLength;

    private TimeSpan? SlowDown(int allFailures)
    {
        var beyond = allFailures - limits.PasswordFailuresAllowed;
        if (beyond < 0)
        {
            return null;
        }
        var delay = limits.PasswordFailureDelay.TotalMilliseconds * Math.Pow(2, Math.Min(beyond, 30));
        return TimeSpan.FromMilliseconds(Math.Min(delay, limits.MaxPasswordFailureDelay.TotalMilliseconds));
    }

    private Task CountPasswordFailureAsync(string subject, string address, long now) => store.WriteAsync(writer =>
    {
        var counted = writer.GetPasswordFailures(subject, address);
        var failures = counted.AddressFailures + 1;
        var beyond = failures - limits.PasswordFailuresAllowed;
        var lockedUntil = 0L;
        if (beyond >= 0)
        {
            var wait = limits.PasswordLockout.TotalMilliseconds * Math.Pow(2, Math.Min(beyond, 30));
            lockedUntil = now + (long)Math.Min(wait, limits.MaxPasswordLockout.TotalMilliseconds);
        }
        writer.SetPasswordFailures(subject, address, new PasswordFailures(failures, lockedUntil, counted.AllFailures + 1), now);
        return true;
    });

    private static BackendException LockedOut(long milliseconds) => new(
        BackendErrorCode.TooManyPasswordFailures,
        "Too many wrong passwords for this account; its password logins wait a while before the next try.")
    {
        RetryAfter = TimeSpan.FromMilliseconds(milliseconds),
    };

    /// <summary>
    /// A login to an account that exists writes only its session, relaxed: if the machine fails
    /// before the next durable write, the ticket (and any login that answered it again meanwhile) is
    /// unknown afterwards and the player logs in again. A later session that gets the lost one's row id
    /// has a nonce of its own, so the old ticket never matches it.
    /// </summary>
    private Task<LoginAnswer> OpenSessionAsync(Func<IAccountReader, long> playerOf, SessionSecret secret, string deviceId) =>
        store.WriteAsync(writer => Answer(writer, playerOf(writer), secret, created: false, deviceId), WriteDurability.Relaxed);

    private async Task<string> ExchangeAsync(string serverAuthCode) =>
        await google.ExchangeAsync(serverAuthCode).ConfigureAwait(false)
        ?? throw new BackendException(BackendErrorCode.InvalidGoogleAuthCode, "The server auth code is not valid: it is unknown, expired or already used.");

    private long CreatePlayer(IStoreWriter writer, long now)
    {
        var playerId = writer.CreatePlayer(now);
        foreach (var currency in title.Currencies.Values)
        {
            writer.Credit(playerId, currency.Code, currency.InitialDeposit, currency.Maximum);
        }
        return playerId;
    }

    private LoginAnswer Answer(ISessionWriter writer, long playerId, SessionSecret secret, bool created, string? deviceId = null)
    {
        var (ticket, expiresAt) = sessions.Open(writer, playerId, secret, deviceId);
        return new LoginAnswer(PublicIds.Format(playerId), ticket.ToString(), expiresAt, created);
    }

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
