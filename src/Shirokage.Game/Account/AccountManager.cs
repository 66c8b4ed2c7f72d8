// PLACEHOLDER: replaced by the owner of this class.
using Shirokage.Engine.Core;

namespace Shirokage.Game.Account;

/// <summary>Owns the login state and sends analytics events while logged in.</summary>
public sealed class AccountManager : Component
{
    public static AccountManager? Instance { get; private set; }

    /// <summary>Writes an analytics event; dropped while not logged in.</summary>
    public void SendPlayStreamEvent(string eventName, IReadOnlyDictionary<string, object>? body) => _ = (eventName, body);

    protected override void OnCreate() => Instance ??= this;
}
