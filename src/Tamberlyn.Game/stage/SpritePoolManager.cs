using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// Entries of the interface sprite catalogue: one key and the sprite (by name) drawn for it.
public sealed record DungeonIcon(EMapType MapType, string Sprite);
public sealed record InvSprite(EInvestmentType Key, string Sprite);
public sealed record InvGuildSprite(EInvestmentGuildType Key, string Sprite);
public sealed record ItemBoxIcon(EGachaType GachaType, string Sprite);
public sealed record ItemIcon(EItemSkinType ItemType, string Sprite);
public sealed record QuestSprite(EQuestType Key, string Sprite);
public sealed record SkillSprite(ESkillIdType SkillIdType, string Sprite);
public sealed record SkeletonWeaponItem(ECharacterType CharacterType, string[] WeaponSprites);
public sealed record CharPortraitIcon(ECharacterType CharacterType, string NormalSprite, string DeathSprite);

/// <summary>
/// The interface's icons and portraits, by game identifier: character types, skills, item skins, boxes, investments,
/// quests and map types. The lists are scene content; the lookup tables are built from them once, when the catalogue
/// wakes. Every lookup gives none for a key without an entry, except the skill sprites, which must all be there.
/// </summary>
public sealed class SpritePoolManager : Singleton<SpritePoolManager>
{
    public const int WeaponsPerClass = 20;

    public DungeonIcon[] DungeonIconList = [];
    public string GameSpeedNormal = "GameSpeedNormal", GameSpeedFast = "GameSpeedFast", GameSpeedMax = "GameSpeedMax", GameSpeedPaused = "GameSpeedPaused";
    public string AutoLevelUpOn = "AutoLevelUpOn", AutoLevelUpPaused = "AutoLevelUpPaused";
    public List<InvSprite> InvestmentSpriteList = new();
    public List<InvGuildSprite> InvestmentGuildSpriteList = new();
    public ItemBoxIcon[] ItemBoxIconList = [];
    public ItemIcon[] ItemIconList = [];
    public string RedStoneUp = "RedStoneUp", BlueStoneUp = "BlueStoneUp", GemStoneUp = "GemStoneUp";
    public List<QuestSprite> QuestSpriteList = new();
    public SkillSprite[] SkillSprites = [];
    public SkeletonWeaponItem[] SkeletonWeaponList = [];
    public CharPortraitIcon[] CharPortraitIcons = [];

    private readonly Dictionary<int, string> dungeonIconSpriteDic = new();
    private readonly Dictionary<long, string> invSpriteDic = new();
    private readonly Dictionary<long, string> invGuildSpriteDic = new();
    private readonly Dictionary<int, string> itemBoxIconSpriteDic = new();
    private readonly Dictionary<int, string> itemIconSpriteDic = new();
    private readonly Dictionary<long, string> questSpriteDic = new();
    private readonly Dictionary<int, SkillSprite> skillSpriteDic = new();
    private readonly Dictionary<int, List<string>> weaponSkeletonSpriteDic = new();
    private readonly Dictionary<int, CharPortraitIcon> charPortraitDic = new();
    private bool built;

    /// <summary>The catalogue of this game's art: one entry per enumeration value, named as the art is.</summary>
    private static TEnum[] Distinct<TEnum>() where TEnum : struct, Enum => [.. Enum.GetValues<TEnum>().Distinct()];

