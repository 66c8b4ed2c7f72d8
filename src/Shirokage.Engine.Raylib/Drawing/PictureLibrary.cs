using System.Runtime.InteropServices;
using Raylib_cs;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Drawing;

/// <summary>
/// The game's pictures by id, loaded on first use: the ones the game made in code first, else the
/// pictures folder's "id.png".
/// </summary>
internal sealed class PictureLibrary(string folder, PictureSet made, Log log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string id)
    {
        if (textures.TryGetValue(id, out var known))
        {
            return known;
        }
        Texture2D? texture = made.TryGet(id, out var picture) ? Upload(picture) : null;
        var path = Path.Combine(folder, id + ".png");
        // Ids come from the game's own tables; anything that would leave the folder is not a picture.
        if (texture is null && id.IndexOfAny(['/', '\\']) < 0 && !id.Contains("..", StringComparison.Ordinal) && File.Exists(path))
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

    /// <summary>
    /// Unpacks the pixels into a buffer of the C heap and copies them to the GPU; the buffer goes at once,
    /// raylib keeps nothing of it.
    /// </summary>
    private static unsafe Texture2D? Upload(Picture picture)
    {
        var length = picture.Width * picture.Height * 4;
        var pixels = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            picture.CopyRgbaTo(new Span<byte>(pixels, length));
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = RL.LoadTextureFromImage(image);
            if (texture.Id == 0)
            {
                return null;
            }
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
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
