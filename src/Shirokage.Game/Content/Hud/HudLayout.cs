using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Buffs;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Hud;

/// <summary>
/// The HUD on a band of its own along the top, opaque ink with a red rule under it: the pause button and
/// the three counters (level, enemies left, kills), and under them the buffs brought into the run, the
/// health pips and the combo counter. The play camera frames the arena below the band, so nothing of play
/// is under it. The level banner crosses the upper arena as each level opens. Only the pause button takes
/// the pointer; drags anywhere else steer the fighter. The pause panel is a page of its own above the HUD.
/// </summary>
public static class HudLayout
{
    public const string LevelCaption = "LEVEL";
    public const string EnemiesCaption = "ENEMIES";
    public const string KillsCaption = "KILLS";
    public const string PausedTitle = "PAUSED";
    public const string PausedHint = "Time stands still until you return.";
    public const string ContinueText = "CONTINUE";
    public const string MainMenuText = "MAIN MENU";

    /// <summary>Icon slots of the buff row: one for every kind of buff.</summary>
    public const int BuffSlots = 4;

    /// <summary>Height of the HUD's band at the top of the canvas; the arena is framed below it.</summary>
    public const float BandHeight = 340;

    /// <summary>Where the band ends, in canvas units from the bottom (y up).</summary>
    public const float BandBottom = 1920 - BandHeight;

    /// <summary>Centres of the counters' values in canvas units (y up): level, enemies, kills.</summary>
    public static readonly IReadOnlyList<Vector2> CounterCentres = [new(330, 1920 - 118), new(610, 1920 - 118), new(890, 1920 - 118)];

    /// <summary>Centres of the health pips: left, centre, right.</summary>
    public static readonly IReadOnlyList<Vector2> PipCentres = [new(470, 1920 - 288), new(540, 1920 - 288), new(610, 1920 - 288)];

    /// <summary>The combo counter's centre, under the kills it counts.</summary>
    public static readonly Vector2 ComboCentre = new(890, 1920 - 276);

    public static readonly Vector2 PauseButtonCentre = new(100, 1920 - 110);
    public static readonly Vector2 PauseButtonSize = new(120, 120);
    public static readonly Vector2 BannerCentre = new(540, 1300);
    public static readonly Vector2 BuffRowCentre = new(200, 1920 - 288);
    public static readonly Vector2 PanelButtonSize = new(640, 120);
    public static readonly Vector2 ContinueCentre = new(540, 820);
    public static readonly Vector2 MainMenuCentre = new(540, 660);

    private const float PipSize = 46;
    private const float SlotSize = 76;
    private const float SlotSpacing = 86;

    private static readonly Vector2 BottomLeft = Vector2.Zero;

    /// <summary>Builds the HUD and its pause panel under <paramref name="canvas"/>, wired to the HUD's operations.</summary>
    public static HudWidgets Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        var group = MenuWidgets.ScreenRoot(canvas, "GameplayUI");
        // Hidden until play begins.
        group.Alpha = 0;
        var root = group.SceneObject;

        MenuWidgets.Band(root, "Band", 1920 - (BandHeight / 2), BandHeight, palette.Black);
        MenuWidgets.Band(root, "BandRule", BandBottom + 3, 6, palette.Accent);

        var pause = MenuWidgets.Button(root, "PauseButton", string.Empty, BottomLeft, PauseButtonCentre, PauseButtonSize, palette.Black.WithAlpha(0.85f), palette.White, 40);
        MenuWidgets.Rectangle(pause.SceneObject, "Edge", new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(PauseButtonSize.X, 8), palette.Accent);
        MenuWidgets.Rectangle(pause.SceneObject, "BarLeft", new Vector2(0.5f, 0.5f), new Vector2(-17, 4), new Vector2(16, 52), palette.White);
        MenuWidgets.Rectangle(pause.SceneObject, "BarRight", new Vector2(0.5f, 0.5f), new Vector2(17, 4), new Vector2(16, 52), palette.White);

        var level = Counter(root, "Level", LevelCaption, CounterCentres[0], palette);
        var enemies = Counter(root, "EnemyCount", EnemiesCaption, CounterCentres[1], palette);
        var kills = Counter(root, "EnemyKilled", KillsCaption, CounterCentres[2], palette);

