using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// What hits report to the stage: the raid damage of each hero (a boss's remarks go to the loot lines, see
// InGameManager.Presentation).
public sealed partial class InGameManager
{
    /// <summary>The raid damage of the running guild or world raid fight, per hero.</summary>
    public RaidBossDamageInfoObscured RaidBossDamageInfoObscured { get; } = new();

    /// <summary>Adds a hero's damage to the raid accumulator.</summary>
    public void AccumlateDamage(CharacterDataObscured characterData, double damage) => RaidBossDamageInfoObscured.AddDamage(characterData, damage);
}
