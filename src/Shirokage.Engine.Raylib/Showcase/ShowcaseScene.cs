/*
 * Builds a fixed demo scene in code, either through the scene loader that Register installs or by
 * a direct call to Build. Build makes the camera, floor, disc, fighter and burst, leaves the
 * canvas to BuildWidgets, and gathers the parts worth inspecting in a ShowcaseObjects. After that,
 * ShowcaseSpinner is the code here that runs per frame: it turns the fighter and triggers its
 * attacks through the trail and animation references that Build hands it. Positions and sizes are
 * constants, and ShowcaseObjects.PlayButtonCenter repeats one of them by hand.
 */
using System.Numerics;
using Shirokage.Engine.Animation;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Raylib.Showcase;

/// <summary>
/// A small scene that exercises every kind of drawing the host does: a dark floor, a white disc under
/// the camera's aim, a fighter with a blade trail, a particle burst and a few widgets. The window is
/// checked against it before the game's own scenes exist.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly ColorRgba FloorColor = new(0.08f, 0.08f, 0.1f);

    /// <summary>The camera looks at the disc's centre, so the disc is always in the middle of the viewport.</summary>
    public static readonly Vector3 CameraPosition = new(0, 14, -8);

    public const string TitleText = "Shirokage";
    /// <summary>
    /// The signs here are all in GlyphSet.CurrencySymbols, so the atlases request their glyphs from
    /// the start; a new sign belongs there too.
    /// </summary>
    public const string PriceText = "€1.99  ₹99  ₩1200  £0.99  ¥120  ₺9  ₦500  ₽79";

    /// <summary>The title label's rectangle in canvas units (y up).</summary>
    public static readonly CanvasRect TitleRect = new(90, 1620, 900, 200);

    public static void Register(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The loader drops Build's result, so a caller that needs the ShowcaseObjects has to call
        // Build itself.
        world.Scenes.Register(Name, (w, _) => Build(w));
    }

    /// <summary>Makes the showcase's objects in the active scene and answers the ones tests look at.</summary>
    public static ShowcaseObjects Build(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = world.CreateObject("Camera", CameraPosition);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent(new VirtualCamera { Priority = 10, FieldOfView = 60 });

        var floor = world.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(40, 1, 40);
        floor.AddComponent(new MeshRenderer { Mesh = Mesh.Plane, Material = new Material("Floor", FloorColor) });

        // Raised by 0.02 so that the disc does not lie in the floor's plane, where the two
        // surfaces would compete for the same pixels.
        var disc = world.CreateObject("White disc", new Vector3(0, 0.02f, 0));
        disc.Transform.LocalScale = new Vector3(5, 1, 5);
        disc.AddComponent(new MeshRenderer { Mesh = Mesh.Disc, Material = new Material("White", ColorRgba.White) { Emission = ColorRgba.White } });

        var fighter = world.CreateObject("Fighter", new Vector3(-3.5f, 0, 3));
        var animation = fighter.AddComponent(new AnimationController());
        fighter.AddComponent(new BodyRenderer { Color = new ColorRgba(0.9f, 0.9f, 0.92f), Accent = new ColorRgba(0.85f, 0.12f, 0.1f) });
        // A child of the fighter, so the spinner's rotation swings it in a circle and gives the
        // trail a path to follow. At 240 degrees a second, the trail's lifetime of 0.3 s covers an
        // arc of about 72 degrees.
        var blade = fighter.CreateChild("Blade tip", new Vector3(0.4f, 1f, 0.3f));
        var trail = blade.AddComponent(new WeaponTrail { BaseOffset = Vector3.Zero, TipOffset = new Vector3(0, 0, 1.4f), Lifetime = 0.3f, Color = new ColorRgba(1, 0.85f, 0.6f, 0.8f) });
        fighter.AddComponent(new ShowcaseSpinner { Trail = trail, Animation = animation });

        var burst = world.CreateObject("Burst", new Vector3(3.5f, 0.6f, 3));
        burst.AddComponent(new ParticleEffect { Burst = 40, Looping = true, Duration = 0.8f, StartColor = new ColorRgba(1f, 0.5f, 0.1f), EndColor = new ColorRgba(1f, 0.2f, 0f, 0f), PlayOnEnable = true });

        var (play, sound) = BuildWidgets(world);
        return new ShowcaseObjects(disc, fighter.GetComponent<BodyRenderer>()!, trail, burst.GetComponent<ParticleEffect>()!, play, sound);
    }

    private static (Button Play, Toggle Sound) BuildWidgets(GameWorld world)
    {
        var canvas = Canvas.Create(world, "Canvas");
        var root = canvas.SceneObject;

        var title = root.CreateChild("Title");
        // With anchors and pivot at zero, the anchored position is the lower left corner in canvas
        // units, which makes the label cover exactly TitleRect.
        title.AddComponent(new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = TitleRect.Min, SizeDelta = TitleRect.Size });
        title.AddComponent(new Label { Text = TitleText, FontSize = 150, Color = ColorRgba.White, Bold = true });

        var prices = root.CreateChild("Prices");
        prices.AddComponent(new UIRect { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 420), SizeDelta = new Vector2(1000, 80) });
        prices.AddComponent(new Label { Text = PriceText, FontSize = 44, Color = new ColorRgba(0.95f, 0.85f, 0.4f) });

        var panel = root.CreateChild("Panel");
        panel.AddComponent(new UIRect { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 220), SizeDelta = new Vector2(640, 180) });
        panel.AddComponent(new WidgetGroup { Alpha = 0.9f });
        panel.AddComponent(new Image { Color = new ColorRgba(0.15f, 0.15f, 0.18f) });
        var button = panel.CreateChild("Play");
        // The button sits 120 left of the panel's centre. On a canvas 1080 wide that is 540 - 120
        // = 420, at the panel's height of 220, so PlayButtonCenter must change whenever these
        // offsets or the panel's do.
        button.AddComponent(new UIRect { AnchoredPosition = new Vector2(-120, 0), SizeDelta = new Vector2(320, 130) });
        button.AddComponent(new Image { Color = new ColorRgba(0.8f, 0.1f, 0.1f) });
        var play = button.AddComponent(new Button());
        var caption = button.CreateChild("Caption");
        caption.AddComponent(new UIRect()).Stretch();
        // Bold is asked for by markup here and by the Label's own property in the title, so both
        // ways get drawn.
        caption.AddComponent(new Label { Text = "<b>Play</b>", FontSize = 64, Color = ColorRgba.White });

        var toggle = panel.CreateChild("Sound");
        toggle.AddComponent(new UIRect { AnchoredPosition = new Vector2(180, 0), SizeDelta = new Vector2(130, 130) });
        toggle.AddComponent(new Image { Color = new ColorRgba(0.3f, 0.3f, 0.35f) });
        var check = toggle.CreateChild("Check");
        check.AddComponent(new UIRect()).Stretch(margin: 25);
        // Filled to three quarters rather than fully, so that a partial radial fill shows. The
        // image is made before the toggle because the toggle takes it as its checkmark.
        var mark = check.AddComponent(new Image { Color = ColorRgba.White, FillMethod = ImageFillMethod.Radial, FillAmount = 0.75f });
        var sound = toggle.AddComponent(new Toggle { Checkmark = mark, IsOn = true });
        return (play, sound);
    }

    /// <summary>Turns the fighter on the spot and keeps it striking, so the trail and poses show.</summary>
    private sealed class ShowcaseSpinner : Component
    {
        /// <summary>
        /// Seconds left until the next strike; it starts at zero, so the first frame with an
        /// animation strikes at once.
        /// </summary>
        private float untilStrike;

        public WeaponTrail? Trail { get; set; }
        public AnimationController? Animation { get; set; }

        protected internal override void OnStart() => Trail?.Activate();

        protected internal override void OnFrame()
        {
            // The angle comes from the total game time and is not added up per frame, so it does
            // not depend on the frame rate. At 2 s, 480 % 360 gives 120 degrees; a full turn takes
            // 1.5 s.
            Transform.Rotation = Rotations.Euler(0, (float)(World.Time.GameTime * 240 % 360), 0);
            untilStrike -= Time.DeltaTime;
            if (untilStrike <= 0 && Animation is not null)
            {
                // Set ahead of the trigger so that the attack finds the multiplier already in
                // place.
                Animation.SetFloat("WindUpMultiplier", 3f);
                Animation.SetTrigger("Attack");
                // Restarts from the full 1.2 s instead of adding to the remainder, so a long frame
                // causes one strike and not several to catch up.
                untilStrike = 1.2f;
            }
        }
    }
}
