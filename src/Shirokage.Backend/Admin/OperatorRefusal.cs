namespace Shirokage.Backend.Admin;

/// <summary>An operator's action that cannot be carried out as asked; nothing was changed and nothing audited.</summary>
internal sealed class OperatorRefusal(string message) : Exception(message);