    public static SpritePoolManager Create(SceneObject parent)
    {
        var obj = new SceneObject("SpritePoolManager", parent);
        obj.SetActive(false);
        var pool = obj.AddComponent<SpritePoolManager>();
        pool.CharPortraitIcons = [.. Distinct<ECharacterType>().Select(t => new CharPortraitIcon(t, SpriteNames.CharPortrait((long)t), SpriteNames.CharPortrait((long)t) + "_Death"))];
        pool.SkeletonWeaponList = [.. Enumerable.Range(0, 5).Select(static i => (ECharacterType)i)
            .Select(t => new SkeletonWeaponItem(t, [.. Enumerable.Range(0, WeaponsPerClass).Select(i => "Weapon_" + t.ToName() + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))]))];
        pool.ItemIconList = [.. Distinct<EItemSkinType>().Select(t => new ItemIcon(t, SpriteNames.ItemIcon((long)t)))];
        pool.SkillSprites = [.. Distinct<ESkillIdType>().Select(t => new SkillSprite(t, SpriteNames.ActiveSkill((long)t)))];
        pool.InvestmentSpriteList = [.. Distinct<EInvestmentType>().Select(t => new InvSprite(t, "Investment_" + t.ToName()))];
        pool.QuestSpriteList = [.. Distinct<EQuestType>().Select(t => new QuestSprite(t, "Quest_" + t.ToName()))];
        pool.ItemBoxIconList = [.. Distinct<EGachaType>().Select(t => new ItemBoxIcon(t, "ItemBox_" + t.ToName()))];
        pool.DungeonIconList = [.. Distinct<EMapType>().Select(t => new DungeonIcon(t, "Map_" + t.ToName()))];
        pool.InvestmentGuildSpriteList = [.. Distinct<EInvestmentGuildType>().Select(t => new InvGuildSprite(t, "GuildInvestment_" + t.ToName()))];
        obj.SetActive(true);
        return pool;
    }

    protected override void Awake() => Build();

    /// <summary>Builds the lookup tables from the lists (once). A key listed twice is a configuration error: the
    /// building stops there, logged, and the tables keep what was added before it.</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        try
        {
            foreach (var e in CharPortraitIcons) charPortraitDic.Add((int)e.CharacterType, e);
            foreach (var e in SkeletonWeaponList) weaponSkeletonSpriteDic.Add((int)e.CharacterType, [.. e.WeaponSprites]);
            foreach (var e in ItemIconList) itemIconSpriteDic.Add((int)e.ItemType, e.Sprite);
            foreach (var e in SkillSprites) skillSpriteDic.Add((int)e.SkillIdType, e);
            foreach (var e in InvestmentSpriteList) invSpriteDic.Add((long)e.Key, e.Sprite);
            foreach (var e in QuestSpriteList) questSpriteDic.Add((long)e.Key, e.Sprite);
            foreach (var e in ItemBoxIconList) itemBoxIconSpriteDic.Add((int)e.GachaType, e.Sprite);
            foreach (var e in DungeonIconList) dungeonIconSpriteDic.Add((int)e.MapType, e.Sprite);
            foreach (var e in InvestmentGuildSpriteList) invGuildSpriteDic.Add((long)e.Key, e.Sprite);
        }
        catch (ArgumentException e)
        {
            Log.Error("SpritePoolManager: a key is listed twice; the catalogue is incomplete (" + e.Message + ")");
        }
    }

    public string? GetDungeonIconSprite(int cType) => dungeonIconSpriteDic.GetValueOrDefault(cType);
    public string? GetInvestmentSprite(long itemId) => invSpriteDic.GetValueOrDefault(itemId);
    public string? GetInvestmentGuildSprite(long itemId) => invGuildSpriteDic.GetValueOrDefault(itemId);
    public string? GetItemBoxIconSprite(int cType) => itemBoxIconSpriteDic.GetValueOrDefault(cType);
    public string? GetItemIconSprite(int itemSkinType) => itemIconSpriteDic.GetValueOrDefault(itemSkinType);
    public string? GetQuestSprite(long itemId) => questSpriteDic.GetValueOrDefault(itemId);

    /// <summary>The sprite of a skill; every skill shown must have one (a missing one throws).</summary>
    public string GetActiveSkillSprite(int cType) =>
        skillSpriteDic.TryGetValue(cType, out var entry)
            ? entry.Sprite
            : throw new KeyNotFoundException("SpritePoolManager: no sprite for skill id type " + cType);

    /// <summary>The weapon drawn on a hero's skeleton: the item id picks the place in the class's list.</summary>
    public string? GetSkeletonWeaponSprite(int cType, long itemId, int itemType)
    {
        if (itemType != 0 || !weaponSkeletonSpriteDic.TryGetValue(cType, out var sprites)) return null;
        var index = (int)itemId % WeaponsPerClass;
        // An id whose low half reads negative picks nothing rather than reading before the list.
        return index >= 0 && index < sprites.Count ? sprites[index] : null;
    }

    public string? GetCharPortrait(int cType, bool isNormal) =>
        charPortraitDic.TryGetValue(cType, out var entry) ? (isNormal ? entry.NormalSprite : entry.DeathSprite) : null;
}
