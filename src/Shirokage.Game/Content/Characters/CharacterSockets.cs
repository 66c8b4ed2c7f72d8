namespace Shirokage.Game.Content.Characters;

/// <summary>The attachment points every character figure carries; the weapon table names them.</summary>
public static class CharacterSockets
{
    /// <summary>The sword hand, in front of the figure's right side.</summary>
    public const string RightHand = "RightHand";

    /// <summary>The off hand; the bow is held here.</summary>
    public const string LeftHand = "LeftHand";

    /// <summary>Between the shoulders: a long blade carried across the back.</summary>
    public const string Back = "Back";

    /// <summary>The left hip: a sheath.</summary>
    public const string Hip = "Hip";

    /// <summary>Every socket with its place in the figure's frame (y up from the feet, +z forward).</summary>
    public static IReadOnlyList<(string Name, System.Numerics.Vector3 LocalPosition)> All { get; } =
    [
        (RightHand, new(0.45f, 1.05f, 0.3f)),
        (LeftHand, new(-0.45f, 1.05f, 0.3f)),
        (Back, new(0, 1.45f, -0.3f)),
        (Hip, new(-0.3f, 0.95f, 0.05f)),
    ];
}
