using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Platform;

/// <summary>Asks for the Google account in the text-box pop-up; with no pop-up service there is nobody to ask.</summary>
public sealed class PopUpGoogleAccountChooser : IGoogleAccountChooser
{
    public const string Question = "Sign in with Google: enter the e-mail address of your Google account.";

    public void ChooseAccount(Action<string?> onChosen)
    {
        ArgumentNullException.ThrowIfNull(onChosen);
        if (!PopUpManager.Exists)
        {
            onChosen(null);
            return;
        }
        PopUpManager.DisplayTextBoxPopUp(Question, text => onChosen(text.Trim()), () => onChosen(null));
    }
}
