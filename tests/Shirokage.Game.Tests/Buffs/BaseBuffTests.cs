using Shirokage.Game.Buffs;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Character;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Buffs;

public sealed class BaseBuffTests
{
    /// <summary>
    /// BuffValue and Price differ from each other and from zero, so a field copied from the wrong
    /// place shows up in the comparison.
    /// </summary>
    private static BuffData Record(BuffDatabase.BuffType type) => new()
    {
        BuffID = "buff.doubledamage",
        Type = type,
        UIImage = "DoubleDamageIcon",
        Price = 150,
        Name = "Double Damage",
        Description = "Every hit deals twice the damage.",
        BuffValue = 200,
        ShowOffline = true,
    };

    [Fact]
    public void CreateBuff_CopiesTheRecord_WithNoUnitsOwned()
    {
        var buff = GameManager.CreateBuff(Record(BuffDatabase.BuffType.DoubleDamage));

        Assert.Equal(BuffDatabase.BuffType.DoubleDamage, buff.BuffType);
        Assert.Equal(("buff.doubledamage", "DoubleDamageIcon", 150, 200), (buff.BuffID, buff.Image, buff.Price, buff.BuffValue));
        Assert.Equal(("Double Damage", "Every hit deals twice the damage."), (buff.Name, buff.Description));
        Assert.Equal(0, buff.BuffCount);
        Assert.True(buff.ActiveOnRevive);
        Assert.True(new BaseBuff(BuffDatabase.BuffType.None).ActiveOnRevive);
    }

    [Fact]
    public void Offline_ConsumptionRunsTheChainInOrder_BeforeItReturns()
    {
        var game = new HeadlessGame();
        var run = game.Spawn<GameManager>("Run");
        var buff = GameManager.CreateBuff(Record(BuffDatabase.BuffType.DoubleDamage));
        buff.BuffCount = 2;
        var steps = new List<string>();
        buff.OnFinishInit = () => steps.Add($"notified with {buff.BuffCount}");
        buff.OnDone = () => steps.Add("effect");
        // Adding to a delegate appends its current targets, so the order of these lines is the
        // order of execution. OnFinishInit must be assigned before it is appended, as a later
        // assignment would not reach the combined delegate.
        buff.OnDone += buff.ReduceBuffCount;
        buff.OnDone += buff.OnFinishInit;
        buff.OnDone += buff.AddToBroughtBuffs;
        buff.OnError = buff.OnFinishInit;

        buff.ConfirmBuffUsage();

        // The notice reads the count when it runs, so "notified with 1" proves that the reduction
        // from 2 came before it.
        Assert.Equal(["effect", "notified with 1"], steps);
        Assert.Equal(1, buff.BuffCount);
        Assert.Equal([buff], run.BroughtBuffs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoggedIn_ConsumptionWaitsForTheBackend_AndOnlySuccessBringsTheBuff(bool instanceOwned)
    {
        var arena = new CharacterArena();
        var backend = arena.LogIn();
        var buff = GameManager.CreateBuff(Record(BuffDatabase.BuffType.DoubleDamage));
        buff.BuffCount = 1;
        buff.HexString = "instance-7";
        if (instanceOwned)
        {
            backend.Inventory["instance-7"] = 1;
        }
        var notices = 0;
        buff.OnFinishInit = () => notices++;
        buff.OnDone = buff.ReduceBuffCount;
        buff.OnDone += buff.OnFinishInit;
        buff.OnDone += buff.AddToBroughtBuffs;
        buff.OnError = buff.OnFinishInit;

        buff.ConfirmBuffUsage();
        Assert.Equal((0, 1), (notices, buff.BuffCount));
        arena.Step();

        Assert.Equal(1, notices);
        Assert.Equal(instanceOwned ? 0 : 1, buff.BuffCount);
        Assert.Equal(instanceOwned, arena.Run.BroughtBuffs.Contains(buff));
        // The consumption is the buff's only call; the run's start-up read of the player data comes with the first frame after the login.
        Assert.Equal(["ConsumeItem", "ReadPlayerData"], backend.Calls);
        Assert.Equal(instanceOwned ? 0 : -1, backend.Inventory.GetValueOrDefault("instance-7", -1));
    }

    /// <summary>
    /// The result is count - 1 held within 0 to 100: 0 would become -1 and stays 0, 5 becomes 4,
    /// and 150 would become 149 and is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(150, 100)]
    public void ReduceBuffCount_StaysWithinZeroToOneHundred(int count, int after)
    {
        var buff = new BaseBuff { BuffCount = count };

        buff.ReduceBuffCount();

        Assert.Equal(after, buff.BuffCount);
    }
}
