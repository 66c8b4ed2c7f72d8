using System.Text;
using System.Text.Json;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Storage;

namespace Shirokage.Engine.Preferences;

/// <summary>
/// Whole numbers under text keys, read with a default. A write is visible at once and, for a store
/// backed by a file, written through to the disk before the call returns (by an atomic replace), so
/// closing or killing the game never loses it. The game writes a handful of values per run, so
/// writing each one costs nothing noticeable; a write that does not change the value writes nothing.
/// A corrupt or unreadable file starts the store from defaults, is kept aside under another name and
/// is reported in the log (<see cref="CheckedFile"/>).
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file's name inside the user's data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Log log;

    private PreferenceStore(Log log, string? path)
    {
        this.log = log;
        FilePath = path;
    }

    /// <summary>The file the store is kept in; null for a store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>A write has not reached the file yet (the last save failed).</summary>
    public bool HasUnsavedChanges { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>A store that lives in memory only (tests).</summary>
    public static PreferenceStore InMemory(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new PreferenceStore(log, null);
    }

    /// <summary>The store kept in the file at the path; a missing file is an empty store.</summary>
    public static PreferenceStore Open(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(log, Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>The store of this user, in the user's data folder.</summary>
    public static PreferenceStore OpenForUser(Log log) => Open(Path.Combine(UserDataFolder.Resolve(), DefaultFileName), log);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        values[key] = value;
        Changed();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key))
        {
            Changed();
        }
    }

    /// <summary>Writes any change that has not reached the file yet (after a failed save).</summary>
    public void Save()
    {
        if (HasUnsavedChanges)
        {
            Write();
        }
    }

    /// <summary>The same as <see cref="Save"/>; the host calls it on exit.</summary>
    public void Flush() => Save();

    private void Changed()
    {
        if (FilePath is null)
        {
            return;
        }
        HasUnsavedChanges = true;
        Write();
    }

    private void Write()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath!, Serialize());
            HasUnsavedChanges = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next write or save tries again.
            log.Warning($"Saving preferences to '{FilePath}' failed: {ex.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteNumber(key, value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        var path = FilePath!;
        try
        {
            if (CheckedFile.ReadBytes(path, Parse, log, "The preferences", "the game starts from defaults") is { } read)
            {
                foreach (var (key, value) in read)
                {
                    values[key] = value;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences in '{path}' could not be read ({ex.Message}); starting from defaults.");
            CheckedFile.SetAside(path, log);
        }
    }

    /// <summary>
    /// Reads a JSON object of whole numbers; anything else means the file is damaged. A byte-order mark
    /// (left by an editor) is no damage: UTF-8's is skipped and UTF-16 text is decoded first.
    /// </summary>
    private static Dictionary<string, int> Parse(byte[] content)
    {
        try
        {
            using var document = ParseDocument(content);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("it is not a JSON object");
            }
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                {
                    throw new InvalidDataException($"'{property.Name}' is not a whole number");
                }
                read[property.Name] = value;
            }
            return read;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            // A key or value that is not valid UTF-8 cannot become text.
            throw new InvalidDataException(ex.Message, ex);
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    private static JsonDocument ParseDocument(byte[] content)
    {
        var span = content.AsSpan();
        if (span.StartsWith(Utf8Bom))
        {
            return JsonDocument.Parse(content.AsMemory(Utf8Bom.Length));
        }
        if (span.StartsWith(Utf16LittleEndianBom) || span.StartsWith(Utf16BigEndianBom))
        {
            var encoding = span[0] == 0xFF ? new UnicodeEncoding(bigEndian: false, byteOrderMark: true, throwOnInvalidBytes: true)
                : new UnicodeEncoding(bigEndian: true, byteOrderMark: true, throwOnInvalidBytes: true);
            return JsonDocument.Parse(encoding.GetString(content, 2, content.Length - 2));
        }
        return JsonDocument.Parse(content);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
    private static ReadOnlySpan<byte> Utf16LittleEndianBom => [0xFF, 0xFE];
    private static ReadOnlySpan<byte> Utf16BigEndianBom => [0xFE, 0xFF];
}
