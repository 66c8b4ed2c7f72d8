using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Content.SpecialShop;

/// <summary>
/// The special shop's panel, laid over the shop screen: its title, a column of bundle cards, a row of soul
/// pack cards, the remove-adverts offer and the way back to the buff shop. Each card carries its picture
/// from the image table, its texts and a price button in the accent colour. Also the purchase blocker that covers everything while the store's sheet is up.
/// </summary>
public static class SpecialShopLayout
{
    public const string Title = "SPECIAL SHOP";
    public const string BundlesHeading = "BUNDLES";
    public const string SoulsHeading = "SOULS";
    public const string BackText = "BACK TO SHOP";
    public const string NoAdsText = "Remove adverts for good";

    /// <summary>
    /// Two of these and one gap of 20 set the height of the bundle column in Build; the headings
    /// and rows below it are at fixed offsets and do not follow a change here.
    /// </summary>
    public static readonly Vector2 BundleCardSize = new(960, 270);
    /// <summary>
    /// Three cards with OfferRow's default spacing of 20 take 3 * 306 + 2 * 20 = 958, just inside
    /// the 960 wide row.
    /// </summary>
    public static readonly Vector2 SoulCardSize = new(306, 430);

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from the top edge are
    /// negative and those from the bottom edge positive.
    /// </summary>
    private static readonly Vector2 TopCentre = new(0.5f, 1);
    private static readonly Vector2 BottomCentre = new(0.5f, 0);
    /// <summary>
    /// Shared background of both card kinds, the remove-adverts offer and the back button.
    /// </summary>
    private static readonly ColorRgba Card = new(0.1f, 0.1f, 0.12f, 0.96f);

    /// <summary>Builds the panel under the canvas, hidden until it is opened.</summary>
    public static SpecialShopManager Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var group = MenuWidgets.ScreenRoot(canvas, "SpecialShopUI");
        var root = group.SceneObject;
        // Hides the buff shop beneath, which is where the panel returns to.
        MenuWidgets.Band(root, "Veil", 960, 1920, palette.Veil(1));
        MenuWidgets.Text(root, "Title", Title, TopCentre, new Vector2(0, -150), new Vector2(1000, 120), 88, palette.White, bold: true);
        MenuWidgets.Rectangle(root, "TitleRule", TopCentre, new Vector2(0, -232), new Vector2(220, 8), palette.Accent);

        // Heading offsets are centres while List takes a top edge, so this one covers -270 to -330
        // and the column starts 10 below it.
        Heading(root, "BundlesHeading", BundlesHeading, -300, palette);
        // The 20 matches OfferRow's default Spacing: 270 * 2 + 20 = 560, so two cards fill -340 to
        // -900. A third shown card would run on into the souls heading at -945.
        var bundles = List(root, "Bundles", -340, BundleCardSize.Y * 2 + 20, horizontal: false);
        Heading(root, "SoulsHeading", SoulsHeading, -945, palette);
        var souls = List(root, "SoulPacks", -985, SoulCardSize.Y, horizontal: true);
        var ads = RemoveAdsOffer(root, palette, TopCentre, new Vector2(0, -1530));
        var back = MenuWidgets.Button(root, "BackButton", BackText, BottomCentre, new Vector2(0, 110), new Vector2(560, 120), Card, palette.White, 46);
        Edge(back.SceneObject, new Vector2(560, 120), palette);

