using System.Collections.Concurrent;
using Shirokage.Engine;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Feel;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.SpecialShop;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Scenes;

/// <summary>
/// The pictures the main scene paints in code (the buffs', the store offers', the joystick's), painted
/// once per palette and kept for the process: painting them pixel by pixel was most of the scene's
/// build, so the program paints them on a worker while the splash shows (<see cref="Prepare"/>), and a
/// build (or a rebuild after a sign-out) only registers them. Pictures never change once painted.
/// </summary>
public static class MainScenePictures
{
    private static readonly ConcurrentDictionary<MenuPalette, Lazy<IReadOnlyList<(string Id, Picture Picture)>>> Painted = new();

    /// <summary>The palette the main scene paints with (its colour table's own values).</summary>
    public static MenuPalette ScenePalette => MenuPalette.From(new ColorDeterminerSystem());

    /// <summary>Paints the scene's pictures on a worker thread; a build that comes first paints them itself.</summary>
    public static Task Prepare() => Task.Run(() => For(ScenePalette));

    /// <summary>Every picture in <paramref name="palette"/>, painted on the first call.</summary>
    public static IReadOnlyList<(string Id, Picture Picture)> For(MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        return Painted.GetOrAdd(palette, static p => new Lazy<IReadOnlyList<(string, Picture)>>(() => Paint(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>False only while painting in this palette is under way: a build now would wait for it.</summary>
    public static bool IsReady(MenuPalette palette) => !Painted.TryGetValue(palette, out var painting) || painting.IsValueCreated;

    /// <summary>Registers every picture under its id.</summary>
    public static void Register(GameWorld world, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (id, picture) in For(palette))
        {
            world.Pictures.Register(id, picture);
        }
    }

    private static IReadOnlyList<(string Id, Picture Picture)> Paint(MenuPalette palette) =>
        [.. BuffPictures.Paint(palette), .. OfferPictures.Paint(palette), .. JoystickLook.Paint(palette)];
}
