namespace Shirokage.Backend.Runs.Verification;

/// <summary>Why a reported run was not verified; the metrics count refusals by these names.</summary>
internal enum VerificationRefusal
{
    /// <summary>The report came without the run's record (the game lost it).</summary>
    NoRecord,

    /// <summary>The record cannot be read: damaged, cut short, not a record, or of another game version.</summary>
    Damaged,

    /// <summary>The record names another run or another player, or begins otherwise than the service started the run.</summary>
    OtherRun,

    /// <summary>The record's weapon is not the reported one, or one the player has not unlocked.</summary>
    Weapon,

    /// <summary>The record brings buffs the player did not consume for the run.</summary>
    Buffs,

    /// <summary>The record lasts longer than the run's time on the service's clock explains.</summary>
    Length,

    /// <summary>Replayed, the run did not end, or ended with other figures than the reported ones.</summary>
    Claim,

    /// <summary>The replay needed more processor time than a replay may take.</summary>
    Budget,

    /// <summary>Every verifier was busy and the queue full.</summary>
    Busy,
}
