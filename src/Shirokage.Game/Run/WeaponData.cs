using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Run;

/// <summary>
/// One weapon: its visible parts, where they attach, and how the weapon screen presents it. Copy n of the
/// model (counting from 0) is made from <see cref="WeaponModel"/> entry n modulo its count and attached at
/// socket <see cref="WeaponSocket"/>[n] ("root" is the character's own root).
/// </summary>
public sealed record WeaponData
{
    public WeaponDatabase.WeaponType Type { get; init; }

    /// <summary>Templates of the weapon's visible parts; each copy's root carries a mesh renderer.</summary>
    public required IReadOnlyList<Template<MeshRenderer>> WeaponModel { get; init; }

    /// <summary>Names of the character's attachment points, one per model copy.</summary>
    public required IReadOnlyList<string> WeaponSocket { get; init; }

    /// <summary>Picture id on the weapon screen.</summary>
    public string? UIImage { get; init; }
    public required string Name { get; init; }

    /// <summary>Shown while the weapon is available.</summary>
    public required string Description { get; init; }

    /// <summary>Shown while the weapon is locked: how to unlock it.</summary>
    public required string UnlockDescription { get; init; }
}
