using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// What hits report to the stage: the raid damage of each hero and the loot-message lines (a boss's remarks go there).
public sealed partial class InGameManager
{
    private const int LootLineCount = 4;

    private readonly LootLine[] lootLines = new LootLine[LootLineCount];
    private int oldestLootLine;

    /// <summary>One line of the loot-message panel: its text and the game time it hides at.</summary>
    public record struct LootLine(string Text, double HideAt);

    /// <summary>The raid damage of the running guild or world raid fight, per hero.</summary>
    public RaidBossDamageInfoObscured RaidBossDamageInfoObscured { get; } = new();

    /// <summary>The loot-message lines, oldest first is <see cref="OldestLootLine"/>.</summary>
    public ReadOnlySpan<LootLine> LootLines => lootLines;

    public int OldestLootLine => oldestLootLine;

    /// <summary>Adds a hero's damage to the raid accumulator.</summary>
    public void AccumlateDamage(CharacterDataObscured characterData, double damage) => RaidBossDamageInfoObscured.AddDamage(characterData, damage);

    /// <summary>Writes <paramref name="value"/> into the oldest loot line, which becomes the newest and hides after <paramref name="delay"/> seconds.</summary>
    public void ShowLootMessage(string value, float delay)
    {
        lootLines[oldestLootLine] = new LootLine(value, Tamberlyn.Engine.Time.GameTime + delay);
        oldestLootLine = (oldestLootLine + 1) % LootLineCount;
    }
}
