using SharedData;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Stage;

/// <summary>
/// The most item- and character-point gain an account's own things can give its party: every unlocked weapon,
/// armour and pet at its level with the largest enhancement its investments allow, the party passives of every
/// owned hero, and the gain investments of the player and the guild. A report's "sti5" and "sti6" are cut to these,
/// so the amplifiers follow what the account holds, not what a client says. Generous by design: the real party
/// block never exceeds it.
/// </summary>
public sealed class PointGainBounds(FamilyTables tables, ServerContent content)
{
    private readonly Dictionary<long, ItemStatBase> _partyRows =
        (SharedJson.DecodeList<ItemStatBase>(content.Table(ServerMessage.ItemStatBaseParty).Text) ?? [])
            .GroupBy(r => r.ItemId).ToDictionary(g => g.Key, g => g.First());

    private readonly Dictionary<long, InvestmentBase> _guildRows =
        (SharedJson.DecodeList<InvestmentBase>(content.Table(ServerMessage.InvestmentGuildBases).Text) ?? [])
            .GroupBy(r => (long)r.InvestmentId).ToDictionary(g => g.Key, g => g.First());

    public (double Item, double Character) For(StageAccount account)
    {
        double Own(EInvestmentType type) => Invested(account.Investments, tables.InvestmentBases, (long)type);
        double Guild(EInvestmentGuildType type) => Invested(account.GuildInvestments, _guildRows, (long)type);
        double enhance = 1 + Math.Max(Own(EInvestmentType.EnhanceItemUnEquipped),
            Math.Max(Own(EInvestmentType.EnhancePetEquipped), Own(EInvestmentType.EnhancePetUnEquipped)));
        double item = 0, character = 0;
        foreach (ItemInstance owned in account.Items)
        {
            if (!owned.IsUnlocked || !_partyRows.TryGetValue(owned.ItemId, out ItemStatBase? row)) continue;
            if (!tables.ItemBases.TryGetValue(owned.ItemId, out ItemBase? itemBase)) continue;
            item += enhance * Math.Max(0, FormularManager.GetItemPointGainAmplifier(row, itemBase.ItemQuality, owned.Level, true));
            character += enhance * Math.Max(0, FormularManager.GetCharacterPointGainAmplifier(row, itemBase.ItemQuality, owned.Level, true));
        }
        foreach (CharacterSkillLevel level in account.SkillLevels)
        {
            if (!level.IsPassive || level.Level < 0 || !tables.PassiveSkillDatas.TryGetValue(level.SkillId, out PassiveSkillData? skill) || !skill.IsParty)
                continue;
            double value = Math.Max(0, FormularManager.GetValuePerLevelType(skill.ValuePerLevelType, level.Level));
            if (skill.StatusType == (int)EStatusType.ItemPointGain) item += value;
            else if (skill.StatusType == (int)EStatusType.CharacterPointGain) character += value;
        }
        item += Own(EInvestmentType.ItemPointGain) + Guild(EInvestmentGuildType.ItemPointGain);
        character += Own(EInvestmentType.CharacterPointGain) + Guild(EInvestmentGuildType.CharacterPointGain);
        // Single-precision sums on the client may round a hair above the exact value.
        return (item * 1.001 + 1e-4, character * 1.001 + 1e-4);
    }

    private static double Invested(List<Investment> investments, IReadOnlyDictionary<long, InvestmentBase> rows, long id)
    {
        Investment? investment = investments.Find(i => i.InvestmentId == id);
        if (investment is null || investment.Level <= 0 || !rows.TryGetValue(id, out InvestmentBase? row)) return 0;
        return Math.Max(0, FormularManager.GetValuePerLevelType(row.ValuePerLevelType, investment.Level));
    }
}
