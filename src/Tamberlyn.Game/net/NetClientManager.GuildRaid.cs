using SharedData;

namespace Tamberlyn.Game.Net;

// The guild raid: the guild's bosses with the player's entry counts and reward flags (three index-aligned lists in the
// local database), entering a fight, reporting the damage done, the reward of a slain boss and a boss's damage
// ranking. Every request but the ranking names the player by the stored guild member record.
public sealed partial class NetClientManager
{
    /// <summary>Damage members a raid result carries: the first four heroes of the damage record.</summary>
    public const int RaidDamageEntries = 4;

    private Action<GuildRaidBossListResult>? guildRaidBossListResultCallback;
    private Action<RaidBossEnterResult>? guildRaidBossEnterResultCallback;
    private Action<EServerResponse>? guildRaidBossResultResultCallback;
    private Action<GuildRaidBossReceiveRewardResult>? guildRaidBossReceiveRewardResultCallback;
    private Action<UserStageRankResult>? guildRaidBossDamageRankResultCallback;

    /// <summary>The raid fight's damage record; the stage controller hands over the one it fills.</summary>
    public RaidBossDamageInfoObscured? RaidBossDamageInfo { get; set; }

    private string GuildMemberId => Db.GuildMember?.Id ?? "";

    public void RequestGuildRaidBossList(GuildRaidBossListRequest request, Action<GuildRaidBossListResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildRaidBossListResultCallback, resultCallback, ServerMessage.GuildRaidBossList, new MessageBody()
            .Add(ServerMessage.TargetUserId, GuildMemberId)
            .Add(ServerMessage.GuildName, request.GuildName));

    public void RequestGuildRaidBossEnter(GuildRaidBossEnterRequest request, Action<RaidBossEnterResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildRaidBossEnterResultCallback, resultCallback, ServerMessage.GuildRaidBossEnter, new MessageBody()
            .Add(ServerMessage.TargetUserId, GuildMemberId)
            .Add(ServerMessage.GuildRaidBossId, request.GuildRaidBossId)
            .Add(ServerMessage.Difficulty, request.Difficulty));

    public void RequestGuildRaidBossResult(GuildRaidBossResultRequest request, Action<EServerResponse>? resultCallback,
        Action<object?>? errorCallback)
    {
        var body = new MessageBody()
            .Add(ServerMessage.TargetUserId, GuildMemberId)
            .Add(ServerMessage.GuildRaidBossId, request.GuildRaidBossId)
            .Add(ServerMessage.Difficulty, request.Difficulty);
        Request(ref guildRaidBossResultResultCallback, resultCallback, ServerMessage.GuildRaidBossResult, AddRaidDamage(body));
    }

    public void RequestGuildRaidBossReceiveReward(GuildRaidBossReceiveRewardRequest request,
        Action<GuildRaidBossReceiveRewardResult>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildRaidBossReceiveRewardResultCallback, resultCallback, ServerMessage.GuildRaidBossReceiveReward,
            new MessageBody()
                .Add(ServerMessage.TargetUserId, GuildMemberId)
                .Add(ServerMessage.GuildName, request.GuildName)
                .Add(ServerMessage.GuildRaidBossId, request.Index));

    public void RequestGuildRaidBossDamageRank(GuildRaidBossDamageRankRequest request, Action<UserStageRankResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildRaidBossDamageRankResultCallback, resultCallback, ServerMessage.GuildRaidBossDamageRank, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.GuildName, request.GuildName)
            .Add(ServerMessage.GuildRaidBossId, request.Index)
            .Add(ServerMessage.From, request.From)
            .Add(ServerMessage.Count, request.Count));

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

    partial void replyGuildRaidBossList(MessageReader message)
    {
        var bosses = message.NestedList<GuildRaidBoss>(ServerMessage.GuildRaidBossList);
        var counts = message.Nested<List<long>>(ServerMessage.GuildRaidBossCount);
        var rewards = message.Nested<List<bool>>(ServerMessage.GuildRaidBossReward);
        var member = message.Nested<GuildMember>(ServerMessage.GuildMember);
        var db = Db;
        db.SetGuildRaidBoss(bosses);
        db.SetGuildRaidCount(counts);
        db.SetGuildRaidReward(rewards);
        db.SetGuildMember(member);
        db.Wallet?.SetData(member);
        guildRaidBossListResultCallback?.Invoke(new GuildRaidBossListResult { GuildRaidBossList = bosses, GuildRaidBossCount = counts });
    }

    partial void replyGuildRaidBossEnter(MessageReader message)
    {
        RaidBossEnterResult result = ApplyRaidEnter(message, ServerMessage.GuildRaidBossEnter, ServerMessage.GuildRaidBossCount, Db.SetGuildRaidCount);
        guildRaidBossEnterResultCallback?.Invoke(result);
    }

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

    partial void replyGuildRaidBossResult(MessageReader message) =>
        guildRaidBossResultResultCallback?.Invoke((EServerResponse)message.Int(ServerMessage.ServerResponse));

    /// <summary>The member record only with a granted reward; the points and flags from every answer.</summary>
    partial void replyGuildRaidBossReceiveReward(MessageReader message)
    {
        var code = (EServerResponse)message.Int(ServerMessage.ServerResponse);
        GuildMember? member = code == EServerResponse.Ok ? message.Nested<GuildMember>(ServerMessage.GuildMember) : null;
        long points = message.Long(ServerMessage.GuildPoint);
        var rewards = message.Nested<List<bool>>(ServerMessage.GuildRaidBossReward);
        var db = Db;
        if (member is not null)
        {
            db.SetGuildMember(member);
            db.Wallet?.SetData(member);
        }
        db.SetGuildRaidReward(rewards);
        guildRaidBossReceiveRewardResultCallback?.Invoke(new GuildRaidBossReceiveRewardResult { ServerResponse = code, GuildPoint = points });
    }

    partial void replyGuildRaidBossDamageRank(MessageReader message) =>
        guildRaidBossDamageRankResultCallback?.Invoke(message.Nested<UserStageRankResult>(ServerMessage.UserStageRankResult));
}
