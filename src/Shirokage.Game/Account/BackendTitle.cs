namespace Shirokage.Game.Account;

/// <summary>The build's backend title: every login names it, and the service refuses any other.</summary>
public static class BackendTitle
{
    /// <summary>Equal to the service's configured title id (its default is the same text).</summary>
    public const string Id = "SHIROKAGE";
}
