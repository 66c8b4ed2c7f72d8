using Shirokage.Engine.Core;

namespace Shirokage.Game.Run;

/// <summary>
/// Serves the static tables (weapons, buffs, sounds, pictures) to every reader through its registered
/// instance. It must be created before the components that read the tables at their own creation.
/// </summary>
public sealed class BackendDatabase : Component
{
    public static BackendDatabase? _Instance { get => RegisteredInstance<BackendDatabase>.Value; private set => RegisteredInstance<BackendDatabase>.Value = value; }

    public WeaponDatabase WeaponData = new();
    public BuffDatabase BuffData = new();
    public SoundDatabase SoundData = new();

    /// <summary>The picture table as authored.</summary>
    public List<ImageTemplate> ImageDatabase = [];

    /// <summary>The picture table by id; built at creation.</summary>
    public Dictionary<string, string?> Images = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        if (_Instance is { } live && live != this && live.SceneObject.IsLive && !live.SceneObject.IsDestroyed)
        {
            // The first tables stay in use; the newcomer is neither registered nor removed.
            return;
        }
        _Instance = this;
        Images = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var entry in ImageDatabase)
        {
            // A repeated id keeps its first picture.
            Images.TryAdd(entry.imageId, entry.image);
        }
    }

    /// <summary>The picture registered under the id, or null when there is none.</summary>
    public static string? GetMivoraSprite(string id)
    {
        if (_Instance is null || string.IsNullOrEmpty(id))
        {
            return null;
        }
        return _Instance.Images.TryGetValue(id, out var picture) ? picture : null;
    }
}
