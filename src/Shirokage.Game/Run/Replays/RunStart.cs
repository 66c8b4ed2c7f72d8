using System.Numerics;
using Shirokage.Engine.Timing;
using BuffType = Shirokage.Game.Run.BuffDatabase.BuffType;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Run.Replays;

/// <summary>A buff taken into the run: its kind and the value it worked with.</summary>
public readonly record struct BroughtBuff(BuffType Type, int Value);

/// <summary>
/// Everything a run begins from besides its frames: the level and weapon, the buffs brought, the arena's
/// white-area parameters, the seeds of both random sources, the clocks, the fighter's running speed,
/// where the walls and the camera rig stood, and the input of the frame before the first (from which the
/// first frame's finger phases and key edges follow). <see cref="RunStarter"/> builds the run from it.
/// </summary>
public sealed record RunStart
{
    public int Level { get; init; } = 1;
    public WeaponType Weapon { get; init; }
    public IReadOnlyList<BroughtBuff> Buffs { get; init; } = [];

    /// <summary>Seed of the simulation's random source.</summary>
    public ulong Seed { get; init; }

    /// <summary>Seed of the source of what is only seen (particles).</summary>
    public ulong EffectsSeed { get; init; }
    public ClockState Clock { get; init; }
    public float MoveSpeed { get; init; }
    public int NumberOfWhiteInLevel { get; init; } = 12;
    public int MaxCircleRadius { get; init; } = 8;
    public float WhiteRatio { get; init; } = 0.8f;
    public IReadOnlyList<Vector3> Walls { get; init; } = [];
    public Vector3 CameraRig { get; init; }
    public InputSnapshot LeadIn { get; init; } = new();
}
