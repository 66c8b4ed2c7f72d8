namespace Shirokage.Game.Platform;

/// <summary>Asks the player which Google account this computer uses; answers the name, or null when declined.</summary>
public interface IGoogleAccountChooser
{
    void ChooseAccount(Action<string?> onChosen);
}
