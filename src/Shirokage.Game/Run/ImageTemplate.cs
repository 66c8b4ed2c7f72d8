namespace Shirokage.Game.Run;

/// <summary>One entry of the picture table: a lookup id and the picture id it shows.</summary>
public readonly record struct ImageTemplate(string imageId, string? image);
