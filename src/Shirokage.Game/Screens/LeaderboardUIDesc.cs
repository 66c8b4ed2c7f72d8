using System.Globalization;
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Screens;

/// <summary>The leaderboard's detail panel: the last tapped row's name, kills and rank, with a pointer at that row.</summary>
public sealed class LeaderboardUIDesc : Component
{
    public Label? NameText;

    /// <summary>No weapon is known for an entry; always empty.</summary>
    public Label? WeaponText;
    public Label? ScoreText;
    public Label? RankText;
    public Image? ArrowImage;
    public UIRect? ArrowTransform;

    public void UpdateDesc(LeaderboardUIElement ElementClicked)
    {
        ArgumentNullException.ThrowIfNull(ElementClicked);
        if (NameText is not null)
        {
            NameText.RichText = false;
            NameText.Text = ElementClicked.Name ?? string.Empty;
        }
        if (WeaponText is not null)
        {
            WeaponText.Text = string.Empty;
        }
        if (ScoreText is not null)
        {
            ScoreText.Text = ElementClicked.Score.ToString(CultureInfo.InvariantCulture);
        }
        if (RankText is not null)
        {
            RankText.Text = ElementClicked.Rank.ToString(CultureInfo.InvariantCulture);
        }

        // The panel follows the row up and down; its column stays.
        var rowCentre = UIRect.Of(ElementClicked.SceneObject).CanvasPosition;
        var panel = UIRect.Of(SceneObject);
        var at = panel.CanvasPosition;
        panel.CanvasPosition = new Vector2(at.X, rowCentre.Y);

        if (ArrowImage is not null)
        {
            ArrowTransform = UIRect.Of(ArrowImage.SceneObject);
            // The pointer sits on the panel's edge at the row's height, turned towards the row's side.
            var arrowAt = ArrowTransform.CanvasPosition;
            ArrowTransform.CanvasPosition = new Vector2(arrowAt.X, rowCentre.Y);
            ArrowImage.RotationDegrees = ArrowTransform.AnchoredPosition.X < 0 ? 140 : 240;
        }
    }
}
