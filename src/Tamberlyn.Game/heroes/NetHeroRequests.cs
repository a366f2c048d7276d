/*
 * Turns each hero or item action into one request object and passes it to the shared
 * NetClientManager, with a lambda that picks the wanted parts out of the response for the caller's
 * onResult. Nothing is kept or changed here, so a result reaches the caller only through that
 * callback.
 */
using SharedData;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Heroes;

/// <summary>The heroes and items screens' requests, sent through the game's connection.</summary>
public sealed class NetHeroRequests : IHeroRequests
{
    private readonly NetClientManager net;

    public NetHeroRequests(NetClientManager net) => this.net = net;

    public void CharacterLevelUp(string characterId, Action<CharacterData?> onResult) =>
        net.RequestCharacterLevelUp(new CharacterLevelUpRequest { CharacterId = characterId }, r => onResult(r.CharacterData), null);

    /// <summary>
    /// Shares its request type with CharacterLevelUp, so only the net method called tells an unlock
    /// from a level-up.
    /// </summary>
    public void CharacterUnlock(string characterId, Action<CharacterData?> onResult) =>
        net.RequestCharacterUnlock(new CharacterLevelUpRequest { CharacterId = characterId }, r => onResult(r.CharacterData), null);

    /// <summary>
    /// The callback gets the current character first and the previous one second, the reverse of
    /// ItemEquip and ItemForge. Both parameters have the same type, so a swapped pair would still
    /// compile.
    /// </summary>
    public void CharacterActiveType(string characterId, long slotIndex, Action<CharacterData?, CharacterData?> onResult) =>
        net.RequestCharacterActiveType(new CharacterLevelUpRequest { CharacterId = characterId, SlotIndex = slotIndex },
            r => onResult(r.CurrentCharacterData, r.PreviousCharacterData), null);

    public void SkillLevelUp(string characterId, string skillLevelId, Action<CharacterSkillLevel?> onResult) =>
        net.RequestSkillLevelUp(new SkillLevelUpRequest { CharacterId = characterId, SkillId = skillLevelId }, r => onResult(r.CharacterSkillLevel), null);

    public void ItemEquip(string characterId, string itemInstanceId, string prevItemInstanceId, Action<ItemInstance?, ItemInstance?> onResult) =>
        net.RequestItemEquip(new ItemEquipRequest { CharacterId = characterId, ItemInstanceId = itemInstanceId, PrevItemInstanceId = prevItemInstanceId },
            r => onResult(r.Previous, r.Current), null);

    public void ItemLevelUp(string characterId, string itemInstanceId, Action<ItemInstance?> onResult) =>
        net.RequestItemLevelUp(new ItemLevelUpRequest { CharacterId = characterId, ItemInstanceId = itemInstanceId }, r => onResult(r.ItemInstance), null);

    /// <summary>
    /// The response is read with ?., so a null response reaches onResult as two nulls instead of
    /// throwing inside the lambda.
    /// </summary>
    public void ItemForge(string characterId, string itemInstanceId, Action<ItemInstance?, ItemInstance?> onResult) =>
        net.RequestItemForge(new ItemLevelUpRequest { CharacterId = characterId, ItemInstanceId = itemInstanceId },
            r => onResult(r?.Previous, r?.Current), null);
}
