namespace Shirokage.Game.Account;

/// <summary>The build's backend title: every login names it, and the service refuses any other.</summary>
public static class BackendTitle
{
    /// <summary>The default of the game's title id setting, equal to the default of the service's own.</summary>
    public const string DefaultId = "SHIROKAGE";
}