        // The templates hold builders, not finished cards: each call makes a fresh card in the
        // world it is given, with no parent set. The two list transforms go along as the parents
        // for the cards.
        var manager = root.AddComponent(new SpecialShopManager
        {
            UIGroup = group,
            BundleTemplate = new Template<BundleUIElement>("Bundle", world => BundleCard(world, palette)),
            CurrencyTemplate = new Template<CurrencyUIElement>("SoulPack", world => SoulCard(world, palette)),
            BundleParent = bundles,
            CurrencyParent = souls,
            RemoveAdButton = ads,
            CloseButton = back,
        });
        // The manager sits on this same root, so the panel and its manager's object go inactive
        // together; the returned reference still reaches both.
        root.SetActive(false);
        return manager;
    }

    /// <summary>The full-screen blocker shown while a store purchase is under way: a faint veil that takes every touch.</summary>
    public static SceneObject PurchaseBlocker(SceneObject canvas, MenuPalette palette)
    {
        // The image keeps its default RaycastTarget, unlike the card backgrounds that switch it
        // off, because here it has to catch the touches. The object is returned active; showing
        // and hiding it is left to the caller.
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        var block = canvas.CreateChild("PurchaseBlocker");
        block.AddComponent(new UIRect()).Stretch();
        block.AddComponent(new Image { Color = palette.Veil(0.35f) });
        return block;
    }

    private static void Heading(SceneObject root, string name, string text, float y, MenuPalette palette)
    {
        // The box is as wide as a bundle card, so left-aligned text starts level with the cards'
        // left edge.
        var label = MenuWidgets.Text(root, name, text, TopCentre, new Vector2(0, y), new Vector2(960, 60), 40, palette.White.WithAlpha(0.7f), bold: true);
        label.Alignment = TextAlignment.Left;
    }

    private static Transform List(SceneObject root, string name, float top, float height, bool horizontal)
    {
        // Converts the top edge to the centre that positions refer to: top -340 with height 560
        // gives -620.
        var rect = UIRect.CreateChild(root, name, new Vector2(0, top - (height / 2)), new Vector2(960, height), TopCentre);
        rect.SceneObject.AddComponent(new OfferRow { Horizontal = horizontal });
        return rect.Transform;
    }

    private static BundleUIElement BundleCard(Engine.GameWorld world, MenuPalette palette)
    {
        var card = new SceneObject(world, "Bundle");
        card.AddComponent(new UIRect { SizeDelta = BundleCardSize });
        card.AddComponent(new Image { Color = Card, RaycastTarget = false });
        Edge(card, BundleCardSize, palette);
        // A 190 square centred at 135 spans 40 to 230 from the left, clear of the accent strip and
        // of the texts that start at 290.
        var picture = Picture(card, new Vector2(40 + 95, 0), 190, new Vector2(0, 0.5f));
        var name = Label(card, "Name", new Vector2(0, 1), new Vector2(290 + 300, -50), new Vector2(600, 70), 50, palette.White, bold: true, TextAlignment.Left);
        // Narrower than the name because it shares its height with the price button: it spans 290
        // to 680, and the button begins at 960 - 150 - 120 = 690.
        var desc = Label(card, "Description", new Vector2(0, 1), new Vector2(290 + 195, -150), new Vector2(390, 150), 34, palette.White.WithAlpha(0.85f), bold: false, TextAlignment.TopLeft);
        var (button, price) = PriceButton(card, new Vector2(1, 0), new Vector2(-150, 60), new Vector2(240, 90), palette);
        return card.AddComponent(new BundleUIElement { nameText = name, DescText = desc, theImage = picture, Price = price, theButton = button });
    }

    private static CurrencyUIElement SoulCard(Engine.GameWorld world, MenuPalette palette)
    {
        var card = new SceneObject(world, "SoulPack");
        card.AddComponent(new UIRect { SizeDelta = SoulCardSize });
        card.AddComponent(new Image { Color = Card, RaycastTarget = false });
        var top = UIRect.CreateChild(card, "Top", new Vector2(0, -4), new Vector2(SoulCardSize.X, 8), TopCentre);
        top.SceneObject.AddComponent(new Image { Color = palette.Accent, RaycastTarget = false });
        var picture = Picture(card, new Vector2(0, -110), 160, TopCentre);
        var main = Label(card, "Main", TopCentre, new Vector2(0, -225), new Vector2(290, 60), 40, palette.White, bold: true, TextAlignment.Center);
        var bonus = Label(card, "Bonus", TopCentre, new Vector2(0, -280), new Vector2(290, 50), 32, palette.AccentText, bold: true, TextAlignment.Center);
        var (button, price) = PriceButton(card, BottomCentre, new Vector2(0, 65), new Vector2(250, 90), palette);
        return card.AddComponent(new CurrencyUIElement { mainSoulsText = main, BonusSoulsText = bonus, theImage = picture, Price = price, theButton = button });
    }

    /// <summary>
    /// The remove-adverts offer as a card of its own: its text and an accent price button. The special
    /// shop places one; the game-over screen places another (the one the run controller holds).
    /// </summary>
    public static AdsButtonElement RemoveAdsOffer(SceneObject parent, MenuPalette palette, Vector2 anchor, Vector2 position)
    {
        // The rectangle gets its size before the offer is filled, since FillRemoveAdsOffer reads
        // the size back from it.
        var card = UIRect.CreateChild(parent, "RemoveAds", position, new Vector2(960, 170), anchor).SceneObject;
        return FillRemoveAdsOffer(card.AddComponent(new AdsButtonElement()), palette);
    }

    /// <summary>Builds the offer's card into the offer's own rectangle, whatever its size: text on the left, price button on the right.</summary>
    public static AdsButtonElement FillRemoveAdsOffer(AdsButtonElement offer, MenuPalette palette)
    {
        // Adds a background, strip, label and button on every call, so it is meant to run once per
        // offer.
        ArgumentNullException.ThrowIfNull(offer);
        ArgumentNullException.ThrowIfNull(palette);
        var card = offer.SceneObject;
        // An existing rectangle keeps its size and 960 by 170 is only the fallback. SizeDelta is
        // taken as the real size, which holds when the anchors coincide, not for a stretched
        // rectangle.
        var size = (card.GetComponent<UIRect>() ?? card.AddComponent(new UIRect { SizeDelta = new Vector2(960, 170) })).SizeDelta;
        card.AddComponent(new Image { Color = Card, RaycastTarget = false });
        Edge(card, size, palette);
        // Leaves at least 12 above and below the button on a low card: height 100 gives 76, height
        // 170 gives the full 90.
        var buttonSize = new Vector2(240, MathF.Min(90, size.Y - 24));
        // The 90 is a left margin of 50, a gap of 10 and the button's right margin of 30. At width
        // 960 the text is 630 wide and spans 50 to 680, with the button from 690 to 930.
        var desc = Label(card, "Description", new Vector2(0, 0.5f), new Vector2(50 + ((size.X - buttonSize.X - 90) / 2), 0), new Vector2(size.X - buttonSize.X - 90, size.Y - 20), 40, palette.White, bold: true, TextAlignment.Left);
        desc.Text = NoAdsText;
        var (button, price) = PriceButton(card, new Vector2(1, 0.5f), new Vector2(-(buttonSize.X / 2) - 30, 0), buttonSize, palette);
        offer.PriceText = price;
        offer.DescText = desc;
        offer.theButton = button;
        return offer;
    }

    /// <summary>The offer's picture, from the image table; hidden while there is none.</summary>
    private static Image Picture(SceneObject card, Vector2 position, float size, Vector2 anchor)
    {
        var rect = UIRect.CreateChild(card, "Picture", position, new Vector2(size, size), anchor);
        return rect.SceneObject.AddComponent(new Image { RaycastTarget = false });
    }

    private static Label Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, ColorRgba color, bool bold, TextAlignment alignment)
    {
        // Shares its name with the component type: a bare call runs this method, while new Label
        // makes the component.
        var rect = UIRect.CreateChild(parent, name, position, size, anchor);
        return rect.SceneObject.AddComponent(new Label { FontSize = fontSize, Color = color, Bold = bold, Alignment = alignment });
    }

    private static (Button Button, Label Price) PriceButton(SceneObject card, Vector2 anchor, Vector2 position, Vector2 size, MenuPalette palette)
    {
        var button = MenuWidgets.Button(card, "BuyButton", string.Empty, anchor, position, size, palette.AccentFace, palette.White, 38);
        var price = button.SceneObject.GetComponentInChildren<Label>()!;
        price.Wrap = true;
        return (button, price);
    }

    private static void Edge(SceneObject target, Vector2 size, MenuPalette palette)
    {
        // Centred 6 from the left edge and 12 wide, the strip lies just inside the target. Only
        // the height of the size is used, and it must match the target's since it is not read from
        // it.
        var edge = UIRect.CreateChild(target, "Edge", new Vector2(6, 0), new Vector2(12, size.Y), new Vector2(0, 0.5f));
        edge.SceneObject.AddComponent(new Image { Color = palette.Accent, RaycastTarget = false });
    }
}
