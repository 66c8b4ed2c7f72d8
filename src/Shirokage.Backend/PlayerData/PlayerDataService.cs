using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.PlayerData;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.PlayerData;

/// <summary>
/// Player data, title data and analytics events. The keys in <paramref name="serviceKeptKeys"/> are the
/// service's own (the weapons' unlocks, which only a verified run sets): a write may repeat their value,
/// as the game does after an unlock, but never change it.
/// </summary>
internal sealed class PlayerDataService(IDomainStore<IPlayerDataReader, IPlayerDataWriter> store, TitleConfiguration title, TimeProvider time, IReadOnlySet<string> serviceKeptKeys)
{
    public const int MaxKeysPerRead = 100;
    public const int MaxKeysPerWrite = 16;
    public const int MaxKeysPerPlayer = 200;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 10_000;
    public const int MaxEventNameLength = 64;
    public const int MaxEventBodyBytes = 8 * 1024;

    public ReadDataAnswer ReadPlayerData(Caller caller, ReadPlayerDataRequest request)
    {
        CheckKeys(request.Keys);
        return new ReadDataAnswer(store.Read(reader => reader.ReadPlayerData(caller.PlayerId, request.Keys)));
    }

    public Task<EmptyAnswer> WritePlayerDataAsync(Caller caller, WritePlayerDataRequest request)
    {
        if (request.Data.Count is 0 or > MaxKeysPerWrite)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"A write holds 1 to {MaxKeysPerWrite} keys.");
        }
        foreach (var (key, value) in request.Data)
        {
            CheckKey(key);
            if (value is null || value.Length > MaxValueLength)
            {
                throw new BackendException(BackendErrorCode.InvalidParameters, $"The value of '{key}' must be a text of at most {MaxValueLength} characters.");
            }
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return store.WriteAsync(writer =>
        {
            var data = PlayCounter.KeepCount(writer, caller.PlayerId, request.Data);
            var existing = writer.ReadPlayerData(caller.PlayerId, data.Keys.ToList());
            foreach (var (key, value) in data)
            {
                if (serviceKeptKeys.Contains(key) && (!existing.TryGetValue(key, out var kept) || kept != value))
                {
                    throw new BackendException(BackendErrorCode.PlayerDataKeyReserved, $"'{key}' is kept by the service: a verified run sets it.");
                }
            }
            var added = data.Count - existing.Count;
            if (added > 0 && writer.CountPlayerDataKeys(caller.PlayerId) + added > MaxKeysPerPlayer)
            {
                throw new BackendException(BackendErrorCode.PlayerDataLimitExceeded, $"A player keeps at most {MaxKeysPerPlayer} keys.");
            }
            writer.WritePlayerData(caller.PlayerId, data, now);
            return EmptyAnswer.Instance;
        });
    }

    public ReadDataAnswer ReadTitleData(ReadTitleDataRequest request)
    {
        CheckKeys(request.Keys);
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in request.Keys)
        {
            if (title.TitleData.TryGetValue(key, out var value))
            {
                data[key] = value;
            }
        }
        return new ReadDataAnswer(data);
    }

    public Task<EmptyAnswer> WriteEventAsync(Caller caller, WriteEventRequest request)
    {
        if (request.EventName.Length is 0 or > MaxEventNameLength || !request.EventName.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"An event name has 1 to {MaxEventNameLength} characters: letters A-Z, digits and '_'.");
        }
        string? body = null;
        if (request.Body is { } element && element.ValueKind != JsonValueKind.Null)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw new BackendException(BackendErrorCode.InvalidParameters, $"An event body is a JSON object, not {element.ValueKind}.");
            }
            body = element.GetRawText();
            if (body.Length > MaxEventBodyBytes)
            {
                throw new BackendException(BackendErrorCode.InvalidParameters, $"An event body has at most {MaxEventBodyBytes} characters.");
            }
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return store.WriteAsync(writer =>
        {
            writer.InsertEvent(caller.PlayerId, request.EventName, body, now);
            return EmptyAnswer.Instance;
        });
    }

    private static void CheckKeys(IReadOnlyList<string> keys)
    {
        if (keys.Count > MaxKeysPerRead)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"A read asks for at most {MaxKeysPerRead} keys.");
        }
        foreach (var key in keys)
        {
            CheckKey(key);
        }
    }

    private static void CheckKey(string? key)
    {
        if (key is null || key.Length is 0 or > MaxKeyLength || key.Any(char.IsControl))
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"A key has 1 to {MaxKeyLength} printable characters.");
        }
    }
}
