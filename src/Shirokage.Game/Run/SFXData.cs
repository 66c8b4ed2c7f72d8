using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;

namespace Shirokage.Game.Run;

/// <summary>One effect: its source template and how many copies are made so it can overlap itself.</summary>
public readonly record struct SFXData(SFX SFXID, Template<AudioSource>? AudioObject, int PooledCount);
