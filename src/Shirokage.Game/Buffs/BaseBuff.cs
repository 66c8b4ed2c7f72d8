using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Buffs;

/// <summary>
/// A consumable buff the player owns in a counted quantity. Taking it into a run uses one unit: on the
/// backend while logged in, at once offline; only a successful consumption runs <see cref="OnDone"/>
/// (effect, count, caller's notice, brought into the run), a failure runs <see cref="OnError"/> alone.
/// </summary>
public class BaseBuff
{
    /// <summary>The most units of one buff a player holds.</summary>
    public const int MaxBuffCount = 100;

    public delegate void OnConsumeAction();

    /// <summary>Picture id.</summary>
    public string? Image;
    public BuffDatabase.BuffType BuffType;

    /// <summary>Units owned.</summary>
    public int BuffCount;
    public string Name = string.Empty;
    public string Description = string.Empty;
    public int Price;

    /// <summary>Instance id of the inventory entry a consumption uses up.</summary>
    public string? HexString;
    public string BuffID = string.Empty;
    public int BuffValue;
    public bool ActiveOnRevive;
    public OnConsumeAction? OnDone;
    public OnConsumeAction? OnError;

    /// <summary>The caller's completion notice (the selection screen's).</summary>
    public OnConsumeAction? OnFinishInit;

    public BaseBuff() => ActiveOnRevive = true;

    public BaseBuff(BuffDatabase.BuffType buffType)
    {
        ActiveOnRevive = true;
        BuffType = buffType;
    }

    /// <summary>
    /// Prepares the buff for a new run: each kind builds its <see cref="OnDone"/> chain and consumes a unit.
    /// A buff of no known kind has no effect, so it consumes nothing and only tells its caller it is done:
    /// a selection screen waiting for every chosen buff must never wait forever.
    /// </summary>
    public virtual void InitializeBuffOnNewGame() => OnFinishInit?.Invoke();

    /// <summary>Applies the effect to the player's character (again, after a revive).</summary>
    public virtual void RunBuff() { }

    /// <summary>Takes the effect away; called whenever the player's character resets its run data.</summary>
    public virtual void RemoveBuff() { }

    /// <summary>
    /// Uses one unit of the inventory entry <see cref="HexString"/>. Offline nothing is sent and
    /// <see cref="OnDone"/> runs before this returns; logged in, the backend's answer decides.
    /// </summary>
    public void ConfirmBuffUsage()
    {
        var request = new ConsumeItemRequest(HexString ?? string.Empty, 1);
        if (AccountManager.Instance is not { LoggedIn: true } account)
        {
            OnDone?.Invoke();
            return;
        }
        account.Backend.ConsumeItem(request, OnConsumeDone, OnConsumeError);
    }

    /// <summary>The run's steering component, which owns the timed sequences of a revive.</summary>
    protected static PlayerController? Steering => GameManager._Instance?.Player;

    /// <summary>The player's character the effects act on.</summary>
    protected static PlayerMovement? PlayerCharacter => Steering?.playerControlled;

    /// <summary>
    /// Builds the consumption's outcome from the kind's steps in their order (success) and the caller's
    /// notice alone (failure), then consumes one unit.
    /// </summary>
    protected void ConsumeWith(params OnConsumeAction?[] steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        OnError = OnFinishInit;
        OnDone = null;
        foreach (var step in steps)
        {
            OnDone += step;
        }
        ConfirmBuffUsage();
    }

    public void ReduceBuffCount() => BuffCount = Math.Clamp(BuffCount - 1, 0, MaxBuffCount);

    /// <summary>Appends this buff to the current run's brought buffs.</summary>
    public void AddToBroughtBuffs() => GameManager._Instance?.BroughtBuffs.Add(this);

    public void OnConsumeDone(ConsumeItemAnswer result)
    {
        ArgumentNullException.ThrowIfNull(result);
        OnDone?.Invoke();
        // The entry this buff consumes from is used up while other entries still hold units: without a
        // fresh read the next consumption would name a spent instance and fail.
        if (result.RemainingUses <= 0 && BuffCount > 0)
        {
            GameManager._Instance?.UpdatePlayerInventory();
        }
    }

    public void OnConsumeError(BackendError err) => OnError?.Invoke();
}
