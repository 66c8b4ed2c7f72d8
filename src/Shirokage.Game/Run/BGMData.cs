using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;

namespace Shirokage.Game.Run;

/// <summary>One music track and its source template.</summary>
public readonly record struct BGMData(BGM BGMID, Template<AudioSource>? AudioObject);
