using System.Numerics;
using Shirokage.Desktop;
using Shirokage.Desktop.Embedded;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Splash;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Bench.Gallery;

/// <summary>
/// <c>gallery OUT</c>: the game as the desktop program puts it together (the embedded service on a fresh
/// data folder, the splash, the main scene) walked through every screen with a fixed seed and a fixed frame
/// time, one PNG per picture in OUT, named in the order shown (<see cref="GalleryScript"/>). Needs a
/// display: run under xvfb-run.
/// </summary>
internal static class GalleryRun
{
    public const ulong Seed = 20261222;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: gallery OUT (the folder the pictures are written to)");
            return 2;
        }
        if (!RaylibHost.HasDisplay)
        {
            Console.Error.WriteLine("gallery needs a display: run it under xvfb-run.");
            return 69;
        }
        var output = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(output);
        var home = Directory.CreateTempSubdirectory("shirokage-gallery-").FullName;
        try
        {
            var data = Path.Combine(home, "Shirokage");
            Directory.CreateDirectory(data);
            var log = new Log();
            // The other players' runs are seeded, not played: the gallery's service judges runs by plausibility alone.
            using var game = DesktopGame.Start(data, log, Seed, null, BackendTitle.DefaultId,
                () => GameService.OpenAsync(null, data, log, BackendTitle.DefaultId, verifyRuns: false));
            var service = await game.ServiceStart.ConfigureAwait(false);
            if (service is null)
            {
                Console.Error.WriteLine("The embedded service did not start.");
                return 1;
            }
            await OtherPlayers.SeedAsync(service.Address).ConfigureAwait(false);
            var script = new GalleryScript(game, output);
            RaylibHost.Run(game.World, new HostOptions
            {
                Audio = false,
                FixedFrameDelta = 1f / 60,
                BeforeFrame = script.BeforeFrame,
            });
            foreach (var line in script.Written)
            {
                Console.WriteLine(line);
            }
            foreach (var line in script.Overflowing)
            {
                Console.Error.WriteLine("overflows: " + line);
            }
            if (script.Failure is { } failure)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }
            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}

/// <summary>The gallery's pictures, in order, each set up by steps run between frames.</summary>
internal sealed class GalleryScript
{
    private const int Timeout = 900;

    /// <summary>The frames from a strike's start to the one that shows it best, per weapon; a weapon not named here is shot after <see cref="DefaultFramesIntoStrike"/>.</summary>
    private static readonly Dictionary<WeaponType, int> FramesIntoStrike = new()
    {
        [WeaponType.Waki] = 6,
        [WeaponType.Odachi] = 9,
        [WeaponType.Naginata] = 15,
        [WeaponType.Bow] = 30,
    };

    private const int DefaultFramesIntoStrike = 10;
    private readonly DesktopGame game;
    private readonly string output;
    private readonly List<Step> steps = [];
    private int index;
    private long stepStarted = -1;
    private long waitUntil;
    private int shots;

    public GalleryScript(DesktopGame game, string output)
    {
        this.game = game;
        this.output = output;
        Build();
    }

    public List<string> Written { get; } = [];

    /// <summary>Labels that did not fit their rectangles, by picture.</summary>
    public List<string> Overflowing { get; } = [];

    private string? pendingCheck;

    public string? Failure { get; private set; }

    private GameManager Run => GameManager._Instance!;

    private GamePhaseController Phases => Run.PhaseController!;

    private PlayerMovement Fighter => Run.Player!.playerControlled!;

    private sealed record Step(string Name, Func<bool>? Ready, Action? Do, int Frames, bool Shoot);

    /// <summary>Waits until <paramref name="ready"/> holds, then runs <paramref name="action"/>, then lets <paramref name="frames"/> frames pass.</summary>
    private void Then(string name, Action? action, int frames = 0, Func<bool>? ready = null) => steps.Add(new Step(name, ready, action, frames, false));

    /// <summary>Takes a picture after the steps before it.</summary>
    private void Shoot(string name) => steps.Add(new Step(name, null, null, 0, true));

