using Shirokage.Backend.Contracts;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Buffs;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Play;

namespace Shirokage.Game.Tests.Buffs;

/// <summary>
/// The real main scene headless, offline or logged in with a <see cref="GameDataService"/>, with the
/// pop-ups and a special shop that records what the start-up asks of it.
/// </summary>
internal sealed class BuffRunGame
{
    /// <param name="online">Logs in with a backend double set up by this; offline when null.</param>
    public BuffRunGame(Action<GameDataService>? online = null, Action<Engine.GameWorld>? beforeLoad = null)
    {
        Main = new MainSceneGame(world =>
        {
            PopUps = PopUpLayout.Create(world);
            if (online is not null)
            {
                Backend = new GameDataService(world.Dispatcher);
                online(Backend);
                world.CreateObject("Account").AddComponent(new AccountManager { Backend = Backend.Client, LoggedIn = true });
            }
            beforeLoad?.Invoke(world);
        });
    }

    public MainSceneGame Main { get; }
    public GameDataService? Backend { get; private set; }
    public PopUpManager PopUps { get; private set; } = null!;
    /// <summary>The scene's own special shop, which the catalog fills.</summary>
    public SpecialShopManager SpecialShop => Main.Game.World.FindComponent<SpecialShopManager>(includeInactive: true)!;
    public GameManager Run => Main.Run;
    public BuffSelectManager Selection => Main.Phases.BuffUI!;

    /// <summary>The shown message of the plain pop-up, or null when none is up.</summary>
    public string? PopUpText => PopUps.NormalTextElement is { SceneObject.ActiveSelf: true } element ? element.DisplayText?.Text : null;

    public BaseBuff Buff(BuffDatabase.BuffType type) => Run.BuffsList.Single(b => b.BuffType == type);

    /// <summary>The selection row of the buff.</summary>
    public ToggleUIElement Row(BuffDatabase.BuffType type) => Selection.BuffsOwned!.Single(r => r.buffData.BuffType == type).ToggleElement;

    public Toggle Toggle(BuffDatabase.BuffType type) => Row(type).ToggleButton!;

    /// <summary>Gives the player units of buffs (offline, as the shop's cart would).</summary>
    public void Own(params (BuffDatabase.BuffType Type, int Count)[] owned)
    {
        foreach (var (type, count) in owned)
        {
            Buff(type).BuffCount = count;
        }
    }

    /// <summary>From the menu to the selection screen, its fade done.</summary>
    public void OpenSelection()
    {
        Main.StartRun();
        Assert.Equal(GamePhaseController.Phase.BuffSelection, Main.Phases.currPhase);
    }

    /// <summary>A finger's tap in the middle of the widget.</summary>
    public void Tap(Engine.Core.SceneObject widget)
    {
        var centre = UIRect.RectOf(widget).Center;
        Main.Finger.Press(centre);
        Main.Game.Step();
        Main.Finger.Release();
        Main.Game.Step();
    }

    public bool Sounding(SFX effect) => Main.Scene.Audio.SFXList[effect].PooledObject.Exists(static s => s.IsPlaying);

    /// <summary>A buff of the game's own table, not yet in the run's list.</summary>
    public static BaseBuff FromTable(BuffDatabase.BuffType type) =>
        GameManager.CreateBuff(Content.Buffs.BuffContent.Build().BuffsData.Single(d => d.Type == type));

    public static InventoryItem Entry(string itemId, string instanceId, int? uses = 1) => new(itemId, instanceId, uses);
}
