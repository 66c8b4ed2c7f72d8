using System.Text.Json;

namespace Shirokage.Backend.Contracts;

/// <summary>Reads the caller's values under the given keys; keys without a value are left out of the answer.</summary>
public sealed record ReadPlayerDataRequest(IReadOnlyList<string> Keys);

/// <summary>Writes the given keys of the caller's data; other keys keep their values.</summary>
public sealed record WritePlayerDataRequest(IReadOnlyDictionary<string, string> Data);

/// <summary>Reads title-wide values under the given keys; unknown keys are left out of the answer.</summary>
public sealed record ReadTitleDataRequest(IReadOnlyList<string> Keys);

public sealed record ReadDataAnswer(IReadOnlyDictionary<string, string> Data);

/// <summary>An analytics event of the caller; <see cref="Body"/> is a JSON object or absent.</summary>
public sealed record WriteEventRequest(string EventName, JsonElement? Body = null);
