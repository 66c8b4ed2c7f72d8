using Shirokage.Engine.Preferences;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Weapons;

namespace Shirokage.Game.Screens;

/// <summary>How a stored whole number is read.</summary>
public enum PreferenceKind
{
    /// <summary>1 is true, anything else false; written as 1 or 0.</summary>
    Flag,

    /// <summary>A count or a best value.</summary>
    Number,

    /// <summary>One of a few numbered choices.</summary>
    Choice,
}

/// <summary>
/// One value kept in the device's preference store. Every reader and writer goes through its key here, so
/// the name, the default and the meaning of a value cannot drift apart between screens.
/// </summary>
public sealed class PreferenceKey
{
    internal PreferenceKey(string name, PreferenceKind kind, int? defaultValue)
    {
        Name = name;
        Kind = kind;
        Default = defaultValue;
    }

    public string Name { get; }
    public PreferenceKind Kind { get; }

    /// <summary>What a read of an absent key answers; null where the reader supplies it.</summary>
    public int? Default { get; }

    /// <summary>The stored value, or the table's default.</summary>
    public int Read(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (Default is not { } fallback)
        {
            throw new InvalidOperationException($"Preference '{Name}' has no fixed default; pass the reader's default.");
        }
        return store.GetInt(Name, fallback);
    }

    /// <summary>The stored value, or <paramref name="defaultValue"/> for a key whose default depends on the reader.</summary>
    public int Read(PreferenceStore store, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(Name, defaultValue);
    }

    /// <summary>True only when exactly 1 is stored (or the default is 1).</summary>
    public bool ReadFlag(PreferenceStore store) => Read(store) == 1;

    public void Write(PreferenceStore store, int value)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(Name, value);
    }

    public void WriteFlag(PreferenceStore store, bool value) => Write(store, value ? 1 : 0);

    public override string ToString() => Name;
}

/// <summary>Every value the game keeps on the device: key, kind and the default of a read.</summary>
public static class PreferenceKeys
{
    /// <summary>1 = sound on, 0 = muted.</summary>
    public static readonly PreferenceKey Music = new("Music", PreferenceKind.Flag, 1);

    /// <summary>Frame-rate choice: 0 = 30 per second, 1 = 60, any other value = no practical limit.</summary>
    public static readonly PreferenceKey FPS = new("FPS", PreferenceKind.Choice, 1);

    /// <summary>1 = a login has completed since the last log-out: the splash screen logs in by itself.</summary>
    public static readonly PreferenceKey AlreadyRun = new("AlreadyRun", PreferenceKind.Flag, 0);

    /// <summary>1 = the automatic login at start uses Google sign-in instead of the device login.</summary>
    public static readonly PreferenceKey UsesAnotherGoogleAccount = new("UsesAnotherGoogleAccount", PreferenceKind.Flag, 0);

    /// <summary>1 = the naginata is unlocked (each weapon's flag is its unlock rule's).</summary>
    public static readonly PreferenceKey NagiUnlock = WeaponUnlockRule.Naginata.Preference;

    /// <summary>1 = the odachi is unlocked.</summary>
    public static readonly PreferenceKey OdachiUnlock = WeaponUnlockRule.Odachi.Preference;

    /// <summary>1 = the bow is unlocked.</summary>
    public static readonly PreferenceKey BowUnlock = WeaponUnlockRule.Bow.Preference;

    /// <summary>Best kill count of runs with buffs.</summary>
    public static readonly PreferenceKey HighScore = new("HighScore", PreferenceKind.Number, 0);

    /// <summary>Best kill count of runs without buffs.</summary>
    public static readonly PreferenceKey CHighScore = new("C" + "HighScore", PreferenceKind.Number, 0);

    /// <summary>Highest level reached in runs with buffs.</summary>
    public static readonly PreferenceKey HighWave = new("HighWave", PreferenceKind.Number, 0);

    /// <summary>Highest level reached in runs without buffs.</summary>
    public static readonly PreferenceKey CHighWave = new("C" + "HighWave", PreferenceKind.Number, 0);

    /// <summary>The player's number of plays as last read from the backend; the game never counts it up.</summary>
    public static readonly PreferenceKey DeathCount = new("DeathCount", PreferenceKind.Number, 0);

    /// <summary>Eligible game overs left until the next video advert; the default is the game-over screen's interval.</summary>
    public static readonly PreferenceKey AdCounter = new("AdCounter", PreferenceKind.Number, null);

    /// <summary>The whole table, in one place.</summary>
    public static IReadOnlyList<PreferenceKey> All { get; } =
    [
        Music, FPS, AlreadyRun, UsesAnotherGoogleAccount, .. WeaponDefinitions.Table.UnlockRules.Select(static r => r.Preference),
        HighScore, CHighScore, HighWave, CHighWave, DeathCount, AdCounter,
    ];

    /// <summary>The best-kill key of a run's kind: clean runs (no buff brought) keep their own.</summary>
    public static PreferenceKey HighScoreFor(bool clean) => clean ? CHighScore : HighScore;

    /// <summary>The best-level key of a run's kind.</summary>
    public static PreferenceKey HighWaveFor(bool clean) => clean ? CHighWave : HighWave;
}
