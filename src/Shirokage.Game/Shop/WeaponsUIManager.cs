using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Shop;

/// <summary>
/// The weapon panel of the shop screen: a toggle row per weapon of the weapon table. Choosing a row equips
/// the player's character at once; when the panel closes with another weapon than it opened with, the
/// choice is stored as "CURRWEAPON". It slides in from the left on game time.
/// </summary>
public sealed class WeaponsUIManager : BaseUIManager
{
    public const string OpenEvent = "player_goes_to_weapon";

    public WeaponShopUIElement? baseElement;

    /// <summary>Makes a new row like <see cref="baseElement"/>.</summary>
    public Template<WeaponShopUIElement>? RowTemplate;

    /// <summary>Distance between the tops of two rows, in canvas units.</summary>
    public float RowPitch = 250;

    /// <summary>Makes the rows exclusive: one weapon is chosen at a time.</summary>
    public ToggleGroup? RowGroup;

    public List<WeaponShopUIElement> ListOfWeapons = [];
    public Vector3 offPosition;
    public Vector3 originalPosition;
    public Vector3 targetPosition;
    public WeaponDatabase.WeaponType LastKnownWeaponUsed = WeaponDatabase.WeaponType.Waki;

    private PanelSlide? slider;

    protected override void OnCreate()
    {
        base.OnCreate();
        ListOfWeapons = [];
        if (BackendDatabase._Instance?.WeaponData.WeaponList is not { } weapons || RowTemplate is null || baseElement is null)
        {
            return;
        }
        var parent = baseElement.Transform.Parent ?? Transform;
        var top = UIRect.Of(baseElement.SceneObject).AnchoredPosition;
        foreach (var record in weapons)
        {
            var row = RowTemplate.Instantiate(World, parent);
            UIRect.Of(row.SceneObject).AnchoredPosition = top - new Vector2(0, ListOfWeapons.Count * RowPitch);
            row.theWeapon = record.Type;
            row.AvailableDesc = record.Description;
            row.UnavailableDesc = record.UnlockDescription;
            row.SetUpElement(record.Name, record.UIImage, 0);
            if (row.ToggleButton is not null)
            {
                row.ToggleButton.Group = RowGroup;
            }
            row.SetAvailable();
            ListOfWeapons.Add(row);
        }
    }

    public void SetupWeaponUI()
    {
        originalPosition = Slider.Position;
        offPosition = originalPosition - new Vector3(Canvas.ReferenceWidth, 0, 0);
        Slider.Position = offPosition;
    }

    public override void StartUI()
    {
        base.StartUI();
        var current = CurrentWeapon;
        foreach (var row in ListOfWeapons)
        {
            if (row.ToggleButton is { } toggle)
            {
                toggle.ValueChanged.RemoveAllListeners();
                if (row.theWeapon == current)
                {
                    // No listener is attached yet, so this shows the choice without equipping it again.
                    toggle.IsOn = true;
                }
                toggle.ValueChanged.AddListener(row.SelectWeapon);
            }
            row.SetAvailable();
        }
        AccountManager.Instance?.SendPlayStreamEvent(OpenEvent, null);
        targetPosition = originalPosition;
        Slider.Start();
        var phases = GameManager._Instance?.PhaseController;
        phases?.ChangeCamera(phases.WeaponCamera);
        LastKnownWeaponUsed = current;
    }

    public override void EndUI()
    {
        base.EndUI();
        if (CurrentWeapon != LastKnownWeaponUsed)
        {
            CallUpdateDatabase();
        }
        targetPosition = offPosition;
        Slider.Start();
    }

    /// <summary>Stores the character's weapon as "CURRWEAPON" while logged in; nothing waits for the answer.</summary>
    public void CallUpdateDatabase()
    {
        LastKnownWeaponUsed = CurrentWeapon;
        if (AccountManager.Instance is { LoggedIn: true } account)
        {
            account.Backend.WritePlayerData(new Dictionary<string, string> { [PlayerDataKeys.CurrentWeapon] = WeaponDefinitions.Current.TextOrNumber(LastKnownWeaponUsed) });
        }
    }

    private static WeaponDatabase.WeaponType CurrentWeapon =>
        GameManager._Instance?.Player?.playerControlled?.CurrWeapon?.Type ?? WeaponDatabase.WeaponType.Waki;

    private PanelSlide Slider => slider ??= new PanelSlide(this, () => targetPosition, () => TransitionTime, realTime: false);
}
