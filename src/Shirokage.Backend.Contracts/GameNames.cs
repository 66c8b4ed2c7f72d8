namespace Shirokage.Backend.Contracts;

/// <summary>The one virtual currency: souls.</summary>
public static class VirtualCurrencies
{
    public const string Souls = "SL";
}

public static class StatisticNames
{
    /// <summary>Best kill count of runs with buffs.</summary>
    public const string Score = "Score";

    /// <summary>Best kill count of runs without buffs.</summary>
    public const string CleanScore = "CleanScore";
}

public static class TitleDataKeys
{
    public const string PlayerMovementValue = "PlayerMovementValue";
}

public static class PlayerDataKeys
{
    public const string CurrentWeapon = "CURRWEAPON";
    public const string NaginataUnlock = "NagiUnlock";
    public const string OdachiUnlock = "OdachiUnlock";
    public const string BowUnlock = "BowUnlock";
    public const string BestKillsWithBuffs = "HSCORE";
    public const string BestKillsClean = "C_HSCORE";
    public const string BestWaveWithBuffs = "HWAVE";
    public const string BestWaveClean = "C_HWAVE";
    public const string DeathCounter = "DEATHCOUNTER";
}

public static class ServerFunctionNames
{
    /// <summary>Credits the souls a run earned and keeps the best kill statistics; answers the souls.</summary>
    public const string CalculateEndGame = "CalculateEndGame";

    /// <summary>Draws a buff from the drop table by the run's level, grants it, answers its item id or nothing.</summary>
    public const string RunDropTable = "RunDropTable";

    /// <summary>The argument both functions carry: the id of the run the service started (<see cref="StartRunAnswer.RunId"/>).</summary>
    public const string RunIdArgument = "RunId";

    /// <summary>
    /// The argument of "CalculateEndGame" that carries the run's record (its file bytes, compressed, in
    /// base64): the service replays it and grants what the replay shows. Left out when the record was lost.
    /// </summary>
    public const string RecordArgument = "Record";
}

/// <summary>How the game tells catalog items apart: by item id alone, with ordinal, case-sensitive prefixes.</summary>
public static class CatalogConventions
{
    public const string SoulPackPrefix = "souls";
    public const string BundlePrefix = "bundle";
    public const string StartBundleId = "bundle.startbundle";
    public const string NoAdsId = "noads";

    public static bool IsSoulPack(string itemId) => itemId.StartsWith(SoulPackPrefix, StringComparison.Ordinal);

    public static bool IsBundle(string itemId) => !IsSoulPack(itemId) && itemId.StartsWith(BundlePrefix, StringComparison.Ordinal);
}
