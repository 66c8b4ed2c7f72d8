using Shirokage.Game.Account;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    /// <summary>The settings' Google link button: warns what a link to an existing Google account means, then links on confirm.</summary>
    public void TryLinkGoogle() =>
        PopUpManager.DisplayPopUp(AccountManager.LinkConfirmationText, () => AccountManager.Instance?.TryLinkGoogle(), null);
}
