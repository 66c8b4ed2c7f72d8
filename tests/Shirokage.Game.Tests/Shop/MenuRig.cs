using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Buffs;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.Support;
using Shirokage.Game.Tests.Play;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Shop;

/// <summary>
/// The real main scene with the pop-up service and an account manager on a scripted backend, the buff
/// list filled from the static buff table, as the start-up reads would. <see cref="LogIn"/> marks the
/// player logged in as a finished login would.
/// </summary>
public sealed class MenuRig
{
    public const string PlayerId = "PLAYER1";

    public MenuRig()
    {
        ScriptedBackend? backend = null;
        AccountManager? account = null;
        PopUpManager? popUps = null;
        Main = new MainSceneGame(world =>
        {
            popUps = PopUpLayout.Create(world);
            backend = new ScriptedBackend(world.Dispatcher);
            var owner = new SceneObject(world, "AccountManager");
            account = owner.AddComponent(new AccountManager { Backend = backend });
            world.Spawn(owner);
        });
        Backend = backend!;
        Account = account!;
        PopUps = popUps!;
        foreach (var record in Main.Scene.Tables.BuffData.BuffsData)
        {
            if (!Run.BuffsList.Exists(b => b.BuffID == record.BuffID))
            {
                Run.BuffsList.Add(GameManager.CreateBuff(record));
            }
        }
        Buffs.InitUpgradeUI();
    }

    public MainSceneGame Main { get; }
    public ScriptedBackend Backend { get; }
    public AccountManager Account { get; }
    public PopUpManager PopUps { get; }
    public GameManager Run => Main.Run;
    public GamePhaseController Phases => Main.Phases;
    public ShopManager Shop => Phases.ShopUI!;
    public UpgradeUIManager Buffs => Shop.UpgradeUI!;
    public WeaponsUIManager Weapons => Shop.WeaponUI!;

    public void LogIn()
    {
        Account.lastLoginResult = AccountRig.LoginAnswer(PlayerId);
        Account.LoggedIn = true;
    }

    public BaseBuff Buff(string id) => Run.BuffsList.Single(b => b.BuffID == id);

    public UpgradeUIElement RowOf(string id) => Buffs.ListOfUpgrades!.Single(r => r.buffAssigned!.BuffID == id);

    /// <summary>Opens the shop from the main menu on the buff panel or the weapon panel and lets the screens settle.</summary>
    public void OpenShop(bool onUpgrade = true)
    {
        Shop.OnUpgrade = onUpgrade;
        Phases.ChangePhase(Phase.Shop);
        Main.Game.RunFor(0.5f);
    }

    public bool Sounding(SFX effect) => Main.Scene.Audio.SFXList[effect].PooledObject.Exists(static s => s.IsPlaying);

    /// <summary>The text of the pop-up that is showing or fading in, or null.</summary>
    public string? ShownPopUp() =>
        new PopUpElement[] { PopUps.NormalTextElement!, PopUps.ConfirmCancelElement!, PopUps.TextBoxElement! }
            .SingleOrDefault(e => e.SceneObject.ActiveSelf && e.CanvasAlphaTarget > 0.1f)?.DisplayText!.Text;

    /// <summary>Answers the one pending call of the operation and runs the frame that delivers it.</summary>
    public void Succeed(string operation, object answer)
    {
        Backend.Pending(operation).Succeed(answer);
        Main.Game.Step();
    }

    public void Fail(string operation, BackendErrorCode code = BackendErrorCode.ServiceUnavailable, string message = "refused")
    {
        Backend.Pending(operation).Fail(BackendError.From(code, message, message + " (report)"));
        Main.Game.Step();
    }
}