        var health = Pips(root, palette);
        var (buffPanel, holders) = BuffRow(root, palette);
        var (banner, bannerText) = Banner(root, palette);
        var combo = Combo(root, palette);
        var (panel, resume, menu) = PausePanel(canvas, palette);

        var hud = root.AddComponent(new GameplayUIManager
        {
            UIGroup = group,
            LevelText = level,
            EnemyCountText = enemies,
            EnemyKilledText = kills,
            HealthUI = health,
            PausePanel = panel,
            PauseButton = pause,
            ImageList = holders,
            LevelBanner = banner,
            Combo = combo,
        });
        pause.Clicked.AddListener(hud.PauseGame);
        resume.Clicked.AddListener(hud.ContinueGame);
        menu.Clicked.AddListener(hud.ReturnToMainMenu);
        return new HudWidgets(hud, pause, panel, resume, menu, bannerText, buffPanel);
    }

    /// <summary>A caption over a large two-digit value; answers the value's label.</summary>
    private static Label Counter(SceneObject root, string name, string caption, Vector2 centre, MenuPalette palette)
    {
        MenuWidgets.Text(root, name + "Caption", caption, BottomLeft, centre + new Vector2(0, 62), new Vector2(260, 40), 30, palette.White.WithAlpha(MenuPalette.DimText), bold: true);
        // Room above and below the digits for their pop when the count changes.
        var value = MenuWidgets.Text(root, name + "Text", GameplayUIManager.FormatCount(0), BottomLeft, centre, new Vector2(260, 110), 80, palette.White, bold: true);
        value.Wrap = false;
        value.SceneObject.AddComponent(new LabelPop { Label = value, PopScale = 1.25f });
        MenuWidgets.Rectangle(root, name + "Rule", BottomLeft, centre - new Vector2(0, 56), new Vector2(60, 6), palette.Accent);
        return value;
    }

    /// <summary>Three accent diamonds, each over a faint socket that stays when the pip is lost.</summary>
    private static HealthUIManager Pips(SceneObject root, MenuPalette palette)
    {
        var holder = UIRect.CreateChild(root, "HealthUI", Vector2.Zero, Vector2.Zero).SceneObject;
        holder.GetComponent<UIRect>()!.Stretch();
        var pips = new Image[3];
        string[] names = ["Left", "Centre", "Right"];
        for (var i = 0; i < 3; i++)
        {
            var socket = MenuWidgets.Rectangle(holder, "Socket" + names[i], BottomLeft, PipCentres[i], new Vector2(PipSize, PipSize), palette.White.WithAlpha(0.18f));
            socket.RotationDegrees = 45;
            pips[i] = MenuWidgets.Rectangle(holder, "Pip" + names[i], BottomLeft, PipCentres[i], new Vector2(PipSize - 8, PipSize - 8), palette.Accent);
            pips[i].RotationDegrees = 45;
        }
        return holder.AddComponent(new HealthUIManager { healthImage_L = pips[0], healthImage_C = pips[1], healthImage_R = pips[2] });
    }

    /// <summary>The buff panel, its row and the icon slots, each icon in a framed slot of its own.</summary>
    private static (SceneObject Panel, List<BuffImageHolder> Holders) BuffRow(SceneObject root, MenuPalette palette)
    {
        var width = (BuffSlots * SlotSpacing) + 20;
        var panel = MenuWidgets.Rectangle(root, "BuffPanel", BottomLeft, BuffRowCentre, new Vector2(width, SlotSize + 16), palette.White.WithAlpha(0.08f)).SceneObject;
        var row = UIRect.CreateChild(panel, "BuffRow", Vector2.Zero, new Vector2(BuffSlots * SlotSpacing, SlotSize)).SceneObject;
        row.AddComponent(new IconRow { Spacing = SlotSpacing, Padding = 8 });
        var empty = new BaseBuff(BuffDatabase.BuffType.None);
        var holders = new List<BuffImageHolder>();
        for (var i = 0; i < BuffSlots; i++)
        {
            var slot = MenuWidgets.Rectangle(row, "Slot" + i, new Vector2(0, 0.5f), new Vector2((SlotSpacing / 2) + (i * SlotSpacing), 0), new Vector2(SlotSize, SlotSize), palette.White.WithAlpha(0.85f)).SceneObject;
            MenuWidgets.Rectangle(slot, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SlotSize - 6, SlotSize - 6), palette.Black);
            var icon = MenuWidgets.Rectangle(slot, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SlotSize - 16, SlotSize - 16), palette.White);
            holders.Add(new BuffImageHolder(icon, empty));
            slot.SetActive(false);
        }
        panel.SetActive(false);
        return (panel, holders);
    }

    /// <summary>"x2" in the accent's light tint over the bar of its window, hidden until a combo is alive.</summary>
    private static ComboCounter Combo(SceneObject root, MenuPalette palette)
    {
        var rect = UIRect.CreateChild(root, "Combo", ComboCentre, new Vector2(260, 90), BottomLeft);
        var comboObject = rect.SceneObject;
        var group = comboObject.AddComponent(new WidgetGroup { Alpha = 0 });
        var text = MenuWidgets.Text(comboObject, "Text", string.Empty, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(260, 70), 60, palette.White, bold: true);
        text.Wrap = false;
        MenuWidgets.Rectangle(comboObject, "Track", new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(160, 10), palette.White.WithAlpha(0.2f));
        var bar = MenuWidgets.Rectangle(comboObject, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(160, 10), palette.Accent);
        bar.FillMethod = ImageFillMethod.Horizontal;
        return comboObject.AddComponent(new ComboCounter { Text = text, Bar = bar, Group = group });
    }

    private static (LevelBanner Banner, Label Text) Banner(SceneObject root, MenuPalette palette)
    {
        var rect = UIRect.CreateChild(root, "LevelBanner", BannerCentre, new Vector2(1080, 240), BottomLeft);
        var bannerObject = rect.SceneObject;
        var bannerGroup = bannerObject.AddComponent(new WidgetGroup { Alpha = 0 });
        MenuWidgets.Band(bannerObject, "Veil", 120, 200, palette.Veil(0.8f));
        var text = MenuWidgets.Text(bannerObject, "Text", string.Empty, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1000, 150), 120, palette.White, bold: true);
        MenuWidgets.Rectangle(bannerObject, "Rule", new Vector2(0.5f, 0.5f), new Vector2(0, -72), new Vector2(200, 8), palette.Accent);
        return (bannerObject.AddComponent(new LevelBanner { Text = text, Group = bannerGroup }), text);
    }

    /// <summary>The pause page: a veil that takes every touch, the title, and the continue and menu buttons.</summary>
    private static (SceneObject Panel, Button Continue, Button MainMenu) PausePanel(SceneObject canvas, MenuPalette palette)
    {
        var panel = MenuWidgets.ScreenRoot(canvas, "PauseUI").SceneObject;
        var veil = panel.CreateChild("Veil");
        veil.AddComponent(new UIRect()).Stretch();
        // The veil takes the pointer, so no touch reaches the arena while the game stands still.
        veil.AddComponent(new Image { Color = palette.Veil(0.8f) });
        // The panel itself is opaque ink across the middle, so the frozen arena never shows behind its text.
        MenuWidgets.Band(panel, "Card", 930, 760, palette.Black);
        MenuWidgets.Band(panel, "CardTopRule", 1310, 6, palette.Accent);
        MenuWidgets.Band(panel, "CardBottomRule", 550, 6, palette.Accent);
        MenuWidgets.Text(panel, "Title", PausedTitle, BottomLeft, new Vector2(540, 1180), new Vector2(1000, 160), 120, palette.White, bold: true);
        MenuWidgets.Rectangle(panel, "TitleRule", BottomLeft, new Vector2(540, 1080), new Vector2(220, 8), palette.Accent);
        MenuWidgets.Text(panel, "Hint", PausedHint, BottomLeft, new Vector2(540, 1000), new Vector2(1000, 60), 40, palette.White.WithAlpha(0.7f));
        var resume = MenuWidgets.Button(panel, "ContinueButton", ContinueText, BottomLeft, ContinueCentre, PanelButtonSize, palette.AccentFace, palette.White, 56);
        var menu = MenuWidgets.Button(panel, "MainMenuButton", MainMenuText, BottomLeft, MainMenuCentre, PanelButtonSize, palette.Black.WithAlpha(0.9f), palette.White, 50);
        var edge = UIRect.CreateChild(menu.SceneObject, "Edge", new Vector2(6, 0), new Vector2(12, PanelButtonSize.Y), new Vector2(0, 0.5f));
        edge.SceneObject.AddComponent(new Image { Color = palette.Accent, RaycastTarget = false });
        panel.SetActive(false);
        return (panel, resume, menu);
    }
}
