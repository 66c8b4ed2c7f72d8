using System.Globalization;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;

namespace Shirokage.Game.Screens;

/// <summary>One row of the leaderboard: a player's name, best kill count and rank.</summary>
public sealed class LeaderboardUIElement : Component
{
    /// <summary>The entry's display name, or its player id when it has none; shown as typed, never as markup.</summary>
    public new string? Name;

    /// <summary>The service's id of the entry's player (to ask for the record of its best run).</summary>
    public string? PlayerId;
    public int Score;
    public int Rank;

    /// <summary>The row's badge, tinted with the accent on the player's own row and with white on the others.</summary>
    public Image? img;

    /// <summary>Separator shown and hidden with the row.</summary>
    public SceneObject? UpLine;

    /// <summary>Whether the row is in use (the component's own enabled flag is the engine's).</summary>
    public bool RowEnabled = true;

    public Label? NameText;
    public Label? ScoreText;
    public Label? RankText;

    public void EnableElement(bool enable)
    {
        RowEnabled = enable;
        SceneObject.SetActive(enable);
        UpLine?.SetActive(enable);
    }

    public void SetElementAsPlayer(bool isPlayer)
    {
        if (img is not null && ColorDeterminerSystem.Instance is { } palette)
        {
            img.Color = palette[isPlayer ? ArtColorEnum.Accent : ArtColorEnum.White];
        }
        if (RankText is not null && ColorDeterminerSystem.Instance is { } colours)
        {
            // The rank sits on the badge: ink on the white badge, white on the accent.
            RankText.Color = colours[isPlayer ? ArtColorEnum.White : ArtColorEnum.Black];
        }
    }

    /// <summary>Shows the entry's values in the row's labels.</summary>
    public void ShowValues()
    {
        if (NameText is not null)
        {
            NameText.RichText = false;
            NameText.Text = Name ?? string.Empty;
        }
        if (ScoreText is not null)
        {
            ScoreText.Text = Score.ToString(CultureInfo.InvariantCulture);
        }
        if (RankText is not null)
        {
            RankText.Text = Rank.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFrame()
    {
        if (!RowEnabled)
        {
            SceneObject.SetActive(false);
        }
    }
}
