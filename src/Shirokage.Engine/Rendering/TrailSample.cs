using System.Numerics;

namespace Shirokage.Engine.Rendering;

/// <summary>Where the blade's base and tip were at one moment (game time).</summary>
public readonly record struct TrailSample(Vector3 Base, Vector3 Tip, double Time);
