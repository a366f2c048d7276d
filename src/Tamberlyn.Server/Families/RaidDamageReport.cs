using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The damage a raid result reports, and the fight it counts, alike in both raids: up to four heroes, "ic0".."ic3"
/// the hero ids and "ac0".."ac3" their damage as text. The fight is the client's to simulate, so the amounts are
/// taken as reported; what is checked is that each hero is the player's own, named once, and that each amount is a
/// finite number, not negative.
/// </summary>
public static class RaidDamageReport
{
    private static readonly string[] HeroKeys =
        [ServerMessage.CharacterId0, ServerMessage.CharacterId1, ServerMessage.CharacterId2, ServerMessage.CharacterId3];

    private static readonly string[] DamageKeys =
        [ServerMessage.CharacterCur0, ServerMessage.CharacterCur1, ServerMessage.CharacterCur2, ServerMessage.CharacterCur3];

    /// <summary>
    /// Counts one reported fight against a boss with <paramref name="hp"/> left, the same in every raid: a boss
    /// already slain is not fought again, a report that cannot be counted is refused (and logged), and a fight ends
    /// when the boss falls, so it deals no more than the boss had left, whatever is reported.
    /// </summary>
    /// <param name="dealt">What the fight took off the boss: 0 unless the answer is <see cref="EServerResponse.Ok"/>.</param>
    public static EServerResponse Count(JsonElement body, AccountStore accounts, string userId, ref double hp, ref double damageDone,
        ServerLog log, string raid, out double dealt)
    {
        dealt = 0;
        double? damage = Total(body, accounts, userId, out string problem);
        if (hp <= 0) return EServerResponse.AlreadyReferred;
        if (damage is null)
        {
            log.Write($"{userId}: {raid} result refused: {problem}");
            return EServerResponse.CouponCodeNotFound;
        }
        dealt = Math.Min(damage.Value, hp);
        hp = Math.Max(0, hp - dealt);
        damageDone += dealt;
        return EServerResponse.Ok;
    }

    /// <summary>The reported total, or null with <paramref name="problem"/> when the report cannot be counted.</summary>
    public static double? Total(JsonElement body, AccountStore accounts, string userId, out string problem)
    {
        var heroes = new HashSet<string>(StringComparer.Ordinal);
        foreach (CharacterData hero in SharedJson.DecodeList<CharacterData>(accounts.LoadRecord(userId, AccountRecords.CharacterDatas)) ?? [])
            heroes.Add(hero.Id);
        var named = new HashSet<string>(StringComparer.Ordinal);
        double total = 0;
        for (int n = 0; n < HeroKeys.Length; n++)
        {
            string? hero = RequestBody.Text(body, HeroKeys[n]);
            if (hero is null) break;
            double? damage = RequestBody.Double(body, DamageKeys[n]);
            if (!heroes.Contains(hero) || !named.Add(hero))
            {
                problem = $"hero '{hero}' is not the player's or is named twice";
                return null;
            }
            if (damage is not >= 0)
            {
                problem = $"damage of '{hero}' is not a number of 0 or more";
                return null;
            }
            total += damage.Value;
        }
        problem = double.IsFinite(total) ? "" : "the total is out of range";
        return double.IsFinite(total) ? total : null;
    }
}
