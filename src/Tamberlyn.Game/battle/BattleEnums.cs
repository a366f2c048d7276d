namespace Tamberlyn.Game.Battle;

/// <summary>What kind of unit stands on the battlefield.</summary>
public enum EPlayerType
{
    /// <summary>A hero of the player's party.</summary>
    Player = 0,
    /// <summary>A monster or boss.</summary>
    NonPlayer = 1,
    /// <summary>A hero of the player-versus-player opponent.</summary>
    NonPlayerPvP = 2,
    Pet = 3,
    /// <summary>The box a boss drops.</summary>
    TreasureBox = 4,
}

/// <summary>A monster's rank.</summary>
public enum ENpcType
{
    Normal = 0,
    Elite = 1,
    Unique = 2,
    Raid = 3,
}

/// <summary>The floating-text templates every unit keeps a few of.</summary>
public enum ETextType
{
    WhiteDamage = 0,
    SkillDamage = 1,
    Miss = 2,
}

/// <summary>How hard the camera shakes.</summary>
public enum ShakeType
{
    Normal = 0,
    Critical = 1,
    SkillFx = 2,
    SkillFxLite = 3,
}
