/*
 * Writes the named values as UTF-8 JSON into memory, with WriteValue choosing the form of each by
 * its runtime type, then parses the bytes back into an element the caller can keep.
 */
using System.Globalization;
using System.Text.Json;

namespace Shirokage.Game.Platform;

/// <summary>
/// Turns the game's event bodies and server-function arguments (named values) into a JSON object:
/// numbers, truth values and text as themselves, enumeration values by name, null as null; anything
/// else as its invariant text. A number that is not finite has no JSON form and is sent as null.
/// </summary>
public static class JsonBody
{
    /// <summary>
    /// Null gives null, while an empty dictionary gives {}.
    /// </summary>
    public static JsonElement? From(IReadOnlyDictionary<string, object>? values)
    {
        if (values is null)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        // The writer has its own using block because disposing it flushes the remaining bytes; the
        // buffer must not be read before that.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in values)
            {
                writer.WritePropertyName(name);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        using var document = JsonDocument.Parse(buffer.ToArray());
        // Clone detaches the element from the document, which is disposed on return.
        return document.RootElement.Clone();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool truth:
                writer.WriteBooleanValue(truth);
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case char character:
                writer.WriteStringValue(character.ToString());
                break;
            // A value with no matching name is written as its number in text, such as "9".
            case Enum named:
                writer.WriteStringValue(named.ToString());
                break;
            // These types all fit in a long; ulong has its own case because it reaches
            // 18446744073709551615.
            case int or long or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong large:
                writer.WriteNumberValue(large);
                break;
            case float single when float.IsFinite(single):
                writer.WriteNumberValue(single);
                break;
            case double number when double.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case decimal exact:
                writer.WriteNumberValue(exact);
                break;
            // Finite values were taken above, so just NaN and the infinities arrive here. It must
            // stay before IFormattable, which would write them as text.
            case float or double:
                writer.WriteNullValue();
                break;
            case JsonElement element:
                element.WriteTo(writer);
                break;
            case IFormattable formattable:
                writer.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            // Collections are not expanded: an int array becomes the text "System.Int32[]".
            default:
                writer.WriteStringValue(value.ToString());
                break;
        }
    }
}
