namespace Tamberlyn.Game.Battle;

/// <summary>The side a unit fights on.</summary>
public enum EAlignmentEnum
{
    None = 0,
    /// <summary>The player's side.</summary>
    Lawful = 1,
    /// <summary>The enemy side.</summary>
    Chaotic = 2,
}
