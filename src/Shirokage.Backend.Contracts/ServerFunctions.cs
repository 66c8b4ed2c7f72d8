using System.Text.Json;

namespace Shirokage.Backend.Contracts;

/// <summary>Runs a server function by name with a JSON argument object.</summary>
public sealed record RunServerFunctionRequest(string FunctionName, JsonElement? FunctionParameter = null);

/// <summary>The function's result as text, or none.</summary>
public sealed record RunServerFunctionAnswer(string FunctionName, string? FunctionResult);
