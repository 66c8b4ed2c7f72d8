using Raylib_cs;
using Shirokage.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>The game's pictures by id, loaded on first use from the pictures folder ("id.png").</summary>
internal sealed class PictureLibrary(string folder, Log log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string id)
    {
        if (textures.TryGetValue(id, out var known))
        {
            return known;
        }
        Texture2D? texture = null;
        var path = Path.Combine(folder, id + ".png");
        // Ids come from the game's own tables; anything that would leave the folder is not a picture.
        if (id.IndexOfAny(['/', '\\']) < 0 && !id.Contains("..", StringComparison.Ordinal) && File.Exists(path))
        {
            var loaded = RL.LoadTexture(path);
            if (loaded.Id != 0)
            {
                RL.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
        }
        if (texture is null)
        {
            log.Warning($"Picture '{id}' not found; drawn as a plain colour.");
        }
        textures[id] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture is { } t)
            {
                RL.UnloadTexture(t);
            }
        }
        textures.Clear();
    }
}