    public void BeforeFrame(HostFrame frame)
    {
        if (index >= steps.Count)
        {
            frame.Close();
            return;
        }
        if (pendingCheck is { } shotName)
        {
            // The labels of the picture just drawn that ran past their rectangles.
            pendingCheck = null;
            foreach (var label in game.World.FindComponents<Label>())
            {
                if (label.DrawnFrame == game.World.Time.FrameCount && label.Overflows)
                {
                    Overflowing.Add($"{shotName}: '{label.PlainText}' ({label.SceneObject.Name} under {label.SceneObject.Transform.Parent?.SceneObject.Name})");
                }
            }
        }
        var step = steps[index];
        if (stepStarted < 0)
        {
            stepStarted = frame.Number;
            waitUntil = -1;
        }
        if (waitUntil < 0)
        {
            if (step.Ready is { } ready && !ready())
            {
                if (frame.Number - stepStarted > Timeout)
                {
                    Failure = $"'{step.Name}' never became ready.";
                    frame.Close();
                }
                return;
            }
            if (step.Shoot)
            {
                shots++;
                var path = Path.Combine(output, $"{shots:D2}-{step.Name}.png");
                frame.SaveScreenshot(path);
                Written.Add(path);
                pendingCheck = step.Name;
            }
            step.Do?.Invoke();
            waitUntil = frame.Number + step.Frames;
        }
        if (frame.Number >= waitUntil)
        {
            index++;
            stepStarted = -1;
        }
    }

    private bool MainMenuShown => game.World.Scenes.GetScene(SplashScene.Name) is null && GameManager._Instance is { PhaseController: { } p }
        && p.currPhase == Phase.MainMenu && p.MainMenuUI!.UIGroup!.Alpha >= 1;

