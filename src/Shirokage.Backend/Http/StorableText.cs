using System.Buffers;
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;

namespace Shirokage.Backend.Http;

/// <summary>
/// Refuses a request whose JSON text holds a character that a store cannot keep in a text field: NUL
/// (PostgreSQL's text has no room for it, SQLite's ends there for many readers) and a surrogate
/// without its pair (no UTF-8 form). Checked on the whole body before it is parsed, so every field,
/// player-data values and free-form values alike, answers the same on both stores. Raw UTF-8 has
/// been checked already and JSON allows neither character unescaped, so only escaped strings are read.
/// </summary>
internal static class StorableText
{
    public static void Check(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped && !IsStorable(ref reader))
                {
                    throw new BackendException(
                        BackendErrorCode.InvalidRequest,
                        "The request body holds text the service cannot keep: a NUL character (\\u0000) or a surrogate without its pair.");
                }
            }
        }
        catch (JsonException)
        {
            // Malformed JSON is the parser's to describe.
        }
    }

    private static bool IsStorable(ref Utf8JsonReader reader)
    {
        var length = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        var buffer = ArrayPool<char>.Shared.Rent(length);
        try
        {
            int written;
            try
            {
                written = reader.CopyString(buffer);
            }
            catch (InvalidOperationException)
            {
                // The reader refuses to unescape a lone surrogate.
                return false;
            }
            var text = buffer.AsSpan(0, written);
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c == '\0' || char.IsLowSurrogate(c))
                {
                    return false;
                }
                if (char.IsHighSurrogate(c))
                {
                    if (i + 1 == text.Length || !char.IsLowSurrogate(text[i + 1]))
                    {
                        return false;
                    }
                    i++;
                }
            }
            return true;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }
}
