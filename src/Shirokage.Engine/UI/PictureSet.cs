namespace Shirokage.Engine.UI;

/// <summary>
/// The pictures the game makes in code, by the ids images name. The host draws an id found here in place
/// of a picture file of the same id.
/// </summary>
public sealed class PictureSet
{
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);

    /// <summary>Adds the picture under the id, replacing one registered before.</summary>
    public void Register(string id, Picture picture)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(picture);
        pictures[id] = picture;
    }

    public bool TryGet(string id, out Picture picture)
    {
        ArgumentNullException.ThrowIfNull(id);
        return pictures.TryGetValue(id, out picture!);
    }

    public bool Contains(string id) => pictures.ContainsKey(id);
}