    private void Build()
    {
        // The first start: the splash asks how to play.
        Then("splash", null, 150);
        Shoot("splash-login");
        // Signed in with Google (the service's stand-in asks for the account's name), so the shop can sell.
        Then("google", () => game.Splash!.GoogleChoice.Click(), 30);
        Then("account", () =>
        {
            var box = PopUpManager.Instance!.TextBoxElement!;
            box.InputField!.Text = "ronin@example.org";
            box.ConfirmButton!.Click();
        }, 30, () => PopUpManager.Instance?.TextBoxElement is { SceneObject.ActiveSelf: true });
        Then("menu", () => AccountManager.Instance!.ChangeDisplayName("Ronin"), 40, () => MainMenuShown);
        Shoot("main-menu");

        // Buffs in hand: the run opens on the buff selection.
        Then("buffs", () =>
        {
            foreach (var buff in Run.BuffsList)
            {
                buff.BuffCount = 2;
            }
            Run.StartNewGame();
        }, 50);
        Shoot("buff-selection");
        Then("back", () =>
        {
            foreach (var buff in Run.BuffsList)
            {
                buff.BuffCount = 0;
            }
            Phases.ChangePhase(Phase.MainMenu);
        }, 40);

        // Level 1 as it opens.
        Then("play", () => Run.StartNewGame(), 70);
        Shoot("level-1");

        // Each weapon of the table in the middle of its strike, on an empty arena, in weapon-page order.
        foreach (var definition in WeaponDefinitions.Table.All)
        {
            var weapon = definition.Type;
            var framesIn = FramesIntoStrike.GetValueOrDefault(weapon, DefaultFramesIntoStrike);
            Then("arm-" + definition.TextName, () =>
            {
                Fighter.MaxHealth = Fighter.Health = 1_000_000;
                Run.ResetArena();
                Run.Player!.Enabled = false;
                Fighter.Transform.Position = new Vector3(-3, 1, -2);
                Fighter.InitializeWeapon(weapon, false);
            }, 20);
            Then("strike-" + definition.TextName, () => Fighter.Attack(Vector3.UnitX, null), framesIn);
            Shoot("strike-" + definition.TextName.ToLowerInvariant());
        }

        // An enemy winding up at the fighter on the dark floor.
        Then("wind-up", () =>
        {
            Fighter.InitializeWeapon(WeaponType.Waki, false);
            Run.GoToLevel(3);
        }, 30);
        Then("approach", () =>
        {
            var enemy = Run.EnemyList[0].ControlledPlayer!;
            var at = enemy.Transform.Position;
            Fighter.Transform.Position = at + (enemy.Transform.Forward * 2.2f);
        }, 24);
        Shoot("enemy-wind-up");

        // A level-20 crowd round the fighter standing on white cover.
        Then("crowd", () => Run.GoToLevel(20), 20);
        // Once the level's banner has gone.
        Then("cover", () => Fighter.Transform.Position = WhiteSpotNearCentre(), 110);
        Shoot("level-20-crowd");

        // A fresh run that ends in a death, slowed, then its results.
        Then("new-run", () =>
        {
            Run.CreateFirstArena();
            Phases.ChangePhase(Phase.MainMenu);
        }, 30);
        Then("run", () => Run.StartNewGame(), 90);
        Then("death", () =>
        {
            Run.Player!.Enabled = false;
            Fighter.MaxHealth = Fighter.Health = 1;
            Run.EnemiesKilled = 3;
            Run.HighestCombo = 2;
            Fighter.Damaged(99, Vector3.UnitZ, null);
        }, 12);
        Shoot("death-slow-motion");
        Then("results", null, 60, () => Phases.currPhase == Phase.GameOver && Phases.GameOverUI!.UIGroup!.Alpha >= 1);
        Shoot("results");

        // The shop: the buff shop with a cart, the weapon page, the special shop with the store's sheet.
        Then("to-menu", () =>
        {
            Run.CreateFirstArena();
            Phases.ChangePhase(Phase.MainMenu);
        }, 40);
        Then("shop", () => Phases.ChangePhase(Phase.Shop), 40);
        Then("cart", () =>
        {
            // The cheapest buff into the cart, as its plus button does, as far as the souls earned allow.
            var cheapest = Phases.ShopUI!.UpgradeUI!.ListOfUpgrades!.MinBy(static r => r.buffAssigned!.Price)!;
            cheapest.CartChangeNum(1);
        }, 20);
        Shoot("buff-shop-cart");
        Then("weapons", () => Phases.ShopUI!.ChangeToWeapon(), 50);
        Shoot("weapon-page");
        Then("special", () =>
        {
            Phases.ShopUI!.ChangeToUpgrade();
        }, 40);
        Then("special-open", () => Phases.ShopUI!.UpgradeUI!.OpenSpecialShop(), 40, () => Phases.ShopUI!.UpgradeUI!.SpecialShop is { Currencies.Count: > 0 });
        Then("sheet", () =>
        {
            var special = Phases.ShopUI!.UpgradeUI!.SpecialShop!;
            special.Currencies![0].theButton!.Click();
        }, 20, null);
        Shoot("special-shop-sheet");
        Then("sheet-close", () => game.Online!.Store.Sheet!.CancelButton!.Click(), 20);

        // The leaderboard with a row's details.
        Then("board-menu", () =>
        {
            Phases.ShopUI!.UpgradeUI!.SpecialShop!.EndUI();
            Phases.ChangePhase(Phase.MainMenu);
        }, 40);
        Then("board", () => Phases.ChangePhase(Phase.Leaderboard), 30);
        Then("detail", () =>
        {
            var rows = Phases.LeaderboardUI!.ElementList.Where(static r => r.RowEnabled).ToList();
            game.World.UI.SetSelected(rows[Math.Min(2, rows.Count - 1)].SceneObject.GetComponent<Button>());
        }, 40, () => Phases.LeaderboardUI!.ElementList.Exists(static r => r.RowEnabled));
        Shoot("leaderboard-detail");

        // The settings over the main menu.
        Then("settings-menu", () => Phases.LeaderboardUI!.GoToMainMenu(), 40);
        Then("settings", () => SettingUIManager.Instance!.ShowSettings(), 40);
        Shoot("settings");
    }

    private Vector3 WhiteSpotNearCentre()
    {
        for (var r = 0f; r < 14; r += 0.5f)
        {
            for (var a = 0; a < 360; a += 15)
            {
                var p = new Vector3(r * MathF.Cos(a * MathF.PI / 180), 1, -2 + (r * MathF.Sin(a * MathF.PI / 180)));
                if (Run.CheckPositionHidden(p))
                {
                    return p;
                }
            }
        }
        return new Vector3(0, 1, -2);
    }
}
