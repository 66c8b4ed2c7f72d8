using Shirokage.Backend.Contracts;
using Shirokage.Engine.Threading;
using Shirokage.Game.Account;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Buffs;

/// <summary>
/// What the start-up reads and buff consumption find on the service, scripted on the shared double:
/// player data, catalog, inventory entries (consuming one lowers its uses) and analytics. With
/// <see cref="HoldAnswers"/> the answers wait until a test releases them, in any order. A call named
/// in <see cref="Failing"/> (by <see cref="Calls"/>' names) fails as an unreachable service.
/// </summary>
internal sealed class GameDataService
{
    public GameDataService(MainThreadDispatcher dispatcher)
    {
        Client = new ScriptedBackend(dispatcher) { ReportsServiceReached = false };
        Answer(nameof(IBackendClient.ReadPlayerData), call =>
        {
            var keys = (IReadOnlyList<string>)call.Request!;
            return (IReadOnlyDictionary<string, string>)keys.Where(PlayerData.ContainsKey).ToDictionary(k => k, k => PlayerData[k]);
        });
        Answer(nameof(IBackendClient.ReadCatalog), _ => (IReadOnlyList<CatalogItem>)[.. Catalog]);
        Answer(nameof(IBackendClient.StartRun), _ => new StartRunAnswer("0000000000000001", DateTimeOffset.UnixEpoch, 1));
        Answer(nameof(IBackendClient.ReadInventory), _ => new InventoryAnswer(new Dictionary<string, int>(Currency), [.. Inventory]));
        Answer(nameof(IBackendClient.ReadTitleData), _ => (IReadOnlyDictionary<string, string>)new Dictionary<string, string>());
        Answer(nameof(IBackendClient.WritePlayerData), _ => new EmptyAnswer());
        Client.Script(nameof(IBackendClient.ConsumeItem), call =>
        {
            var request = call.RequestAs<ConsumeItemRequest>();
            if (Failing.Contains(NameOf(call)))
            {
                return ScriptedReply.Failure(ScriptedBackend.UnreachableError(NameOf(call)));
            }
            var index = Inventory.FindIndex(e => e.ItemInstanceId == request.ItemInstanceId && e.RemainingUses >= request.ConsumeCount);
            if (index < 0)
            {
                return ScriptedReply.Failure(BackendError.From(BackendErrorCode.ItemInstanceNotFound, "no such item", $"ConsumeItem: {request.ItemInstanceId} cannot be used"));
            }
            var left = Inventory[index].RemainingUses!.Value - request.ConsumeCount;
            Inventory[index] = Inventory[index] with { RemainingUses = left };
            if (left == 0)
            {
                Inventory.RemoveAt(index);
            }
            return ScriptedReply.With(new ConsumeItemAnswer(request.ItemInstanceId, left));
        });
    }

    public ScriptedBackend Client { get; }

    public Dictionary<string, string> PlayerData { get; } = new(StringComparer.Ordinal);
    public List<CatalogItem> Catalog { get; } = [];
    public List<InventoryItem> Inventory { get; } = [];
    public Dictionary<string, int> Currency { get; } = new(StringComparer.Ordinal) { [VirtualCurrencies.Souls] = 500 };
    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

    /// <summary>The calls made, in order: the operation, with the item of a consumption and the name of an event.</summary>
    public IReadOnlyList<string> Calls => [.. Client.Calls.Select(NameOf)];

    public bool HoldAnswers
    {
        get => Client.HoldAnswers;
        set => Client.HoldAnswers = value;
    }

    /// <summary>The calls whose answers are held back.</summary>
    public IReadOnlyList<(string Call, ScriptedCall Held)> Held => [.. Client.Calls.Where(c => c.Held is not null).Select(c => (NameOf(c), c))];

    public static CatalogItem Item(string id, int? souls = null) =>
        new(id, id, string.Empty, souls is { } price ? new Dictionary<string, int> { [VirtualCurrencies.Souls] = price } : new Dictionary<string, int>(), 1, null, souls is null);

    /// <summary>Sends the held answer of the named call.</summary>
    public void Release(string call) => Held.First(h => h.Call == call).Held.Release();

    private void Answer(string operation, Func<ScriptedCall, object> answer) =>
        Client.Script(operation, call => Failing.Contains(operation)
            ? ScriptedReply.Failure(ScriptedBackend.UnreachableError(operation))
            : ScriptedReply.With(answer(call)));

    private static string NameOf(ScriptedCall call) => call.Operation switch
    {
        nameof(IBackendClient.ConsumeItem) => call.Operation + " " + call.RequestAs<ConsumeItemRequest>().ItemInstanceId,
        nameof(IBackendClient.WriteEvent) => call.Operation + " " + call.RequestAs<(string Name, IReadOnlyDictionary<string, object>?)>().Name,
        _ => call.Operation,
    };
}
