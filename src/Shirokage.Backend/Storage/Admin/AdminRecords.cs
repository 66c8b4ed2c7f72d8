using Shirokage.Backend.Storage.Economy;

namespace Shirokage.Backend.Storage.Admin;

/// <summary>A player found by the operators' search, with the device whose id matched when one did.</summary>
internal sealed record PlayerMatch(long Id, string? DisplayName, long CreatedAt, string? MatchedDevice);

internal sealed record StoredDeviceLink(string DeviceId, string? Model, string? OperatingSystem, long LinkedAt);

internal sealed record StoredSessionInfo(long Id, long ExpiresAt);

internal sealed record StoredOrderSummary(long Id, OrderState State, string Currency, long Total, long CreatedAt, IReadOnlyList<StoredOrderLine> Lines);

/// <summary>One line of the operators' audit: who did what to whom, when and why. Lines are only ever added.</summary>
internal sealed record AuditEntry(long Id, long At, string Operator, string Action, long? PlayerId, string Detail, string Reason);
