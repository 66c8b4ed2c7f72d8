using Shirokage.Backend.Contracts;
using Shirokage.Engine.Threading;
using Shirokage.Game.Account;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Character;

/// <summary>
/// What the character's and the buffs' calls find on the service, scripted on the shared double:
/// title data, player-data writes, item consumption and analytics events. <see cref="Unreachable"/>
/// makes every call fail; other operations wait unanswered.
/// </summary>
internal sealed class CharacterService
{
    public CharacterService(MainThreadDispatcher dispatcher)
    {
        Client = new ScriptedBackend(dispatcher) { ReportsServiceReached = false };
        Client.ScriptAnswers(nameof(IBackendClient.ReadTitleData), request =>
        {
            var keys = (IReadOnlyList<string>)request!;
            return (IReadOnlyDictionary<string, string>)keys.Where(TitleData.ContainsKey).ToDictionary(k => k, k => TitleData[k]);
        });
        Client.ScriptAnswers(nameof(IBackendClient.WritePlayerData), request =>
        {
            foreach (var (key, value) in (IReadOnlyDictionary<string, string>)request!)
            {
                PlayerData[key] = value;
            }
            return new EmptyAnswer();
        });
        Client.Script(nameof(IBackendClient.ConsumeItem), call =>
        {
            var request = call.RequestAs<ConsumeItemRequest>();
            if (!Inventory.TryGetValue(request.ItemInstanceId, out var uses) || uses < request.ConsumeCount)
            {
                return ScriptedReply.Failure(BackendError.From(BackendErrorCode.ItemInstanceNotFound, "no such item", $"ConsumeItem: {request.ItemInstanceId} cannot be used"));
            }
            Inventory[request.ItemInstanceId] -= request.ConsumeCount;
            return ScriptedReply.With(new ConsumeItemAnswer(request.ItemInstanceId, Inventory[request.ItemInstanceId]));
        });
    }

    public ScriptedBackend Client { get; }

    public Dictionary<string, string> TitleData { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> PlayerData { get; } = new(StringComparer.Ordinal);

    /// <summary>Inventory instances with their remaining uses; consuming an unknown one fails.</summary>
    public Dictionary<string, int> Inventory { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object>? Body)> Events =>
        [.. Client.Of(nameof(IBackendClient.WriteEvent)).Select(c => c.RequestAs<(string, IReadOnlyDictionary<string, object>?)>())];

    /// <summary>The operations called, in order.</summary>
    public IReadOnlyList<string> Calls => [.. Client.Calls.Select(c => c.Operation)];

    public bool Unreachable
    {
        get => Client.Unreachable;
        set => Client.Unreachable = value;
    }
}
