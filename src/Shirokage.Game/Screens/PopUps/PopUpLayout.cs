/*
 * Builds the pop-up service's object tree in code and hands back its manager. Create makes the
 * root canvas, the blocker and three panels, wires them into a PopUpManager and spawns the root
 * last, when the tree is complete. Panel assembles one pop-up around the element it is given,
 * using Button and TextField for the controls. Creation order matters twice: later children lie
 * above earlier ones, and an element's references must be filled before its OnCreate reads them.
 */
using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Screens.PopUps;

/// <summary>
/// The pop-up service's widgets: a canvas above every screen with the full-screen blocker and the three
/// panels (message with OK, question with confirm and cancel, text box with confirm and cancel), all
/// hidden until a pop-up is shown. Ink panels with a light frame, as the rest of the game.
/// </summary>
public static class PopUpLayout
{
    /// <summary>Above every screen's canvas.</summary>
    public const int CanvasSortOrder = 1000;

    /// <summary>
    /// Labels the confirm button of all three panels, the question included.
    /// </summary>
    public const string ConfirmText = "OK";
    public const string CancelText = "Cancel";
    public const string TextBoxPlaceholder = "Type here";

    private static readonly ColorRgba Ink = new(0.04f, 0.04f, 0.05f, 1);
    private static readonly ColorRgba Light = ColorRgba.White;
    private static readonly ColorRgba Accent = new(0.85f, 0.08f, 0.1f, 1);
    private static readonly ColorRgba Veil = new(0, 0, 0, 0.6f);
    /// <summary>
    /// Two buttons of 340 with a gap of 60 take 740 of the 920 width, leaving 90 on either side.
    /// </summary>
    private static readonly Vector2 PanelSize = new(920, 640);
    private static readonly Vector2 ButtonSize = new(340, 130);
    /// <summary>
    /// Inset of a face on its light backing: at 6 a side, a panel's face measures 908 by 628.
    /// </summary>
    private const float Frame = 6;
    private const float FontSize = 44;

