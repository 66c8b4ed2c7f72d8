namespace Shirokage.Game.Run;

/// <summary>Every sound effect the game plays, by identifier. The numbers are fixed: stored tables refer to them.</summary>
public enum SFX
{
    ButtonPositive = 0,
    ButtonNegative = 1,
    ItemPurchase = 2,
    SwitchScreen = 3,
    G_Damage = 4,
    G_Death = 5,
    G_Equip = 6,
    G_PDeath = 7,
    G_Waki_Attack = 8,
    G_Nagi_Attack = 9,
    G_Odachi_Attack = 10,
    G_Bow_Draw = 11,
    G_Bow_Shoot = 12,
    G_Sheath = 13,
    HighScorePass = 14,
    Revive = 15,
}
