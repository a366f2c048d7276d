using SharedData;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>What the request families share: refusals, prices with the player's reductions, and rewards.</summary>
internal static class FamilyRules
{
    /// <summary>Logs why a request was refused; the caller answers with the unchanged state, as the Part's answer does.</summary>
    public static void Refuse(RequestContext request, string why) =>
        request.Server.Log.Write($"'{request.MessageType}' from {request.Session}: {why}; refused");

    /// <summary>
    /// Runs one request of a family for the session's account: the body is read with the protocol's reader, and a
    /// body that lacks a member or holds the wrong kind is refused with a log line (nothing is written).
    /// </summary>
    public static void Run(RequestContext request, Action<PlayerAccount, MessageReader> handle)
    {
        PlayerAccount? account = PlayerAccount.Load(request);
        if (account is null) return;
        try
        {
            handle(account, new MessageReader(request.MessageType, request.Body));
        }
        catch (MessageFormatException e)
        {
            request.Refuse("malformed body (" + e.Message + ")");
        }
    }

    /// <summary>What a personal investment of <paramref name="type"/> takes off a price (0 without one).</summary>
    public static float Reduction(PlayerAccount account, FamilyTables tables, EInvestmentType type)
    {
        Investment? investment = account.Investments.Find(i => i.InvestmentId == (long)type);
        if (investment is null || investment.Level <= 0) return 0f;
        return tables.InvestmentBases.TryGetValue((long)type, out InvestmentBase? row)
            ? FormularManager.GetValuePerLevelType(row.ValuePerLevelType, investment.Level)
            : 0f;
    }

    /// <summary>A price less a reduction, in single precision and cut, as the screens show it.</summary>
    public static long Reduced(long price, float reduction) =>
        price == long.MaxValue ? long.MaxValue : (long)((1f - reduction) * (float)price);

    /// <summary>Pays <paramref name="count"/> of an <see cref="ERewardType"/> code into the record.</summary>
    public static bool Pay(UserData user, long rewardType, long count)
    {
        switch ((ERewardType)rewardType)
        {
            case ERewardType.Gold: user.Gold += count; return true;
            case ERewardType.Gem: user.Gem += count; return true;
            case ERewardType.CharacterPoint: user.CharacterPoint += count; return true;
            case ERewardType.ItemPoint: user.ItemPoint += count; return true;
            default: return false;
        }
    }

    /// <summary>Starts a body with the user record, as most answers do.</summary>
    public static MessageBody WithUser(UserData user) => new MessageBody().AddRecord(ServerMessage.UserData, user);
}
