using SharedData;

namespace Tamberlyn.Game.Net;

// What the guild raid and the world raid share on the wire: the damage a fight reports, an entry's answer and a boss's
// damage ranking. Each raid keeps its own requests and replies beside this, in its own file.
public sealed partial class NetClientManager
{
    /// <summary>Damage members a raid result carries: the first four heroes of the damage record.</summary>
    public const int RaidDamageEntries = 4;

    /// <summary>The raid fight's damage record; the stage controller hands over the one it fills.</summary>
    public RaidBossDamageInfoObscured? RaidBossDamageInfo { get; set; }

    /// <summary>
    /// "ic0".."ic3" (hero ids) and "ac0".."ac3" (their damage, as text) for the first four heroes of the damage
    /// record in the order of their first hits; with fewer heroes the higher members are absent.
    /// </summary>
    private MessageBody AddRaidDamage(MessageBody body)
    {
        if (RaidBossDamageInfo is not { } damage) return body;
        int n = 0;
        foreach (KeyValuePair<string, double> entry in damage.CharacterDamage)
        {
            if (n == RaidDamageEntries) break;
            body.Add(HeroKeys[n], entry.Key).AddText(DamageKeys[n], entry.Value);
            n++;
        }
        return body;
    }

    private static readonly string[] HeroKeys =
        [ServerMessage.CharacterId0, ServerMessage.CharacterId1, ServerMessage.CharacterId2, ServerMessage.CharacterId3];

    private static readonly string[] DamageKeys =
        [ServerMessage.CharacterCur0, ServerMessage.CharacterCur1, ServerMessage.CharacterCur2, ServerMessage.CharacterCur3];

    /// <summary>
    /// An entry's answer, alike in both raids: the user record only with an accepted entry; the boss's hit points
    /// (under <paramref name="hpKey"/>) and the entry counts (under <paramref name="countsKey"/>) from every answer.
    /// </summary>
    private RaidBossEnterResult ApplyRaidEnter(MessageReader message, string hpKey, string countsKey, Action<List<long>> storeCounts)
    {
        var code = (EServerResponse)message.Int(ServerMessage.ServerResponse);
        UserData? user = code == EServerResponse.Ok ? message.Nested<UserData>(ServerMessage.UserData) : null;
        double hp = message.Double(hpKey);
        var counts = message.Nested<List<long>>(countsKey);
        if (user is not null) Db.SetUserData(user, updateGold: false);
        storeCounts(counts);
        return new RaidBossEnterResult { ServerResponse = code, CurrentHp = hp };
    }

    /// <summary>A damage ranking page's answer, alike in both raids.</summary>
    private static UserStageRankResult ReadRaidDamageRank(MessageReader message) =>
        message.Nested<UserStageRankResult>(ServerMessage.UserStageRankResult);

    /// <summary>The page of a boss's damage ranking after what names the player: the boss at <paramref name="index"/>
    /// under <paramref name="bossKey"/>, <paramref name="count"/> rows from <paramref name="from"/>.</summary>
    private static MessageBody RaidDamageRankPage(MessageBody body, string bossKey, int index, int from, int count) =>
        body.Add(bossKey, index).Add(ServerMessage.From, from).Add(ServerMessage.Count, count);
}

