using Shirokage.Engine.Sequences;
using Shirokage.Game.Audio;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Buffs;

/// <summary>
/// One revive per run: while armed it takes over the player character's death, and 1.5 s later brings the
/// character back where it fell with full health, the other buffs applied again and one second of
/// invulnerability. Its sequences belong to the steering component, so resetting the character's run
/// data (which stops them) disarms it.
/// </summary>
public sealed class RetryBuff : BaseBuff
{
    /// <summary>Game time from the death to the revive sound.</summary>
    public const float SoundDelay = 0.5f;

    /// <summary>Game time from the revive sound to the character standing again.</summary>
    public const float RiseDelay = 1f;

    /// <summary>How long the revived character cannot be hurt.</summary>
    public const float InvulnerableTime = 1f;

    /// <summary>The character's death handler saved while the revive is armed.</summary>
    public PlayerMovement.OnDieFunc? oldDeathFunc;

    public RetryBuff()
        : base(BuffDatabase.BuffType.Retry)
    {
    }

    public override void InitializeBuffOnNewGame()
    {
        ActiveOnRevive = false;
        ConsumeWith(SetDeathDelegates, OnFinishInit, AddToBroughtBuffs, ReduceBuffCount);
    }

    /// <summary>Arms the revive: the character's death now comes here.</summary>
    public void SetDeathDelegates()
    {
        if (PlayerCharacter is not { } character)
        {
            return;
        }
        // Armed twice, the saved handler must stay the run's own, or a death would revive for ever.
        if (character.OnDie != OverrideOnPlayerDeath)
        {
            oldDeathFunc = character.OnDie;
        }
        character.OnDie = OverrideOnPlayerDeath;
    }

    /// <summary>The character died while armed: the run goes on and the revive begins.</summary>
    public void OverrideOnPlayerDeath()
    {
        if (GameManager._Instance is { } run)
        {
            foreach (var buff in run.BroughtBuffs.ToArray())
            {
                if (!buff.ActiveOnRevive)
                {
                    run.GameUIManager?.RemoveBuffFromList(buff.BuffType);
                }
            }
        }
        if (Steering is not { } steering)
        {
            return;
        }
        steering.Enabled = false;
        steering.StartSequence(RevivePlayerWait());
    }

    public IEnumerator<Wait> RevivePlayerWait()
    {
        yield return Wait.Seconds(SoundDelay);
        if (PlayerCharacter is { } character)
        {
            AudioManager.Instance?.PlaySFX(SFX.Revive, character.Transform.Position, 0);
            character.ReviveParticle?.Play();
        }
        yield return Wait.Seconds(RiseDelay);
        // Reviving resets the character, which stops this very sequence after this step: what follows
        // still runs, nothing after the next wait would.
        RevivePlayer();
        if (Steering is { } steering)
        {
            steering.Enabled = true;
        }
        ResetDeathFunc();
    }

    public void RevivePlayer()
    {
        if (PlayerCharacter is not { } character)
        {
            return;
        }
        character.InitializeMainData();
        foreach (var buff in GameManager._Instance?.BroughtBuffs.ToArray() ?? [])
        {
            buff.RunBuff();
        }
        Steering?.StartSequence(InvunerablePoint());
    }

    public IEnumerator<Wait> InvunerablePoint()
    {
        if (PlayerCharacter is not { } character)
        {
            yield break;
        }
        character.Invunerable = true;
        character.DisplayRenderer(false);
        yield return Wait.Seconds(InvulnerableTime);
        character.Invunerable = false;
        character.DisplayRenderer(true);
    }

    /// <summary>Gives the character its run's death handler back: from now on a death ends the run.</summary>
    public void ResetDeathFunc()
    {
        if (PlayerCharacter is { } character && oldDeathFunc is not null)
        {
            character.OnDie = oldDeathFunc;
        }
        oldDeathFunc = null;
    }

    public override void RemoveBuff()
    {
        Steering?.StopSequences();
        ResetDeathFunc();
    }
}
