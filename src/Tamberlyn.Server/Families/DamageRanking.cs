/*
 * Sorts the caller's damage list in place, then walks it once, loading user names only for the
 * requested page and the asking player.
 */
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>A raid boss's damage ranking: a page of players by damage done, and the asking player's own place.</summary>
public static class DamageRanking
{
    public const int MaxPageSize = 100;

    public static UserStageRankResult Page(RequestContext request, AccountStore accounts, string userId, List<(string UserId, double Damage)> ranks)
    {
        ranks.Sort((a, b) => b.Damage.CompareTo(a.Damage));
        int from = Math.Max(0, RequestBody.Int(request.Body, ServerMessage.From) ?? 0);
        int count = Math.Clamp(RequestBody.Int(request.Body, ServerMessage.Count) ?? 0, 0, MaxPageSize);
        var result = new UserStageRankResult { UserStageRanks = [] };
        for (int i = 0; i < ranks.Count; i++)
        {
            // From 20 with count 10 keeps indexes 20 to 29, ranks 21 to 30.
            bool onPage = i >= from && i < from + count;
            // The walk goes on past the page because the asking player may rank below it.
            if (!onPage && ranks[i].UserId != userId) continue;
            var entry = new UserStageRank { UserName = accounts.LoadUser(ranks[i].UserId)?.UserName ?? "", Score = (long)ranks[i].Damage, Rank = i + 1 };
            if (onPage) result.UserStageRanks.Add(entry);
            if (ranks[i].UserId == userId) result.MyRank = entry;
        }
        // A player absent from the list still gets an entry, with score and rank left unset.
        result.MyRank ??= new UserStageRank { UserName = accounts.LoadUser(userId)?.UserName ?? "" };
        return result;
    }
}