    /// <summary>Makes the service and its widgets in the active scene; it then survives scene loads.</summary>
    public static PopUpManager Create(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject(world, "PopUpManager");
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });

        // Created before the panels so that it lies behind them. It stays active here; the
        // manager's OnCreate hides it.
        var block = root.CreateChild("AllBlock");
        block.AddComponent(new UIRect()).Stretch();
        block.AddComponent(new Image { Color = Veil });

        // The initializer runs in the order written, so the question is stacked over the message
        // and the text box over both. PopUpManager.DismissShowing checks them front to back on
        // that basis; keep the two orders matched.
        var manager = root.AddComponent(new PopUpManager
        {
            AllBlock = block,
            NormalTextElement = Panel(root, "NormalTextElement", new PopUpElement(), withCancel: false, withTextField: false),
            ConfirmCancelElement = Panel(root, "ConfirmCancelElement", new PopUpElement(), withCancel: true, withTextField: false),
            TextBoxElement = Panel(root, "TextBoxElement", new PopUpTextBoxElement(), withCancel: true, withTextField: true),
        });
        // If another service is live, OnCreate destroys this root and Instance keeps the earlier
        // one, so the manager returned is then not the one the static display methods use.
        world.Spawn(root);
        return manager;
    }

    /// <summary>
    /// Generic so that the caller gets its own element type back, which TextBoxElement needs.
    /// </summary>
    private static T Panel<T>(SceneObject root, string name, T element, bool withCancel, bool withTextField)
        where T : PopUpElement
    {
        var panel = root.CreateChild(name);
        panel.AddComponent(new UIRect { SizeDelta = PanelSize });
        var group = panel.AddComponent(new WidgetGroup());
        // The light frame, with the ink face inset on it; the face takes the pointer so a press on the
        // panel between its buttons stays on the panel.
        panel.AddComponent(new Image { Color = Light });
        var face = panel.CreateChild("Face");
        face.AddComponent(new UIRect()).Stretch(Frame);
        face.AddComponent(new Image { Color = Ink });

        // Share of the panel's height kept free below the text. At 0.3 that is 192 of 640, just
        // clear of the buttons, whose tops are 180 above the bottom edge; a text field needs more.
        var textTop = withTextField ? 0.45f : 0.3f;
        var text = panel.CreateChild("DisplayText");
        text.AddComponent(new UIRect
        {
            AnchorMin = new Vector2(0, textTop),
            AnchorMax = new Vector2(1, 1),
            SizeDelta = new Vector2(-80, -60),
        });
        var label = text.AddComponent(new Label { FontSize = FontSize, Color = Light, Wrap = true });

        element.DisplayText = label;
        element.CanvasAlpha = group;
        // Measured from the panel's centre: -320 + 65 + 50 = -205, which leaves 50 between the
        // buttons and the bottom edge.
        var buttonY = -PanelSize.Y / 2 + ButtonSize.Y / 2 + 50;
        if (withCancel)
        {
            // Centres at 200 and -200 put confirm on the right and cancel on the left, each 30
            // from the middle.
            element.ConfirmButton = Button(panel, "ConfirmButton", ConfirmText, new Vector2(ButtonSize.X / 2 + 30, buttonY), Light, Ink);
            element.CancelButton = Button(panel, "CancelButton", CancelText, new Vector2(-ButtonSize.X / 2 - 30, buttonY), Ink, Light);
        }
        else
        {
            element.ConfirmButton = Button(panel, "ConfirmButton", ConfirmText, new Vector2(0, buttonY), Light, Ink);
        }
        // Without an InputField the text box element would hand an empty string to its confirm
        // action.
        if (withTextField && element is PopUpTextBoxElement textBox)
        {
            textBox.InputField = TextField(panel);
        }
        // Added once its label, group and buttons are set: OnCreate attaches the click handlers a
        // single time, and a button still null then would never get one.
        panel.AddComponent(element);
        // SetUpElement activates the panel again when a pop-up is shown.
        panel.SetActive(false);
        return element;
    }

    /// <summary>
    /// A light fill merges with the light frame into a solid button, while an ink fill leaves an
    /// outlined one; this sets confirm apart from cancel.
    /// </summary>
    private static Button Button(SceneObject panel, string name, string text, Vector2 position, ColorRgba fill, ColorRgba textColor)
    {
        var rect = UIRect.CreateChild(panel, name, position, ButtonSize);
        var buttonObject = rect.SceneObject;
        buttonObject.AddComponent(new Image { Color = Light });
        var face = buttonObject.CreateChild("Face");
        face.AddComponent(new UIRect()).Stretch(Frame);
        // Ignores the pointer, so a press lands on the backing image of the object that holds the
        // Button.
        var image = face.AddComponent(new Image { Color = fill, RaycastTarget = false });
        var button = buttonObject.AddComponent(new Button { TargetGraphic = image });
        var label = buttonObject.CreateChild("Label");
        label.AddComponent(new UIRect()).Stretch();
        label.AddComponent(new Label { Text = text, FontSize = FontSize, Color = textColor, Bold = true, RichText = false });
        return button;
    }

    /// <summary>
    /// A single-line input, 800 wide, with an accent-coloured border of 4. Text and placeholder
    /// share the same inset of 20, so typed text starts where the hint did.
    /// </summary>
    private static TextField TextField(SceneObject panel)
    {
        var rect = UIRect.CreateChild(panel, "InputField", new Vector2(0, -20), new Vector2(PanelSize.X - 120, 110));
        var fieldObject = rect.SceneObject;
        fieldObject.AddComponent(new Image { Color = Accent });
        var face = fieldObject.CreateChild("Face");
        face.AddComponent(new UIRect()).Stretch(4);
        var image = face.AddComponent(new Image { Color = Ink, RaycastTarget = false });

        var textObject = fieldObject.CreateChild("Text");
        textObject.AddComponent(new UIRect()).Stretch(20);
        var textLabel = textObject.AddComponent(new Label { FontSize = FontSize, Color = Light, Alignment = TextAlignment.Left, Wrap = false });
        var placeholderObject = fieldObject.CreateChild("Placeholder");
        placeholderObject.AddComponent(new UIRect()).Stretch(20);
        var placeholder = placeholderObject.AddComponent(new Label
        {
            Text = TextBoxPlaceholder,
            FontSize = FontSize,
            Color = Light.WithAlpha(0.4f),
            Alignment = TextAlignment.Left,
            Wrap = false,
            RichText = false,
        });
        return fieldObject.AddComponent(new TextField { TextLabel = textLabel, Placeholder = placeholder, TargetGraphic = image, CharacterLimit = 254 });
    }
}
