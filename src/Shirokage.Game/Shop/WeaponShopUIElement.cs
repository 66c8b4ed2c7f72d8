using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Buffs;
using Shirokage.Game.Content.Shop;
using Shirokage.Game.Run;

namespace Shirokage.Game.Shop;

/// <summary>
/// One weapon's toggle row: picture, name and description, or the unlock hint while the weapon is locked,
/// when the toggle cannot be switched on. Switching it on equips the weapon at once and shows its attack.
/// A click on a locked row shakes it and repeats its hint: the hint lights up and fades back.
/// </summary>
public sealed class WeaponShopUIElement : ToggleUIElement
{
    public Label? Description;
    public WeaponDatabase.WeaponType theWeapon;
    public string AvailableDesc = string.Empty;
    public string UnavailableDesc = string.Empty;

    /// <summary>Shown over the row while the weapon is locked.</summary>
    public SceneObject? LockedMark;

    /// <summary>Shown while the row's toggle is on.</summary>
    public SceneObject? ChosenMark;

    /// <summary>Covers the row while the weapon is locked and takes the clicks its toggle cannot.</summary>
    public Button? LockedCatcher;

    public float ShakeSeconds = 0.45f;

    /// <summary>Farthest the row moves sideways in a shake, in canvas units.</summary>
    public float ShakeDistance = 18;

    /// <summary>How long the hint stays lit after a click on the locked row.</summary>
    public float HintSeconds = 1.2f;

    private float shakeLeft;
    private float hintLeft;
    private System.Numerics.Vector2 restingPosition;
    private Engine.Rendering.ColorRgba hintColor;

    /// <summary>A shake is running.</summary>
    public bool Shaking => shakeLeft > 0;

    /// <summary>The hint is lit after a click on the locked row.</summary>
    public bool HintRepeated => hintLeft > 0;

    /// <summary>Whether the weapon may be chosen, as the last <see cref="SetAvailable"/> found.</summary>
    public bool Available { get; private set; }

    public override void SetUpElement(string Name, string? Image, int num)
    {
        base.SetUpElement(Name, Image, num);
        if (Sprite is not null)
        {
            ShopPictures.Show(Sprite, Image);
        }
    }

    public void SetUpWeaponElement(string Name, string? Image, string Desc, WeaponDatabase.WeaponType weapon, string UnlockDesc)
    {
        theWeapon = weapon;
        AvailableDesc = Desc;
        UnavailableDesc = UnlockDesc;
        SetUpElement(Name, Image, 0);
        SetAvailable();
    }

    /// <summary>
    /// Shows the description or the unlock hint, and lets the toggle be switched on only while the weapon is
    /// unlocked: by its definition's rule, or from the start for a weapon without one.
    /// </summary>
    public void SetAvailable()
    {
        Available = GameManager.CreateWeapon(theWeapon)?.CheckAvailable() == true;
        if (Description is not null)
        {
            Description.Text = Available ? AvailableDesc : UnavailableDesc;
        }
        if (ToggleButton is not null)
        {
            ToggleButton.Interactable = Available;
        }
        LockedMark?.SetActive(!Available);
        LockedCatcher?.SceneObject.SetActive(!Available);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        LockedCatcher?.Clicked.AddListener(ShakeLocked);
    }

    /// <summary>The locked row's answer to a click: it shakes, and its unlock hint lights up again.</summary>
    public void ShakeLocked()
    {
        if (Available)
        {
            return;
        }
        Audio.AudioManager.Instance?.PlaySFX(SFX.ButtonNegative, 0);
        if (shakeLeft <= 0)
        {
            restingPosition = UIRect.Of(SceneObject).AnchoredPosition;
        }
        if (hintLeft <= 0 && Description is not null)
        {
            hintColor = Description.Color;
        }
        shakeLeft = ShakeSeconds;
        hintLeft = HintSeconds;
        if (Description is not null)
        {
            Description.Text = UnavailableDesc;
        }
    }

    protected override void OnFrame()
    {
        var dt = Time.UnscaledDeltaTime;
        if (shakeLeft > 0)
        {
            shakeLeft = MathF.Max(0, shakeLeft - dt);
            var done = 1 - (shakeLeft / ShakeSeconds);
            // A few swings that die away, back at rest at the end.
            var offset = shakeLeft > 0 ? ShakeDistance * (1 - done) * MathF.Sin(done * MathF.PI * 7) : 0;
            UIRect.Of(SceneObject).AnchoredPosition = restingPosition + new System.Numerics.Vector2(offset, 0);
        }
        if (hintLeft > 0 && Description is not null)
        {
            hintLeft = MathF.Max(0, hintLeft - dt);
            var lit = hintLeft / HintSeconds;
            var white = Engine.Rendering.ColorRgba.White;
            Description.Color = new Engine.Rendering.ColorRgba(
                hintColor.R + ((white.R - hintColor.R) * lit),
                hintColor.G + ((white.G - hintColor.G) * lit),
                hintColor.B + ((white.B - hintColor.B) * lit),
                hintColor.A + ((1 - hintColor.A) * lit));
            Description.Bold = hintLeft > 0;
        }
    }

    // The panel replaces the toggle's listeners at every opening, so the tag follows the toggle here.
    protected override void OnLateFrame() => ChosenMark?.SetActive(ToggleButton?.IsOn ?? false);

    /// <summary>The toggle's listener: equips the row's weapon with the equip sound and plays its demonstration.</summary>
    public void SelectWeapon(bool isOn)
    {
        if (!isOn || GameManager._Instance?.Player?.playerControlled is not { } character)
        {
            return;
        }
        character.InitializeWeapon(theWeapon, true);
        character.CurrWeapon?.PreviewWeapon();
    }
}
