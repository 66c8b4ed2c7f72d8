using System.Globalization;
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;

namespace Shirokage.Backend.Functions;

/// <summary>
/// A server function's argument object, read property by property with its type and range checked;
/// a property the function does not know is refused too, so a misspelt name is not silently ignored.
/// </summary>
internal sealed class FunctionArguments
{
    private readonly string _function;
    private readonly JsonElement _arguments;
    /// <summary>
    /// Names asked for so far, compared by exact case: "clean" does not count as "Clean".
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public FunctionArguments(string function, JsonElement? arguments)
    {
        // Set before the check because Invalid puts the function name into its message.
        _function = function;
        // The pattern fails for a missing argument as well as for JSON null, arrays and plain
        // values; the message says "nothing" only for the missing one.
        if (arguments is not { ValueKind: JsonValueKind.Object } element)
        {
            throw Invalid($"takes an argument object, not {(arguments is null ? "nothing" : arguments.Value.ValueKind.ToString())}");
        }
        _arguments = element;
    }

    /// <summary>
    /// Both bounds are included. The value is read as long first, so 3000000000 gets the range
    /// message rather than "not a whole number", while 1.5 fails TryGetInt64. The cast is lossless
    /// because the bounds are int.
    /// </summary>
    public int WholeNumber(string name, int minimum, int maximum)
    {
        var value = Property(name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
        {
            throw Invalid($"needs \"{name}\" as a whole number, not {Describe(value)}");
        }
        if (number < minimum || number > maximum)
        {
            throw Invalid(string.Create(CultureInfo.InvariantCulture, $"needs \"{name}\" from {minimum} to {maximum}, not {number}"));
        }
        return (int)number;
    }

    public double Number(string name, double minimum, double maximum)
    {
        var value = Property(name);
        // A literal such as 1e999 can parse to infinity, so finiteness is tested apart from
        // parsing.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            throw Invalid($"needs \"{name}\" as a number, not {Describe(value)}");
        }
        if (number < minimum || number > maximum)
        {
            throw Invalid(string.Create(CultureInfo.InvariantCulture, $"needs \"{name}\" from {minimum} to {maximum}, not {number}"));
        }
        return number;
    }

    public bool Boolean(string name)
    {
        var value = Property(name);
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Invalid($"needs \"{name}\" as true or false, not {Describe(value)}"),
        };
    }

    /// <summary>
    /// Matches by exact case and returns the text as it was sent, which then equals one of the
    /// allowed values.
    /// </summary>
    public string OneOf(string name, IReadOnlyList<string> allowed)
    {
        var value = Property(name);
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { } text || !allowed.Contains(text, StringComparer.Ordinal))
        {
            throw Invalid($"needs \"{name}\" as one of {string.Join(", ", allowed)}, not {Describe(value)}");
        }
        return text;
    }

    public string Text(string name)
    {
        var value = Property(name);
        return value.ValueKind == JsonValueKind.String && value.GetString() is { } text
            ? text
            : throw Invalid($"needs \"{name}\" as text, not {Describe(value)}");
    }

    /// <summary>Text that may be left out (or null): null then.</summary>
    public string? OptionalText(string name)
    {
        _read.Add(name);
        if (!_arguments.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Invalid($"needs \"{name}\" as text, not {Describe(value)}");
    }

    /// <summary>Refuses the properties that no read above asked for.</summary>
    public void RefuseOthers()
    {
        // Stops at the first unknown property, so a call with several reports only one of them.
        foreach (var property in _arguments.EnumerateObject())
        {
            if (!_read.Contains(property.Name))
            {
                throw Invalid($"has no argument \"{property.Name}\"");
            }
        }
    }

    private JsonElement Property(string name)
    {
        _read.Add(name);
        return _arguments.TryGetProperty(name, out var value) ? value : throw Invalid($"needs the argument \"{name}\"");
    }

    private BackendException Invalid(string what) => new(BackendErrorCode.InvalidFunctionArgument, $"{_function} {what}.");

    /// <summary>
    /// Quotes the raw JSON, so text keeps its quotation marks, and cuts it after 40 characters so
    /// that a huge value does not fill the error message.
    /// </summary>
    private static string Describe(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }
}
